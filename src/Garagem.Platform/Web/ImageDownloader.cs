using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Garagem.Platform.Web;

/// <summary>
/// Fetches a picture from an address the player typed (http, https or a local file) and decodes it
/// to RGBA. Everything the address can make us spend is bounded: time, bytes, pixels and decode memory.
/// </summary>
public static class ImageDownloader
{
    private const int ChunkSize = 64 * 1024;
    private const int MaxShownAddress = 200;

    private static readonly NumberFormatInfo Portuguese = new() { NumberDecimalSeparator = "," };

    // One client for downloads that must stay off this machine and one for addresses the player typed as local;
    // two pools, so a connection opened for a local address is never lent to a public download's redirect.
    // Redirects are followed by hand so every hop is checked, and connections are recycled so a long session
    // still sees DNS changes.
    private static readonly HttpClient PublicClient = CreateClient(allowLocal: false);
    private static readonly HttpClient LocalClient = CreateClient(allowLocal: true);

    private static HttpClient CreateClient(bool allowLocal)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            UseCookies = false,
            // A proxy would be dialled instead of the target, and the address check would see only the proxy.
            UseProxy = false,
            ConnectCallback = LocalAddresses.Connector(allowLocal),
        };
        var client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Garagem/1.0");
        client.DefaultRequestHeaders.Accept.ParseAdd("image/*");
        return client;
    }

    /// <summary>
    /// Downloads and decodes an image. The work runs on the thread pool, never on the caller's thread;
    /// every failure (including a bad address) comes out of the returned task as an
    /// <see cref="ImageDownloadException"/>, except the caller's own cancellation.
    /// </summary>
    public static Task<DecodedImage> DownloadAsync(string url, ImageDownloadOptions? options = null, CancellationToken cancellationToken = default)
    {
        ImageDownloadOptions opts = options ?? ImageDownloadOptions.Default;
        if (opts.OnCallingThread)
            return DownloadCoreAsync(url, opts, cancellationToken);
        // A host-free utility: the game reaches it through WebRequests, which schedules it on Host.Background.
#pragma warning disable RS0030
        return Task.Run(() => DownloadCoreAsync(url, opts, cancellationToken), cancellationToken);
#pragma warning restore RS0030
    }

    /// <summary>
    /// Decodes an encoded image already in memory with the same limits as a download. The size in the
    /// header is checked before any pixel is decoded; a cancelled <paramref name="deadline"/> stops the decode.
    /// </summary>
    public static DecodedImage Decode(ReadOnlySpan<byte> data, ImageDownloadOptions? options = null, string source = "",
        CancellationToken deadline = default)
    {
        ImageDownloadOptions opts = options ?? ImageDownloadOptions.Default;
        opts.Validate();
        return ImageDecoder.Decode(data, opts, source ?? "", deadline);
    }

    private static async Task<DecodedImage> DownloadCoreAsync(string url, ImageDownloadOptions options, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(url);
        options.Validate();
        Uri address = ParseAddress(url);
        string shown = Show(address);

        using var budget = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (options.Timeout != System.Threading.Timeout.InfiniteTimeSpan)
            budget.CancelAfter(options.Timeout);

        PooledBytes body;
        try
        {
            body = address.IsFile
                ? await ReadFileAsync(address, options, budget.Token).ConfigureAwait(false)
                : await FetchAsync(address, options, budget.Token).ConfigureAwait(false);
        }
        catch (ImageDownloadException)
        {
            throw;
        }
        catch (Exception e) when (budget.IsCancellationRequested && !cancellationToken.IsCancellationRequested
                                  && e is OperationCanceledException or IOException or HttpRequestException)
        {
            // A cancelled read can surface as an I/O error; what matters is that our clock ran out.
            throw new ImageDownloadException(ImageDownloadErrorKind.Timeout, $"{Seconds(options.Timeout)} s", shown, e);
        }
        catch (OperationCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            // Only the handler's own connect timeout gets here.
            throw new ImageDownloadException(ImageDownloadErrorKind.Timeout, "ao conectar", shown, e);
        }
        catch (HttpRequestException e)
        {
            throw FromHttpFailure(e, shown);
        }
        catch (IOException e) when (!address.IsFile)
        {
            throw new ImageDownloadException(ImageDownloadErrorKind.ConnectionFailed, "conexão interrompida", shown, e);
        }

        return await DecodeWithinDeadlineAsync(body, options, shown, budget, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Decodes off this task so the wait ends at the deadline even while a one-call decode is still in native code;
    /// that decode gives its bytes and its memory reservation back when it really finishes.
    /// </summary>
    private static async Task<DecodedImage> DecodeWithinDeadlineAsync(PooledBytes body, ImageDownloadOptions options, string shown,
        CancellationTokenSource budget, CancellationToken callerToken)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(budget.Token);
        if (options.DecodeTimeout != System.Threading.Timeout.InfiniteTimeSpan)
            deadline.CancelAfter(options.DecodeTimeout);
        CancellationToken token = deadline.Token;

        if (options.OnCallingThread)
            return DecodeHere(body, options, shown, token, budget, callerToken);

        Task<DecodedImage> decode;
        try
        {
            // The decode gets a task of its own so the request can stop waiting at its real-time deadline.
#pragma warning disable RS0030
            decode = Task.Run(() =>
            {
                try
                {
                    return ImageDecoder.Decode(body.Span, options, shown, token);
                }
                finally
                {
                    body.Return();
                }
            }, CancellationToken.None);
#pragma warning restore RS0030
        }
        catch
        {
            body.Return();
            throw;
        }

        try
        {
            return await decode.WaitAsync(token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!callerToken.IsCancellationRequested)
        {
            _ = decode.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
                TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            string limit = budget.IsCancellationRequested
                ? $"{Seconds(options.Timeout)} s"
                : $"decodificação passou de {Seconds(options.DecodeTimeout)} s";
            throw new ImageDownloadException(ImageDownloadErrorKind.Timeout, limit, shown, e);
        }
        catch (OperationCanceledException)
        {
            _ = decode.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
                TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            throw;
        }
    }

    private static DecodedImage DecodeHere(PooledBytes body, ImageDownloadOptions options, string shown, CancellationToken token,
        CancellationTokenSource budget, CancellationToken callerToken)
    {
        try
        {
            return ImageDecoder.Decode(body.Span, options, shown, token);
        }
        catch (OperationCanceledException e) when (!callerToken.IsCancellationRequested)
        {
            string limit = budget.IsCancellationRequested
                ? $"{Seconds(options.Timeout)} s"
                : $"decodificação passou de {Seconds(options.DecodeTimeout)} s";
            throw new ImageDownloadException(ImageDownloadErrorKind.Timeout, limit, shown, e);
        }
        finally
        {
            body.Return();
        }
    }

    private static ImageDownloadException FromHttpFailure(HttpRequestException e, string shown)
    {
        // Our own connect step throws the download's error; the handler wraps it.
        for (Exception? inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (inner is ImageDownloadException own)
                return new ImageDownloadException(own.Kind, own.Detail, shown, e);
        }

        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => new ImageDownloadException(ImageDownloadErrorKind.HostNotFound, null, shown, e),
            HttpRequestError.SecureConnectionError => new ImageDownloadException(ImageDownloadErrorKind.ConnectionFailed, "conexão segura falhou", shown, e),
            HttpRequestError.ConnectionError when Find<SocketException>(e) is { SocketErrorCode: SocketError.ConnectionRefused } =>
                new ImageDownloadException(ImageDownloadErrorKind.ConnectionFailed, "conexão recusada", shown, e),
            HttpRequestError.InvalidResponse or HttpRequestError.ResponseEnded =>
                new ImageDownloadException(ImageDownloadErrorKind.ConnectionFailed, "resposta inválida", shown, e),
            _ => new ImageDownloadException(ImageDownloadErrorKind.ConnectionFailed, null, shown, e),
        };
    }

    private static T? Find<T>(Exception e) where T : Exception
    {
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is T found)
                return found;
        }

        return null;
    }

    private static async Task<PooledBytes> FetchAsync(Uri start, ImageDownloadOptions options, CancellationToken token)
    {
        bool allowLocal = LocalAddresses.NamesThisMachine(start);
        HttpClient client = allowLocal ? LocalClient : PublicClient;
        Uri current = start;
        for (int redirects = 0; ; redirects++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, current);
            using HttpResponseMessage response = await client
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);

            int status = (int)response.StatusCode;
            if (status is 301 or 302 or 303 or 307 or 308)
            {
                if (redirects >= options.MaxRedirects)
                    throw new ImageDownloadException(ImageDownloadErrorKind.TooManyRedirects, $"mais de {options.MaxRedirects}", Show(start));

                Uri location = response.Headers.Location
                    ?? throw new ImageDownloadException(ImageDownloadErrorKind.HttpError, $"HTTP {status} sem Location", Show(current));
                Uri next = location.IsAbsoluteUri ? location : new Uri(current, location);
                if (!IsHttp(next) || next.Host.Length == 0)
                    throw new ImageDownloadException(ImageDownloadErrorKind.UnsupportedScheme, $"redirecionado para {Show(next)}", Show(current));
                if (!allowLocal && LocalAddresses.IsLocalLiteral(next))
                    throw new ImageDownloadException(ImageDownloadErrorKind.LocalAddressRefused, $"redirecionado para {Show(next)}", Show(current));

                current = next;
                continue;
            }

            if (!response.IsSuccessStatusCode)
            {
                string reason = OneLine(response.ReasonPhrase ?? "");
                if (reason.Length > 60)
                    reason = reason[..60];
                throw new ImageDownloadException(ImageDownloadErrorKind.HttpError,
                    reason.Length == 0 ? $"HTTP {status}" : $"HTTP {status} {reason}", Show(current));
            }

            long? declared = response.Content.Headers.ContentLength;
            if (declared > options.MaxBytes)
                throw new ImageDownloadException(ImageDownloadErrorKind.TooLarge, $"{declared} bytes, limite {options.MaxBytes}", Show(current));

            Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                return await ReadAllAsync(body, declared, options.MaxBytes, Show(current), token).ConfigureAwait(false);
            }
        }
    }

    private static async Task<PooledBytes> ReadFileAsync(Uri address, ImageDownloadOptions options, CancellationToken token)
    {
        string shown = Show(address);
        string path;
        try
        {
            path = address.LocalPath;
        }
        catch (InvalidOperationException e)
        {
            throw new ImageDownloadException(ImageDownloadErrorKind.InvalidAddress, null, shown, e);
        }

        FileStream file = RegularFile.Open(path, shown);
        await using (file.ConfigureAwait(false))
        {
            long length = file.Length;
            if (length > options.MaxBytes)
                throw new ImageDownloadException(ImageDownloadErrorKind.TooLarge, $"{length} bytes, limite {options.MaxBytes}", shown);

            try
            {
                // The running count below still stops a file that grows while it is read.
                return await ReadAllAsync(file, length > 0 ? length : null, options.MaxBytes, shown, token, options.OnCallingThread).ConfigureAwait(false);
            }
            catch (IOException e)
            {
                throw new ImageDownloadException(ImageDownloadErrorKind.ReadFailed, null, shown, e);
            }
        }
    }

    /// <summary>
    /// Reads a body into a pooled buffer that never grows past <paramref name="maxBytes"/>; one probe
    /// byte beyond that is enough to refuse it.
    /// </summary>
    private static async Task<PooledBytes> ReadAllAsync(Stream stream, long? expected, long maxBytes, string shown, CancellationToken token,
        bool synchronous = false)
    {
        int limit = (int)Math.Min(maxBytes, Array.MaxLength);
        int initial = (int)Math.Clamp(expected ?? ChunkSize, 1, limit);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(initial);
        int length = 0;
        try
        {
            while (true)
            {
                if (length == limit)
                {
                    byte[] probe = new byte[1];
                    if ((synchronous ? stream.Read(probe) : await stream.ReadAsync(probe, token).ConfigureAwait(false)) > 0)
                        throw new ImageDownloadException(ImageDownloadErrorKind.TooLarge, $"mais de {maxBytes} bytes", shown);
                    break;
                }

                if (length == buffer.Length)
                {
                    byte[] bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min((long)buffer.Length * 2, limit));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }

                int want = Math.Min(ChunkSize, Math.Min(buffer.Length, limit) - length);
                token.ThrowIfCancellationRequested();
                int read = synchronous
                    ? stream.Read(buffer, length, want)
                    : await stream.ReadAsync(buffer.AsMemory(length, want), token).ConfigureAwait(false);
                if (read == 0)
                    break;
                length += read;
            }

            return new PooledBytes(buffer, length);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    private static Uri ParseAddress(string url)
    {
        string trimmed = url.Trim();
        int colon = trimmed.IndexOf(':');
        string scheme = colon > 0 ? trimmed[..colon] : "";
        bool known = scheme.Equals("http", StringComparison.OrdinalIgnoreCase)
                     || scheme.Equals("https", StringComparison.OrdinalIgnoreCase)
                     || scheme.Equals("file", StringComparison.OrdinalIgnoreCase);

        // Requiring the scheme in the text matters: Uri would otherwise take "/home/x.png" or
        // "\\server\share" as file addresses.
        if (!known)
            throw colon > 0 && IsSchemeName(scheme) ? Unsupported(url) : Invalid(url);
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out Uri? uri))
            throw Invalid(url);

        if (uri.IsFile)
        {
            // A host in a file address means a network share; a skin only comes from this machine.
            if (uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
                uri = new Uri("file://" + uri.AbsolutePath); // else Unix reads it as a share path
            else if (uri.Host.Length != 0)
                throw Invalid(url, "pasta de rede");
        }
        else if (!IsHttp(uri))
        {
            throw Unsupported(url);
        }
        else if (uri.Host.Length == 0)
        {
            throw Invalid(url);
        }

        return uri;
    }

    private static bool IsHttp(Uri uri) =>
        uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static bool IsSchemeName(string scheme)
    {
        if (!char.IsAsciiLetter(scheme[0]))
            return false;
        foreach (char c in scheme)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not '+' and not '-' and not '.')
                return false;
        }

        return true;
    }

    private static ImageDownloadException Unsupported(string url) =>
        new(ImageDownloadErrorKind.UnsupportedScheme, "use http://, https:// ou file://", Typed(url));

    private static ImageDownloadException Invalid(string url, string? detail = null) =>
        new(ImageDownloadErrorKind.InvalidAddress, detail, Typed(url));

    // The text as typed, quoted so an empty or blank address still shows.
    private static string Typed(string url)
    {
        string shown = OneLine(url.Trim());
        if (shown.Length > MaxShownAddress)
            shown = shown[..MaxShownAddress] + "...";
        return "'" + shown + "'";
    }

    // The address as shown in messages: no user name or password, one line, not too long.
    private static string Show(Uri uri)
    {
        string text = uri.IsAbsoluteUri
            ? uri.GetComponents(UriComponents.AbsoluteUri & ~UriComponents.UserInfo, UriFormat.UriEscaped)
            : uri.OriginalString;
        text = OneLine(text);
        return text.Length > MaxShownAddress ? text[..MaxShownAddress] + "..." : text;
    }

    private static string Seconds(TimeSpan timeout) =>
        timeout.TotalSeconds.ToString("0.###", Portuguese);

    private static string OneLine(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (char c in text)
            builder.Append(char.IsControl(c) ? ' ' : c);
        return builder.ToString().Trim();
    }

    private readonly struct PooledBytes(byte[] buffer, int length)
    {
        public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);

        public void Return() => ArrayPool<byte>.Shared.Return(buffer);
    }
}
