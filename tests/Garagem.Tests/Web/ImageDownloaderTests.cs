/*
 * Exercises ImageDownloader.DownloadAsync end to end over real sockets and real files, checking
 * pixels on success and the exception's kind, message and address on failure. Most tests map a
 * handler on the LoopbackHttpServer, build a URL from its port, await the download, then check the
 * outcome or the server's hit counts. xUnit creates a new instance per test case, so each case has
 * its own server and its own list of temp directories, and Dispose clears both. The cases for
 * local files, special files and non-loopback addresses build their inputs with the private
 * helpers near the end. Expected messages are compared as literal Portuguese text, so rewording
 * one in the downloader breaks a test here.
 */
using System.Net.Sockets;
using System.Net;
using Garagem.Platform.Web;

namespace Garagem.Tests.Web;

public sealed class ImageDownloaderTests : IDisposable
{
    // Generous enough never to trip on a busy machine, short enough that a hang shows up as a failure.
    private static readonly ImageDownloadOptions Bounded = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// The constructor already starts listening, so a test can map its paths and use the port
    /// straight away.
    /// </summary>
    private readonly LoopbackHttpServer server = new();
    /// <summary>
    /// Filled by TempDirectory and emptied from disk in Dispose; a directory created any other way
    /// would be left behind.
    /// </summary>
    private readonly List<string> tempDirectories = [];

    public void Dispose()
    {
        server.Dispose();
        // The delete is recursive because the directories still hold the files, links, FIFOs and
        // sockets that the tests put there.
        foreach (string directory in tempDirectories)
            Directory.Delete(directory, recursive: true);
    }

    [Fact]
    public async Task Http200Png_DecodesExactPixels()
    {
        server.MapBytes("/car.png", TestPng.Small);

        DecodedImage image = await ImageDownloader.DownloadAsync(server.Url("/car.png"), Bounded);

        Assert.Equal(2, image.Width);
        Assert.Equal(3, image.Height);
        // Compares the whole pixel array, so swapped channels or a flipped row fail even though
        // width and height match.
        Assert.Equal(TestPng.SmallRgba, image.Rgba);
    }

    /// <summary>
    /// The body is a valid PNG in every case, so the refusal can only come from the status. The 304
    /// row covers a 3xx answer that has no Location and must be reported as an error, for example
    /// "(HTTP 304 Not Modified)" followed by the address.
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    [InlineData(403, "Forbidden")]
    [InlineData(304, "Not Modified")]
    public async Task ErrorStatus_NamesStatusAndAddress(int status, string reason)
    {
        server.Map("/car.png", exchange => exchange.RespondAsync(status, reason, TestPng.Small, "image/png"));
        string url = server.Url("/car.png");

        var error = await Assert.ThrowsAsync<ImageDownloadException>(() => ImageDownloader.DownloadAsync(url, Bounded));

        Assert.Equal(ImageDownloadErrorKind.HttpError, error.Kind);
        Assert.Equal($"o servidor respondeu com erro (HTTP {status} {reason}): {url}", error.Message);
    }

    /// <summary>
    /// Every sample is served as text/html, yet a truncated PNG must come out as DamagedImage and
    /// not as NotAnImage. The verdict therefore has to come from the bytes and not from the
    /// Content-Type header.
    /// </summary>
    [Theory]
    [InlineData("html", ImageDownloadErrorKind.NotAnImage)]
    [InlineData("empty", ImageDownloadErrorKind.NotAnImage)]
    [InlineData("truncated png", ImageDownloadErrorKind.DamagedImage)]
    [InlineData("five-byte jpeg", ImageDownloadErrorKind.DamagedImage)]
    [InlineData("photo with its exif cut off", ImageDownloadErrorKind.DamagedImage)]
    [InlineData("png chunk length 0xFFFFFFF4", ImageDownloadErrorKind.DamagedImage)]
    [InlineData("png header 60000x60000", ImageDownloadErrorKind.TooLarge)]
    [InlineData("real png 16000x16000", ImageDownloadErrorKind.TooLarge)]
    public async Task BadBody_RefusedWithReasonAndAddress(string sample, ImageDownloadErrorKind expected)
    {
        server.MapBytes("/skin", ImageDecodeTests.Sample(sample), "text/html");
        string url = server.Url("/skin");

        var error = await Assert.ThrowsAsync<ImageDownloadException>(() => ImageDownloader.DownloadAsync(url, Bounded));

        Assert.Equal(expected, error.Kind);
        // The message is the reason, then a colon and a space, then the address; checking both
        // ends leaves the exact wording of the reason free.
        Assert.StartsWith(error.Reason, error.Message);
        Assert.EndsWith(": " + url, error.Message);
    }

