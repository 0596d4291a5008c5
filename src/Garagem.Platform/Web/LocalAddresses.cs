using System.Net;
using System.Net.Sockets;

namespace Garagem.Platform.Web;

/// <summary>
/// Keeps a download from being steered to this machine: connections of a public download go only to addresses
/// outside loopback, link-local and "this host". The check is made on the addresses actually dialled, so a name
/// that resolves elsewhere by the time of the connect cannot slip past it.
/// </summary>
internal static class LocalAddresses
{
    public static bool IsLocal(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            Span<byte> bytes = stackalloc byte[4];
            address.TryWriteBytes(bytes, out _);
            return bytes[0] == 127 || bytes[0] == 0 || (bytes[0] == 169 && bytes[1] == 254);
        }

        return IPAddress.IsLoopback(address) || address.Equals(IPAddress.IPv6Any) || address.IsIPv6LinkLocal;
    }

    /// <summary>Whether the player typed an address of this machine, which lets its redirects stay local.</summary>
    public static bool NamesThisMachine(Uri address)
    {
        string host = address.DnsSafeHost;
        if (IPAddress.TryParse(host, out IPAddress? literal))
            return IsLocal(literal);
        return host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
               || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Whether the host is an address literal in the local ranges; names are left to the connect check.</summary>
    public static bool IsLocalLiteral(Uri address) =>
        IPAddress.TryParse(address.DnsSafeHost, out IPAddress? literal) && IsLocal(literal);

    /// <summary>A connect step for <see cref="SocketsHttpHandler.ConnectCallback"/>.</summary>
    public static Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>> Connector(bool allowLocal) =>
        (context, token) => ConnectAsync(context.DnsEndPoint, allowLocal, token);

    private static async ValueTask<Stream> ConnectAsync(DnsEndPoint target, bool allowLocal, CancellationToken token)
    {
        IPAddress[] resolved;
        if (IPAddress.TryParse(target.Host, out IPAddress? literal))
        {
            resolved = [literal];
        }
        else
        {
            try
            {
                resolved = await Dns.GetHostAddressesAsync(target.Host, token).ConfigureAwait(false);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain)
            {
                throw new ImageDownloadException(ImageDownloadErrorKind.HostNotFound, target.Host, null, e);
            }
        }

        var allowed = new List<IPAddress>(resolved.Length);
        foreach (IPAddress address in resolved)
        {
            if (allowLocal || !IsLocal(address))
                allowed.Add(address);
        }

        if (allowed.Count == 0)
        {
            throw resolved.Length == 0
                ? new ImageDownloadException(ImageDownloadErrorKind.HostNotFound, target.Host)
                : new ImageDownloadException(ImageDownloadErrorKind.LocalAddressRefused, $"{target.Host} é {resolved[0]}");
        }

        Exception? last = null;
        foreach (IPAddress address in allowed)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(new IPEndPoint(address, target.Port), token).ConfigureAwait(false);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch (SocketException e)
            {
                socket.Dispose();
                last = e;
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }

        throw last!;
    }
}
