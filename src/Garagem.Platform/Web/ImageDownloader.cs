using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Text;
using StbImageSharp;

namespace Garagem.Platform.Web;

/// <summary>
/// Fetches a picture from an address the player typed (http, https or a local file) and decodes it
/// to RGBA. Everything the address can make us spend is bounded: time, bytes and pixels.
/// </summary>
public static class ImageDownloader
{
    private const int ChunkSize = 64 * 1024;
    private const int MaxShownAddress = 200;

    // One client for the whole process. Redirects are followed by hand so every hop is checked,
    // and connections are recycled so a long session still sees DNS changes.
    private static readonly HttpClient Client = CreateClient();

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            UseCookies = false,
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
        return Task.Run(() => DownloadCoreAsync(url, opts, cancellationToken), cancellationToken);
    }

    /// <summary>
    /// Decodes an encoded image already in memory with the same limits as a download. The size in the
    /// header is checked before any pixel is decoded.
    /// </summary>
    public static DecodedImage Decode(ReadOnlySpan<byte> data, ImageDownloadOptions? options = null, string source = "")
    {
        ImageDownloadOptions opts = options ?? ImageDownloadOptions.Default;
        opts.Validate();
        source ??= "";

        if (data.Length > opts.MaxBytes)
            throw new ImageDownloadException($"file too large: {data.Length} bytes, limit {opts.MaxBytes}{From(source)}");
        if (data.IsEmpty)
            throw new ImageDownloadException($"not an image (empty){From(source)}");

        unsafe
        {
            // The decoder reads from a stream; wrapping the caller's bytes avoids copying a whole file.
            fixed (byte* pointer = data)
            {
                using var stream = new UnmanagedMemoryStream(pointer, data.Length);
                return DecodeStream(stream, data, opts, source);
            }
        }
    }

    private static DecodedImage DecodeStream(UnmanagedMemoryStream stream, ReadOnlySpan<byte> data, ImageDownloadOptions options, string source)
    {
        ImageInfo? info;
        try
        {
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception)
        {
            info = null;
        }

        if (info is not { } header)
        {
            // The decoder also gives up on headers it thinks are too big to ever decode; read the
            // size ourselves so the player hears "too large" rather than "not an image".
            if (TrySniffSize(data, out int sniffedWidth, out int sniffedHeight))
            {
                CheckSize(sniffedWidth, sniffedHeight, options, source);
                throw new ImageDownloadException($"corrupt image{From(source)}");
            }

            throw new ImageDownloadException($"not an image{From(source)}");
        }

        int width = header.Width;
        int height = header.Height;
        CheckSize(width, height, options, source);

        ImageResult? result;
        try
        {
            stream.Position = 0;
            result = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        catch (OutOfMemoryException e)
        {
            throw new ImageDownloadException($"not enough memory to decode a {width}x{height} image{From(source)}", e);
        }
        catch (Exception e)
        {
            throw new ImageDownloadException($"corrupt image{From(source)}", e);
        }

        if (result?.Data is not { } pixels || result.Width != width || result.Height != height
            || pixels.LongLength != (long)width * height * 4)
        {
            throw new ImageDownloadException($"corrupt image{From(source)}");
        }

        return new DecodedImage(width, height, pixels);
    }

    private static void CheckSize(int width, int height, ImageDownloadOptions options, string source)
    {
        if (width <= 0 || height <= 0)
            throw new ImageDownloadException($"corrupt image (size {width}x{height}){From(source)}");
        if (width > options.MaxWidth || height > options.MaxHeight || (long)width * height * 4 > Array.MaxLength)
            throw new ImageDownloadException($"image too large: {width}x{height}, limit {options.MaxWidth}x{options.MaxHeight}{From(source)}");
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

        try
        {
            PooledBytes body = address.IsFile
                ? await ReadFileAsync(address, options, budget.Token).ConfigureAwait(false)
                : await FetchAsync(address, options, budget.Token).ConfigureAwait(false);
            try
            {
                budget.Token.ThrowIfCancellationRequested();
                return Decode(body.Span, options, shown);
            }
            finally
            {
                body.Return();
            }
        }
        catch (ImageDownloadException)
        {
            throw;
        }
        catch (Exception e) when (budget.IsCancellationRequested && !cancellationToken.IsCancellationRequested
                                  && e is OperationCanceledException or IOException or HttpRequestException)
        {
            // A cancelled read can surface as an I/O error; what matters is that our clock ran out.
            throw new ImageDownloadException($"timed out after {Seconds(options.Timeout)} s fetching {shown}", e);
        }
        catch (OperationCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            // Only the handler's own connect timeout gets here.
            throw new ImageDownloadException($"timed out connecting to {shown}", e);
        }
        catch (HttpRequestException e)
        {
            throw new ImageDownloadException($"could not download {shown}: {OneLine(e.Message)}", e);
        }
        catch (IOException e) when (!address.IsFile)
        {
            throw new ImageDownloadException($"connection failed while downloading {shown}: {OneLine(e.Message)}", e);
        }
    }

    private static async Task<PooledBytes> FetchAsync(Uri start, ImageDownloadOptions options, CancellationToken token)
    {
        Uri current = start;
        for (int redirects = 0; ; redirects++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, current);
            using HttpResponseMessage response = await Client
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);

            int status = (int)response.StatusCode;
            if (status is 301 or 302 or 303 or 307 or 308)
            {
                if (redirects >= options.MaxRedirects)
                    throw new ImageDownloadException($"too many redirects (more than {options.MaxRedirects}) from {Show(start)}");

                Uri location = response.Headers.Location
                    ?? throw new ImageDownloadException($"HTTP {status} redirect without a Location from {Show(current)}");
                Uri next = location.IsAbsoluteUri ? location : new Uri(current, location);
                if (!IsHttp(next))
                    throw new ImageDownloadException($"unsupported address '{Show(next)}' (redirect from {Show(current)})");

                current = next;
                continue;
            }

            if (!response.IsSuccessStatusCode)
            {
                string reason = OneLine(response.ReasonPhrase ?? "");
                if (reason.Length > 60)
                    reason = reason[..60];
                throw new ImageDownloadException(reason.Length == 0
                    ? $"HTTP {status} from {Show(current)}"
                    : $"HTTP {status} {reason} from {Show(current)}");
            }

            long? declared = response.Content.Headers.ContentLength;
            if (declared > options.MaxBytes)
                throw new ImageDownloadException($"file too large: {declared} bytes, limit {options.MaxBytes} from {Show(current)}");

            Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                return await ReadAllAsync(body, declared, options.MaxBytes, Show(current), token).ConfigureAwait(false);
            }
        }
    }

    private static async Task<PooledBytes> ReadFileAsync(Uri address, ImageDownloadOptions options, CancellationToken token)
    {
        string path = address.LocalPath;
        string shown = Show(address);
        if (Directory.Exists(path))
            throw new ImageDownloadException($"not a file: {shown}");

        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
                bufferSize: 0, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ImageDownloadException($"file not found: {shown}", e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new ImageDownloadException($"cannot read file (access denied): {shown}", e);
        }
        catch (IOException e)
        {
            throw new ImageDownloadException($"cannot read file {shown}: {OneLine(e.Message)}", e);
        }

        await using (file.ConfigureAwait(false))
        {
            long? length = file.CanSeek ? file.Length : null;
            if (length > options.MaxBytes)
                throw new ImageDownloadException($"file too large: {length} bytes, limit {options.MaxBytes} from {shown}");

            try
            {
                // Device files and the like report 0; the running count below still stops them.
                return await ReadAllAsync(file, length is > 0 ? length : null, options.MaxBytes, shown, token).ConfigureAwait(false);
            }
            catch (IOException e)
            {
                throw new ImageDownloadException($"cannot read file {shown}: {OneLine(e.Message)}", e);
            }
        }
    }

    /// <summary>
    /// Reads a body into a pooled buffer that never grows past <paramref name="maxBytes"/>; one probe
    /// byte beyond that is enough to refuse it.
    /// </summary>
    private static async Task<PooledBytes> ReadAllAsync(Stream stream, long? expected, long maxBytes, string shown, CancellationToken token)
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
                    if (await stream.ReadAsync(probe, token).ConfigureAwait(false) > 0)
                        throw new ImageDownloadException($"file too large: more than {maxBytes} bytes from {shown}");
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
                int read = await stream.ReadAsync(buffer.AsMemory(length, want), token).ConfigureAwait(false);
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
        if (!known || !Uri.TryCreate(trimmed, UriKind.Absolute, out Uri? uri))
            throw Unsupported(url);

        if (uri.IsFile)
        {
            // A host in a file address means a network share; a skin only comes from this machine.
            if (uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
                uri = new Uri("file://" + uri.AbsolutePath); // else Unix reads it as a share path
            else if (uri.Host.Length != 0)
                throw Unsupported(url);
        }
        else if (!IsHttp(uri) || uri.Host.Length == 0)
        {
            throw Unsupported(url);
        }

        return uri;
    }

    private static bool IsHttp(Uri uri) =>
        uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static ImageDownloadException Unsupported(string url)
    {
        string shown = OneLine(url.Trim());
        if (shown.Length > MaxShownAddress)
            shown = shown[..MaxShownAddress] + "...";
        return new ImageDownloadException($"unsupported address '{shown}' (use http://, https:// or file://)");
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

    private static string From(string source) => source.Length == 0 ? "" : " from " + source;

    private static string Seconds(TimeSpan timeout) =>
        timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);

    private static string OneLine(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (char c in text)
            builder.Append(char.IsControl(c) ? ' ' : c);
        return builder.ToString().Trim();
    }

    /// <summary>Reads the pixel size from the start of a PNG, GIF, BMP or JPEG file.</summary>
    private static bool TrySniffSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;

        // PNG: signature, then IHDR must come first.
        if (data.Length >= 24 && data[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A })
            && data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[16..]), int.MaxValue);
            height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[20..]), int.MaxValue);
            return true;
        }

        if (data.Length >= 10 && (data[..6].SequenceEqual("GIF87a"u8) || data[..6].SequenceEqual("GIF89a"u8)))
        {
            width = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
            height = BinaryPrimitives.ReadUInt16LittleEndian(data[8..]);
            return true;
        }

        if (data.Length >= 26 && data[0] == (byte)'B' && data[1] == (byte)'M')
        {
            uint headerSize = BinaryPrimitives.ReadUInt32LittleEndian(data[14..]);
            if (headerSize == 12)
            {
                width = BinaryPrimitives.ReadUInt16LittleEndian(data[18..]);
                height = BinaryPrimitives.ReadUInt16LittleEndian(data[20..]);
                return true;
            }

            if (headerSize >= 40)
            {
                width = BinaryPrimitives.ReadInt32LittleEndian(data[18..]);
                int rows = BinaryPrimitives.ReadInt32LittleEndian(data[22..]);
                height = rows == int.MinValue ? int.MaxValue : Math.Abs(rows); // negative means top-down
                return true;
            }

            return false;
        }

        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            int at = 2;
            while (at + 4 <= data.Length)
            {
                if (data[at] != 0xFF)
                    return false;
                byte marker = data[at + 1];
                if (marker == 0xFF)
                {
                    at++;
                    continue;
                }

                if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
                {
                    at += 2;
                    continue;
                }

                int segment = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 2)..]);
                bool frame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
                if (frame)
                {
                    if (at + 9 > data.Length)
                        return false;
                    height = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 5)..]);
                    width = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 7)..]);
                    return true;
                }

                if (marker is 0xDA or 0xD9 || segment < 2)
                    return false;
                at += 2 + segment;
            }
        }

        return false;
    }

    private readonly struct PooledBytes(byte[] buffer, int length)
    {
        public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);

        public void Return() => ArrayPool<byte>.Shared.Return(buffer);
    }
}