    // Each oversize body stops after a while and then holds the connection open: a client that waited
    // for the end instead of counting would run into the timeout, not the size limit.
    [Theory]
    [InlineData("declared length")]
    [InlineData("chunked")]
    [InlineData("until close")]
    public async Task BodyOverMaxBytes_RefusedAsTooLarge(string framing)
    {
        // The limit is 16384 bytes, so four pieces of 4096 just fit and the fifth crosses it. The
        // loops below offer 64 pieces, 262144 bytes in total, which is far more than a counting
        // client needs to see.
        const int maxBytes = 16 * 1024;
        byte[] piece = new byte[4096];
        server.Map("/big", async exchange =>
        {
            switch (framing)
            {
                case "declared length":
                    // Announces 1000000 bytes but sends only 4096, which is under the limit. The
                    // client has to refuse on the declared length, because the body alone would
                    // never reach the limit.
                    await exchange.WriteHeadAsync(200, "OK", ("Content-Type", "image/png"), ("Content-Length", "1000000"));
                    await exchange.WriteAsync(piece);
                    break;
                case "chunked":
                    await exchange.WriteHeadAsync(200, "OK", ("Content-Type", "image/png"), ("Transfer-Encoding", "chunked"));
                    for (int i = 0; i < 64; i++)
                        await exchange.WriteChunkAsync(piece);
                    break;
                default:
                    // With neither a length nor chunking, the body would end only when the
                    // connection closes, so the client must count what arrives.
                    await exchange.WriteHeadAsync(200, "OK", ("Content-Type", "image/png"));
                    for (int i = 0; i < 64; i++)
                        await exchange.WriteAsync(piece);
                    break;
            }

            await exchange.StallAsync();
        });
        string url = server.Url("/big");

        var error = await Assert.ThrowsAsync<ImageDownloadException>(
            () => ImageDownloader.DownloadAsync(url, new ImageDownloadOptions { MaxBytes = maxBytes, Timeout = TimeSpan.FromSeconds(10) }));

        Assert.Equal(ImageDownloadErrorKind.TooLarge, error.Kind);
        Assert.EndsWith(": " + url, error.Message);
    }

    // A body of exactly MaxBytes is fine, one byte more is not, however it is framed.
    [Theory]
    [InlineData(true, 0, true)]
    [InlineData(true, -1, false)]
    [InlineData(false, 0, true)]
    [InlineData(false, -1, false)]
    [InlineData(false, 1000, true)]
    public async Task BodyAtMaxBytes_Boundary(bool chunked, int slack, bool accepted)
    {
        // The slack is added to the PNG's own length to give the limit: 0 allows exactly the body,
        // -1 makes the limit one byte too small, and 1000 leaves room to spare.
        byte[] png = TestPng.Small;
        server.Map("/car.png", async exchange =>
        {
            if (!chunked)
            {
                await exchange.RespondAsync(200, "OK", png, "image/png");
                return;
            }

            await exchange.WriteHeadAsync(200, "OK", ("Content-Type", "image/png"), ("Transfer-Encoding", "chunked"));
            // Sends pieces of 7 bytes with a shorter last one, so 20 bytes would go out as 7, 7
            // and 6. A piece is never empty, which matters because a chunk of length zero would
            // end the body early.
            for (int at = 0; at < png.Length; at += 7)
                await exchange.WriteChunkAsync(png.AsMemory(at, Math.Min(7, png.Length - at)));
            // The zero-length chunk marks the end of a chunked body; without it the client would
            // see the connection close on an unfinished response.
            await exchange.WriteAsync("0\r\n\r\n"u8.ToArray());
        });
        var options = new ImageDownloadOptions { MaxBytes = png.Length + slack, Timeout = TimeSpan.FromSeconds(10) };
        Task<DecodedImage> download = ImageDownloader.DownloadAsync(server.Url("/car.png"), options);

        // The download is already running here; each branch awaits the same task, so one request
        // serves both outcomes.
        if (accepted)
        {
            Assert.Equal(TestPng.SmallRgba, (await download).Rgba);
        }
        else
        {
            var error = await Assert.ThrowsAsync<ImageDownloadException>(() => download);
            Assert.Equal(ImageDownloadErrorKind.TooLarge, error.Kind);
        }
    }

