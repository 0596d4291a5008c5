/*
 * Gives tests a scriptable HTTP server inside their own process. The constructor binds a free port
 * and starts the accept loop; each accepted socket is served on its own task, which reads one
 * request head, counts the path and passes an HttpExchange to the handler mapped to it. Handlers
 * answer through that exchange, and its token ends them when the server is disposed. A path must
 * be mapped before it is requested. Routes, hit counts and open sockets sit in concurrent
 * dictionaries because the test and the serving tasks use them at the same time.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Garagem.Tests.Web;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and a free port, speaking raw bytes over TCP so a test can
/// misbehave exactly as it likes: never answer, stall, trickle, stream without end. Every response
/// closes its connection. Disposing it drops every open connection, so no handler outlives a test.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stopping = new();
    /// <summary>
    /// Ordinal comparison makes paths case-sensitive, so /Car.png does not match /car.png.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<HttpExchange, Task>> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);
    /// <summary>
    /// Used as a set, with a meaningless byte as value, so that Dispose can close connections still
    /// being served.
    /// </summary>
    private readonly ConcurrentDictionary<Socket, byte> open = new();
    private readonly Task acceptLoop;

    /// <param name="everyInterface">Listen on every address of the machine (IPv4 and IPv6), not only 127.0.0.1.</param>
    public LoopbackHttpServer(bool everyInterface = false)
    {
        listener = everyInterface ? new TcpListener(IPAddress.IPv6Any, 0) : new TcpListener(IPAddress.Loopback, 0);
        // DualMode lets the IPv6 socket take IPv4 connections too, and it has to be set before
        // Start binds the socket.
        if (everyInterface)
            listener.Server.DualMode = true;
        listener.Start();
        // Port 0 was asked for, so the real number is known only after Start.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public string Url(string path) => BaseUrl + path;

    /// <summary>Handles requests for <paramref name="path"/> (query string ignored). Unmapped paths get 404.</summary>
    public void Map(string path, Func<HttpExchange, Task> handler) => routes[path] = handler;

    public void MapBytes(string path, byte[] body, string contentType = "image/png") =>
        Map(path, exchange => exchange.RespondAsync(200, "OK", body, contentType));

    /// <summary>
    /// The location is sent exactly as given, so a test can use relative, malformed or foreign
    /// addresses.
    /// </summary>
    public void MapRedirect(string path, int status, string location) =>
        Map(path, exchange => exchange.WriteHeadAsync(status, "Redirect", ("Location", location), ("Content-Length", "0")));

    /// <summary>How many requests reached <paramref name="path"/>.</summary>
    public int Hits(string path) => hits.TryGetValue(path, out int count) ? count : 0;

    public void Dispose()
    {
        // Cancelling first releases the accept call and stalled handlers; closing the sockets then
        // breaks reads and writes still in progress. Only the accept loop is waited for, for at
        // most 5 seconds, and the token source goes last because that loop reads it.
        stopping.Cancel();
        listener.Stop();
        foreach (Socket socket in open.Keys)
            socket.Dispose();
        try
        {
            acceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        stopping.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stopping.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Registered before the serving task starts, so Dispose can find the socket even if
            // the task has not run yet.
            open[socket] = 0;
            _ = Task.Run(() => ServeAsync(socket));
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        try
        {
            await using var stream = new NetworkStream(socket, ownsSocket: false);
            (string method, string target, Dictionary<string, string> headers)? request = await ReadRequestAsync(stream);
            if (request is not { } head)
                return;

            string path = head.target.Split('?')[0];
            // Counted before the handler runs, so stalled, failed and unmapped requests count too.
            // A request for /car.png?x=1 counts as /car.png.
            hits.AddOrUpdate(path, 1, (_, count) => count + 1);
            var exchange = new HttpExchange(head.method, path, head.headers, stream, stopping.Token);
            if (routes.TryGetValue(path, out Func<HttpExchange, Task>? handler))
                await handler(exchange);
            else
                await exchange.RespondAsync(404, "Not Found", "no such page"u8.ToArray(), "text/plain");
            await stream.FlushAsync();
            // Signals the end of the data, which is how a client recognises the end of a body sent
            // without length or chunking.
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client hung up or the test ended; both are normal here.
        }
        finally
        {
            open.TryRemove(socket, out _);
            socket.Dispose();
        }
    }

    /// <summary>
    /// Reads one byte at a time up to the blank line, so nothing after the head is consumed.
    /// Returns null if the client closes first or the request line has fewer than three parts.
    /// After 16 KiB it stops and parses what it has.
    /// </summary>
    private async Task<(string, string, Dictionary<string, string>)?> ReadRequestAsync(Stream stream)
    {
        var raw = new List<byte>(512);
        var one = new byte[1];
        while (raw.Count < 16 * 1024)
        {
            if (await stream.ReadAsync(one, stopping.Token) == 0)
                return null;
            raw.Add(one[0]);
            int n = raw.Count;
            if (n >= 4 && raw[n - 4] == '\r' && raw[n - 3] == '\n' && raw[n - 2] == '\r' && raw[n - 1] == '\n')
                break;
        }

        string[] lines = Encoding.ASCII.GetString(raw.ToArray()).Split("\r\n");
        string[] first = lines[0].Split(' ');
        if (first.Length < 3)
            return null;

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0)
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        return (first[0], first[1], headers);
    }
}

/// <summary>One request and the raw stream to answer it on.</summary>
internal sealed class HttpExchange(string method, string path, IReadOnlyDictionary<string, string> headers, Stream stream, CancellationToken stopping)
{
    public string Method { get; } = method;

    public string Path { get; } = path;

    public IReadOnlyDictionary<string, string> Headers { get; } = headers;

    /// <summary>Cancelled when the server is disposed.</summary>
    public CancellationToken Stopping { get; } = stopping;

    /// <summary>Status line and headers; "Connection: close" is always added.</summary>
    public async Task WriteHeadAsync(int status, string reason, params (string Name, string Value)[] headerLines)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {reason}\r\n");
        foreach ((string name, string value) in headerLines)
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        await WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
    }

    public async Task WriteAsync(ReadOnlyMemory<byte> bytes)
    {
        // The token frees a write that is blocked because the client has stopped reading.
        await stream.WriteAsync(bytes, Stopping);
        await stream.FlushAsync(Stopping);
    }

    /// <summary>
    /// The size line is hexadecimal, so 4096 bytes are announced as 1000. Empty input would write
    /// the end-of-body mark; otherwise the caller must send that mark itself.
    /// </summary>
    public async Task WriteChunkAsync(ReadOnlyMemory<byte> bytes)
    {
        await WriteAsync(Encoding.ASCII.GetBytes($"{bytes.Length:X}\r\n"));
        await WriteAsync(bytes);
        await WriteAsync("\r\n"u8.ToArray());
    }

    /// <summary>
    /// Declares the true body length; a handler that wants a false or missing length uses
    /// WriteHeadAsync and WriteAsync directly.
    /// </summary>
    public async Task RespondAsync(int status, string reason, byte[] body, string contentType)
    {
        await WriteHeadAsync(status, reason, ("Content-Type", contentType), ("Content-Length", body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        await WriteAsync(body);
    }

    /// <summary>Holds the connection open, saying nothing more, until the server is disposed.</summary>
    public Task StallAsync() => Task.Delay(Timeout.Infinite, Stopping);
}