    /// <summary>
    /// Covers three places where a request can hang: before the headers, after the headers, and
    /// during a body that never quite stops arriving.
    /// </summary>
    [Theory]
    [InlineData("never answers")]
    [InlineData("headers then silence")]
    [InlineData("trickles the body")]
    public async Task SlowServer_TimesOutWithinTimeout(string behaviour)
    {
        server.Map("/slow.png", async exchange =>
        {
            if (behaviour == "never answers")
            {
                await exchange.StallAsync();
                return;
            }

            // Promises 100000 bytes so that the client keeps waiting for a body that does not
            // arrive in time.
            await exchange.WriteHeadAsync(200, "OK", ("Content-Type", "image/png"), ("Content-Length", "100000"));
            if (behaviour == "headers then silence")
            {
                await exchange.StallAsync();
                return;
            }

            // Always something new on the wire, so only a whole-request budget can stop it.
            for (int i = 0; i < 100000; i++)
            {
                // One byte every 20 ms would need at least 2000 seconds for the whole body,
                // against a timeout of 500 ms. A timeout that restarted on each read would never
                // fire. The Stopping token ends the loop when the server is disposed.
                await exchange.WriteAsync(new byte[1]);
                await Task.Delay(20, exchange.Stopping);
            }
        });
        string url = server.Url("/slow.png");

        var error = await Assert.ThrowsAsync<ImageDownloadException>(
            () => ImageDownloader.DownloadAsync(url, new ImageDownloadOptions { Timeout = TimeSpan.FromMilliseconds(500) }));

        Assert.Equal(ImageDownloadErrorKind.Timeout, error.Kind);
        // The 500 ms limit is printed in seconds with a decimal comma, as "0,5 s", whatever the
        // culture of the machine running the test.
        Assert.Equal($"tempo esgotado (0,5 s): {url}", error.Message);
    }

    /// <summary>
    /// The caller's token fires after 200 ms while the download's own timeout is 20 seconds, so
    /// only the caller can end the request. ThrowsAnyAsync is used because it also accepts derived
    /// types such as TaskCanceledException, which ThrowsAsync would reject.
    /// </summary>
    [Fact]
    public async Task CallerCancellation_CancelsAndIsNotReportedAsTimeout()
    {
        server.Map("/slow.png", exchange => exchange.StallAsync());
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => ImageDownloader.DownloadAsync(
            server.Url("/slow.png"), new ImageDownloadOptions { Timeout = TimeSpan.FromSeconds(20) }, cancel.Token));
    }

    [Fact]
    public async Task AlreadyCancelledToken_Cancels()
    {
        // The path is mapped to a good image, so a download that ignored the token would succeed
        // and fail the test.
        server.MapBytes("/car.png", TestPng.Small);

        await Assert.ThrowsAnyAsync<OperationCanceledException>(
            () => ImageDownloader.DownloadAsync(server.Url("/car.png"), Bounded, new CancellationToken(canceled: true)));
        // Zero hits shows that no request reached the server, not merely that the result was
        // thrown away.
        Assert.Equal(0, server.Hits("/car.png"));
    }

    /// <summary>
    /// Locations are resolved against the address that sent them: from /pics/go, both "car.png" and
    /// "../pics/./car.png" lead to /pics/car.png. The {base} and {port} marks are filled in at run
    /// time, since attribute arguments must be constants and the port is only known once the server
    /// listens.
    /// </summary>
    [Theory]
    [InlineData(301, "/pics/car.png")]
    [InlineData(302, "car.png")]
    [InlineData(303, "../pics/./car.png")]
    [InlineData(307, "{base}/pics/car.png")]
    [InlineData(308, "//127.0.0.1:{port}/pics/car.png")]
    public async Task Redirect_FollowedToImage(int status, string location)
    {
        server.MapRedirect("/pics/go", status, location.Replace("{base}", server.BaseUrl).Replace("{port}", server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        server.MapBytes("/pics/car.png", TestPng.Small);

        DecodedImage image = await ImageDownloader.DownloadAsync(server.Url("/pics/go"), Bounded);

        Assert.Equal(TestPng.SmallRgba, image.Rgba);
        Assert.Equal(1, server.Hits("/pics/car.png"));
    }

    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(4, 3, false)]
    [InlineData(1, 0, false)]
    [InlineData(0, 0, true)]
    public async Task RedirectChain_UpToMaxRedirectsFollowed(int hops, int maxRedirects, bool accepted)
    {
        // Builds a chain that counts down to the image: with 3 hops, /hop3 leads to /hop2, then
        // /hop1, then /hop0. With 0 hops nothing is mapped here and the image is requested
        // directly.
        for (int i = hops; i > 0; i--)
            server.MapRedirect($"/hop{i}", 302, $"/hop{i - 1}");
        server.MapBytes("/hop0", TestPng.Small);
        var options = new ImageDownloadOptions { MaxRedirects = maxRedirects, Timeout = TimeSpan.FromSeconds(10) };
        string url = server.Url($"/hop{hops}");
        Task<DecodedImage> download = ImageDownloader.DownloadAsync(url, options);

        if (accepted)
        {
            Assert.Equal(TestPng.SmallRgba, (await download).Rgba);
        }
        else
        {
            var error = await Assert.ThrowsAsync<ImageDownloadException>(() => download);
            // The message carries the address first asked for, /hop4 in the second row, and not
            // the hop where the chain was cut.
            Assert.Equal($"redirecionamentos demais (mais de {maxRedirects}): {url}", error.Message);
            // The image at the end must not have been requested, so the limit is applied before
            // the next hop is fetched.
            Assert.Equal(0, server.Hits("/hop0"));
        }
    }

    [Fact]
    public async Task RedirectLoop_StopsAfterMaxRedirects()
    {
        server.MapRedirect("/loop", 302, "/loop");

        var error = await Assert.ThrowsAsync<ImageDownloadException>(() => ImageDownloader.DownloadAsync(server.Url("/loop"), Bounded));

        Assert.Equal(ImageDownloadErrorKind.TooManyRedirects, error.Kind);
        // The first request is not a redirect, so the server sees one hit more than the number of
        // redirects followed. Bounded leaves MaxRedirects unset, which is why the default is the
        // value to compare with.
        Assert.Equal(ImageDownloadOptions.Default.MaxRedirects + 1, server.Hits("/loop"));
    }

    /// <summary>
    /// The file scheme is accepted when the caller gives it, as LocalFile_Decodes shows, but must
    /// be refused when a server redirects to it. Otherwise a remote server could make the program
    /// open local files.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/car.png")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:image/png;base64,iVBORw0KGgo=")]
    public async Task RedirectToOtherScheme_Refused(string location)
    {
        server.MapRedirect("/go", 302, location);

        var error = await Assert.ThrowsAsync<ImageDownloadException>(() => ImageDownloader.DownloadAsync(server.Url("/go"), Bounded));

        Assert.Equal(ImageDownloadErrorKind.UnsupportedScheme, error.Kind);
    }

    [Fact]
    public async Task RedirectWithoutLocation_Refused()
    {
        // Written with WriteHeadAsync because MapRedirect cannot leave out the Location header.
        server.Map("/go", exchange => exchange.WriteHeadAsync(302, "Found", ("Content-Length", "0")));
        string url = server.Url("/go");

        var error = await Assert.ThrowsAsync<ImageDownloadException>(() => ImageDownloader.DownloadAsync(url, Bounded));

        Assert.Equal($"o servidor respondeu com erro (HTTP 302 sem Location): {url}", error.Message);
    }

    [Fact]
    public async Task NothingListening_ClearError()
    {
        // Binding to port 0 makes the system pick a free port; stopping the listener releases it,
        // so a connection to that number is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        string url = $"http://127.0.0.1:{port}/car.png";

        var error = await Assert.ThrowsAsync<ImageDownloadException>(() => ImageDownloader.DownloadAsync(url, Bounded));

        Assert.Equal($"falha na conexão (conexão recusada): {url}", error.Message);
    }

    /// <summary>
    /// Covers parsing, scheme and name lookup in one table. A Windows path such as C:\fotos\car.png
    /// lands in UnsupportedScheme because "C" reads as a scheme, while a file address naming
    /// another host is an InvalidAddress. The last row is well formed and fails only at lookup,
    /// since the .invalid domain is reserved and does not resolve.
    /// </summary>
    [Theory]
    [InlineData("", ImageDownloadErrorKind.InvalidAddress)]
    [InlineData("   ", ImageDownloadErrorKind.InvalidAddress)]
    [InlineData("carro", ImageDownloadErrorKind.InvalidAddress)]
    [InlineData("abc", ImageDownloadErrorKind.InvalidAddress)]
    [InlineData("/tmp/car.png", ImageDownloadErrorKind.InvalidAddress)]
    [InlineData("\\\\server\\share\\car.png", ImageDownloadErrorKind.InvalidAddress)]
    [InlineData("file://server/share/car.png", ImageDownloadErrorKind.InvalidAddress)]
    [InlineData("http://", ImageDownloadErrorKind.InvalidAddress)]
    [InlineData("https:car.png", ImageDownloadErrorKind.InvalidAddress)]
    [InlineData("ftp://127.0.0.1/car.png", ImageDownloadErrorKind.UnsupportedScheme)]
    [InlineData("javascript:alert(1)", ImageDownloadErrorKind.UnsupportedScheme)]
    [InlineData("data:image/png;base64,iVBORw0KGgo=", ImageDownloadErrorKind.UnsupportedScheme)]
    [InlineData("mailto:piloto@example.com", ImageDownloadErrorKind.UnsupportedScheme)]
    [InlineData("C:\\fotos\\car.png", ImageDownloadErrorKind.UnsupportedScheme)]
    [InlineData("http://nao-existe.invalid/carro.png", ImageDownloadErrorKind.HostNotFound)]
    public async Task BadAddress_FailsInTheTaskWithItsKind(string url, ImageDownloadErrorKind kind)
    {
        // The call itself must not throw: callers only look at the task.
        Task<DecodedImage> download = ImageDownloader.DownloadAsync(url, Bounded);

        var error = await Assert.ThrowsAsync<ImageDownloadException>(() => download);
        Assert.Equal(kind, error.Kind);
        Assert.StartsWith(error.Reason, error.Message);
        // The empty, blank and malformed inputs must all still give a message that fits on one
        // line.
        Assert.DoesNotContain('\n', error.Message);
    }

    [Theory]
    [InlineData("file://{path}")]
    [InlineData("FILE://{path}")]
    [InlineData("file://localhost{path}")]
    [InlineData("  {uri}  ")]
    public async Task LocalFile_Decodes(string address)
    {
        string path = TempFile("minha foto.png", TestPng.Small);
        string url = address.Replace("{path}", path.Replace(" ", "%20")).Replace("{uri}", new Uri(path).AbsoluteUri);

        DecodedImage image = await ImageDownloader.DownloadAsync(url, Bounded);

        Assert.Equal(TestPng.SmallRgba, image.Rgba);
    }

    [Fact]
    public async Task HttpSchemeIsCaseInsensitive()
    {
        server.MapBytes("/car.png", TestPng.Small);

        // Put together by hand because server.Url yields a lower-case scheme.
        DecodedImage image = await ImageDownloader.DownloadAsync("HTTP://127.0.0.1:" + server.Port + "/car.png", Bounded);

        Assert.Equal(2, image.Width);
    }

    [Fact]
    public async Task LocalFile_Missing_SaysNotFound()
    {
        // The GUID names a folder that is never created, so the folder and the file are both
        // missing, and the answer must still be "not found".
        string url = new Uri(Path.Combine(Path.GetTempPath(), $"garagem-{Guid.NewGuid():N}", "nada.png")).AbsoluteUri;

        var error = await Assert.ThrowsAsync<ImageDownloadException>(() => ImageDownloader.DownloadAsync(url, Bounded));

        Assert.Equal($"arquivo não encontrado: {url}", error.Message);
    }

    [Fact]
    public async Task LocalFile_Directory_Refused()
    {
        // The temp folder surely exists, so the refusal must come from its being a directory and
        // not from a failed lookup.
        string url = new Uri(Path.GetTempPath()).AbsoluteUri;

        var error = await Assert.ThrowsAsync<ImageDownloadException>(() => ImageDownloader.DownloadAsync(url, Bounded));

        Assert.Equal(ImageDownloadErrorKind.NotAFile, error.Kind);
    }

    /// <summary>
    /// The truncated PNG appears twice: under the 32 MiB limit it is DamagedImage, under a limit of
    /// 100 bytes it is TooLarge. So the size is judged before the content is decoded.
    /// </summary>
    [Theory]
    [InlineData("real png 16000x16000", null, ImageDownloadErrorKind.TooLarge)]
    [InlineData("truncated png", null, ImageDownloadErrorKind.DamagedImage)]
    [InlineData("html", null, ImageDownloadErrorKind.NotAnImage)]
    [InlineData("truncated png", 100, ImageDownloadErrorKind.TooLarge)]
    public async Task LocalFile_SameLimitsAsDownloads(string sample, int? maxBytes, ImageDownloadErrorKind expected)
    {
        string url = new Uri(TempFile("skin.png", ImageDecodeTests.Sample(sample))).AbsoluteUri;
        var options = new ImageDownloadOptions { MaxBytes = maxBytes ?? 32L * 1024 * 1024, Timeout = TimeSpan.FromSeconds(10) };

        var error = await Assert.ThrowsAsync<ImageDownloadException>(() => ImageDownloader.DownloadAsync(url, options));

        Assert.Equal(expected, error.Kind);
        Assert.EndsWith(": " + url, error.Message);
    }

    /// <summary>
    /// Each name selects a case in the switch of the test below. "link loop" has no case of its own
    /// and is handled by default, so a new row without a matching case would silently run the link
    /// loop again.
    /// </summary>
    public static TheoryData<string, ImageDownloadErrorKind> SpecialFiles => new()
    {
        { "fifo", ImageDownloadErrorKind.NotAFile },
        { "link to a fifo", ImageDownloadErrorKind.NotAFile },
        { "unix socket", ImageDownloadErrorKind.NotAFile },
        { "/dev/zero", ImageDownloadErrorKind.NotAFile },
        { "%00 in the path", ImageDownloadErrorKind.InvalidAddress },
        { "link loop", ImageDownloadErrorKind.ReadFailed },
    };

    // Guards the open that blocked a thread for ever on a FIFO, and the ArgumentException that escaped on %00.
    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async Task LocalFile_NotARegularFile_RefusedWithoutBlocking(string kind, ImageDownloadErrorKind expected)
    {
        string directory = TempDirectory();
        string url;
        // Declared outside the switch so that the bound socket stays alive until the download has
        // been checked. Only the "unix socket" case binds it.
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        switch (kind)
        {
            case "fifo":
                // Nothing ever opens this FIFO for writing, so a plain blocking open for reading
                // would wait without end.
                url = new Uri(MakeFifo(Path.Combine(directory, "skin.png"))).AbsoluteUri;
                break;
            case "link to a fifo":
                string fifo = MakeFifo(Path.Combine(directory, "fila"));
                // FullName is the path of the link itself, not of its target, so the download has
                // to look through the link to find the FIFO.
                url = new Uri(File.CreateSymbolicLink(Path.Combine(directory, "skin.png"), fifo).FullName).AbsoluteUri;
                break;
            case "unix socket":
                string socketPath = Path.Combine(directory, "skin.png");
                socket.Bind(new UnixDomainSocketEndPoint(socketPath));
                url = new Uri(socketPath).AbsoluteUri;
                break;
            case "/dev/zero":
                url = "file:///dev/zero";
                break;
            case "%00 in the path":
                // A valid image named "a" exists on purpose: if the path were cut at the zero
                // byte, the download would open it and succeed, and the test would fail.
                File.WriteAllBytes(Path.Combine(directory, "a"), TestPng.Small);
                url = new Uri(Path.Combine(directory, "a")).AbsoluteUri + "%00.png";
                break;
            default:
                // Two links that point at each other. The first can be created while its target
                // does not exist yet.
                File.CreateSymbolicLink(Path.Combine(directory, "a.png"), Path.Combine(directory, "b.png"));
                File.CreateSymbolicLink(Path.Combine(directory, "b.png"), Path.Combine(directory, "a.png"));
                url = new Uri(Path.Combine(directory, "a.png")).AbsoluteUri;
                break;
        }

        Task<DecodedImage> download = ImageDownloader.DownloadAsync(url, Bounded);
        // The wait has its own limit, so a download stuck in an open ends as a TimeoutException,
        // which the type check below rejects, instead of hanging the run.
        Exception? outcome = await Record.ExceptionAsync(() => download.WaitAsync(TimeSpan.FromSeconds(10)));

        var error = Assert.IsType<ImageDownloadException>(outcome);
        Assert.Equal(expected, error.Kind);
        Assert.StartsWith(error.Reason, error.Message);
    }

    public static TheoryData<string> LocalTargets => new()
    {
        "http://127.0.0.1:{port}/segredo",
        "http://127.0.0.2:{port}/segredo",
        "http://localhost:{port}/segredo",
        "http://[::1]:{port}/segredo",
        "http://[::ffff:127.0.0.1]:{port}/segredo",
        "http://0.0.0.0:{port}/segredo",
        "http://2130706433:{port}/segredo",
    };

    // Guards redirects that steered a download typed as a public address to this machine (other port, 127.0.0.2).
    [Theory]
    [MemberData(nameof(LocalTargets))]
    public async Task RedirectFromPublicAddressToThisMachine_Refused(string target)
    {
        // Listens on every interface, so both the starting address and the local targets reach
        // this server. /segredo really serves an image, so a redirect that was followed would show
        // up as a success and as a hit.
        using var everywhere = new LoopbackHttpServer(everyInterface: true);
        string location = target.Replace("{port}", everywhere.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        everywhere.MapRedirect("/go", 302, location);
        everywhere.MapBytes("/segredo", TestPng.Small);
        string url = $"http://{PublicAddressOfThisMachine()}:{everywhere.Port}/go";

        var error = await Assert.ThrowsAsync<ImageDownloadException>(() => ImageDownloader.DownloadAsync(url, Bounded));

        Assert.Equal(ImageDownloadErrorKind.LocalAddressRefused, error.Kind);
        Assert.Equal(0, everywhere.Hits("/segredo"));
    }

    /// <summary>
    /// The counterpart of the refusal test: a redirect that stays on a non-loopback address must go
    /// through, so a rule that blocked redirects too broadly would fail here.
    /// </summary>
    [Fact]
    public async Task RedirectFromPublicAddressToPublicAddress_Followed()
    {
        using var everywhere = new LoopbackHttpServer(everyInterface: true);
        string host = PublicAddressOfThisMachine();
        everywhere.MapRedirect("/go", 302, $"http://{host}:{everywhere.Port}/carro.png");
        everywhere.MapBytes("/carro.png", TestPng.Small);

        DecodedImage image = await ImageDownloader.DownloadAsync($"http://{host}:{everywhere.Port}/go", Bounded);

        Assert.Equal(TestPng.SmallRgba, image.Rgba);
    }

    // A one-call decode (PNG) cannot be interrupted; the request must still end at the decode deadline, and the
    // decode gives its memory back once it really finishes.
    [Fact]
    public async Task DecodeOverItsDeadline_TimesOutAndGivesTheMemoryBack()
    {
        // Decoded at four bytes per pixel, 4096 × 4096 pixels take 64 MiB, work that should far
        // outlast the 1 ms decode limit. Reading from a file keeps the network out of the timing.
        string url = new Uri(TempFile("grande.png", LargeSolidPng.Value)).AbsoluteUri;
        var budget = new DecodeMemoryBudget(1L << 30);
        var options = new ImageDownloadOptions { Timeout = TimeSpan.FromSeconds(10), DecodeTimeout = TimeSpan.FromMilliseconds(1), DecodeMemory = budget };

        var error = await Assert.ThrowsAsync<ImageDownloadException>(() => ImageDownloader.DownloadAsync(url, options));

        Assert.Equal(ImageDownloadErrorKind.Timeout, error.Kind);
        Assert.Equal($"tempo esgotado (decodificação passou de 0,001 s): {url}", error.Message);
        // The exception arrives while the decode may still be running, so the budget is polled
        // until it is back to zero. The 10-second wait turns memory that is never returned into a
        // failure.
        var released = Task.Run(async () =>
        {
            while (budget.InUseBytes != 0)
                await Task.Delay(5);
        });
        await released.WaitAsync(TimeSpan.FromSeconds(10));
        // Downloads again with the same options, so the same budget must be usable after the
        // timeout. The tiny image has to decode within the same 1 ms limit.
        Assert.Equal(TestPng.SmallRgba, (await ImageDownloader.DownloadAsync(new Uri(TempFile("p.png", TestPng.Small)).AbsoluteUri, options)).Rgba);
    }

    /// <summary>
    /// Built on first use and then kept, so the many test instances that do not need the image
    /// never pay for encoding it.
    /// </summary>
    private static readonly Lazy<byte[]> LargeSolidPng = new(() => TestPng.SolidColor(4096, 4096, 10, 200, 10, 255));

    /// <summary>
    /// Returns the first IPv4 address of an active interface outside 127.x, 0.x and link-local
    /// 169.254.x. Private ranges such as 192.168.x count as public here. It throws when none is
    /// found, so the tests that rely on it fail with a clear reason.
    /// </summary>
    private static string PublicAddressOfThisMachine()
    {
        foreach (var nic in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != System.Net.NetworkInformation.OperationalStatus.Up)
                continue;
            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
            {
                IPAddress address = unicast.Address;
                byte[] bytes = address.GetAddressBytes();
                if (address.AddressFamily == AddressFamily.InterNetwork && bytes[0] != 127 && bytes[0] != 0 && !(bytes[0] == 169 && bytes[1] == 254))
                    return address.ToString();
            }
        }

        throw new InvalidOperationException("these tests need an IPv4 address outside loopback and link-local on this machine");
    }

    /// <summary>
    /// Runs the system's mkfifo command and waits for it to exit, since the path must exist before
    /// it is used. The path goes in as a separate argument and needs no quoting. It is returned so
    /// that calls can be nested.
    /// </summary>
    private static string MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    [Fact]
    public async Task Download_DoesNotPostBackToCallersContext()
    {
        server.MapBytes("/car.png", TestPng.Small);
        var context = new CountingContext();
        SynchronizationContext? previous = SynchronizationContext.Current;
        Task<DecodedImage> download;
        // The context is installed only around the call, where the download's first awaits would
        // capture it. It must be restored before the test's own await below, which would otherwise
        // post to it and spoil the count.
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            download = ImageDownloader.DownloadAsync(server.Url("/car.png"), Bounded);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        Assert.Equal(2, (await download).Width);
        Assert.Equal(0, context.Posts);
    }

    /// <summary>
    /// The GUID keeps parallel tests apart. The directory is registered only after it has been
    /// created, so Dispose does not try to delete one that was never made.
    /// </summary>
    private string TempDirectory()
    {
        string directory = Path.Combine(Path.GetTempPath(), $"garagem-web-{Guid.NewGuid():N}");
        Directory.CreateDirectory(directory);
        tempDirectories.Add(directory);
        return directory;
    }

    /// <summary>
    /// Each call makes a new directory, so the same file name can be used again without a clash.
    /// </summary>
    private string TempFile(string name, byte[] bytes)
    {
        string path = Path.Combine(TempDirectory(), name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    // Stands in for a game loop's context: anything posted here would be work on the caller's thread.
    private sealed class CountingContext : SynchronizationContext
    {
        /// <summary>
        /// Counts Send as well as Post, and is changed with Interlocked because callbacks can
        /// arrive on several threads at once.
        /// </summary>
        private int posts;

        public int Posts => Volatile.Read(ref posts);

        /// <summary>
        /// Still runs the callback, on a pool thread, so a download that does post completes and
        /// fails on the count instead of hanging.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state)
        {
            Interlocked.Increment(ref posts);
            ThreadPool.QueueUserWorkItem(_ => d(state));
        }

        /// <summary>
        /// Runs the callback before returning, as callers of Send expect.
        /// </summary>
        public override void Send(SendOrPostCallback d, object? state)
        {
            Interlocked.Increment(ref posts);
            d(state);
        }
    }
}
