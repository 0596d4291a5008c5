/*
 * Tests the path from an address typed into a field to a picture on a car's body, using real HTTP
 * downloads from a loopback server. The constructor builds a car whose body and door share one
 * paint, then a field, a button wired to URL_texture.skin and a message label. A typical test maps
 * a response, calls Press, lets WaitForDownloads run frames until nothing is in flight, and then
 * looks at the material, the log and the message. Downloads finish in real time while frames are
 * stepped by the driver, so tests wait on conditions and not on a fixed number of frames.
 */
using Garagem.Customisation;
using Garagem.Platform.Headless;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Platform.Web;
using Garagem.Platform;
using Garagem.Tests.TestSupport;
using Garagem.Tests.Web;

namespace Garagem.Tests.Customisation;

public sealed class UrlTextureTests : IDisposable
{
    /// <summary>
    /// A real-time limit, longer than the 10-second download timeout set in the constructor, so a
    /// stuck download can report its own timeout before the test gives up.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly TestWorld _world = TestWorld.Empty();
    private readonly LoopbackHttpServer _server = new();
    private readonly Material _paint = new("pintura");
    private readonly Texture _factoryLook = new(1, 1) { Name = "fabrica" };
    private readonly MeshRenderer _body;
    private readonly MeshRenderer _door;
    private readonly InputField _field;
    private readonly Button _button;
    private readonly URL_texture _skin;
    private readonly Label _message;
    private readonly List<string> _tempDirectories = [];

    public UrlTextureTests()
    {
        // The factory look is set before either renderer gets the paint, and tests recognise an
        // unchanged car by this texture instance.
        _paint.MainTexture = _factoryLook;
        var car = _world.Object("Carro");
        var canvas = _world.Object("Canvas");
        canvas.AddComponent<Canvas>();
        _field = new SceneObject(Host, "Endereco", canvas).AddComponent<InputField>();
        _field.Place(Anchor.Center, 0f, -60f, 600f, 40f);
        _button = new SceneObject(Host, "AplicarSkin", canvas).AddComponent<Button>();
        _button.Place(Anchor.Center, 0f, 60f, 200f, 50f);
        _door = _world.Object("Porta", car).AddComponent<MeshRenderer>();
        _door.SharedMaterial = _paint;
        // The skin component is made first and the body's renderer is added to the same object,
        // where the component finds it when a picture arrives.
        _skin = _world.Add<URL_texture>("Carroceria", s => s.inputText = _field, car);
        _body = _skin.Owner.AddComponent<MeshRenderer>();
        _body.SharedMaterial = _paint;
        _button.OnClick.AddListener(_skin.skin);
        _message = new SceneObject(Host, "MensagemSkin", canvas).AddComponent<Label>();
        _skin.mensagem = _message.Owner.AddComponent<MensagemTemporaria>();
        _skin.mensagem.Texto = _message;
        Host.Web.ImageOptions = new ImageDownloadOptions { Timeout = TimeSpan.FromSeconds(10) };
        // One frame runs here so that the components have been through a frame before a test
        // presses anything.
        Host.Step(0.016f);
    }

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
        // Folders go last, after the server and the world that might still be using files in them
        // have been disposed.
        foreach (string directory in _tempDirectories)
            Directory.Delete(directory, recursive: true);
    }

    private Host Host => _world.Host;

    private HeadlessDriver Driver => _world.Driver;

    /// <summary>
    /// Reads through the renderer each time, so it follows the body when a skin replaces its shared
    /// paint with a material of its own.
    /// </summary>
    private Texture? Shown => _body.SharedMaterial?.MainTexture;

    private LogEntry[] Errors => Host.Log.Lines.Where(l => l.Level == LogLevel.Error).ToArray();

    /// <summary>
    /// Sets the text directly, then clicks the real button and insists that the click landed. A
    /// covered or misplaced button thus fails here and does not pass for a skin that did nothing.
    /// </summary>
    private void Press(string url)
    {
        _field.Text = url;
        Assert.True(Driver.Click(_button));
    }

    /// <summary>
    /// Also returns at once when no download was started, so callers must check the outcome for
    /// themselves.
    /// </summary>
    private void WaitForDownloads() =>
        Assert.True(Driver.RunUntilReal(() => Host.Web.InFlight == 0, Patience), "a download never completed");

    [Fact]
    public void A_typed_address_puts_the_picture_on_the_bodys_own_material_and_nowhere_else()
    {
        _server.MapBytes("/carro.png", TestPng.Small);
        // Goes through focus and keystrokes instead of Press, to cover the field itself.
        Driver.Click(_field);
        Driver.Type(_server.Url("/carro.png"));
        Assert.True(Driver.Click(_button));
        WaitForDownloads();

        var texture = Assert.IsType<Texture>(Shown);
        Assert.Equal((2, 3, TextureFormat.Rgba32), (texture.Width, texture.Height, texture.Format));
        Assert.Equal(TestPng.SmallRgba, texture.Pixels);
        // The body gets a material of its own, while the shared paint and the door that uses it
        // stay as they were.
        Assert.NotSame(_paint, _body.SharedMaterial);
        Assert.Same(_factoryLook, _paint.MainTexture);
        Assert.Same(_paint, _door.SharedMaterial);
        Assert.Equal(_server.Url("/carro.png"), _skin.url);
        Assert.Empty(Errors);
        Assert.Equal(0, Host.Routines.Count);
    }

    // Regression: the picture was multiplied by the paint colour (a blue picture on yellow paint showed black).
    [Fact]
    public void A_skin_shows_over_white_and_the_paint_colour_comes_back_when_it_goes()
    {
        var yellow = new Rgba(0.96f, 0.77f, 0.09f);
        // The colour is changed before the first skin, because the body's own material takes its
        // colour from the paint at that time.
        _paint.Color = yellow;
        _server.MapBytes("/azul.png", TestPng.SolidColor(4, 4, 0, 0, 255, 255));
        _server.MapBytes("/vermelho.png", TestPng.SolidColor(4, 4, 255, 0, 0, 255));

        Press(_server.Url("/azul.png"));
        WaitForDownloads();
        var own = _body.SharedMaterial!;
        Assert.NotSame(_paint, own);
        Assert.Equal(Rgba.White, own.Color);
        Assert.True(Shown!.ClampToEdge, "the roof would show the picture's bottom row");
        // Pixels are stored as RGBA bytes, so index 0 is red and index 2 is blue: 0 and 255 mean
        // the blue picture.
        Assert.Equal(0, Shown.Pixels[0]);
        Assert.Equal(255, Shown.Pixels[2]);
        // The shared paint, on the door, keeps its colour and its look.
        Assert.Equal(yellow, _paint.Color);
        Assert.Same(_factoryLook, _paint.MainTexture);

        // A second skin on top: still white, and the paint kept aside is still yellow, not the white of the first skin.
        Press(_server.Url("/vermelho.png"));
        WaitForDownloads();
        // The second skin reuses the body's own material and does not copy it again.
        Assert.Same(own, _body.SharedMaterial);
        Assert.Equal(Rgba.White, own.Color);
        Assert.Equal(255, Shown!.Pixels[0]);

        // Removal puts back both the texture and the colour that were kept aside when the first
        // skin went on.
        SkinLook.Remove(own);
        Assert.Same(_factoryLook, own.MainTexture);
        Assert.Equal(yellow, own.Color);
        Assert.False(SkinLook.HasSkin(own));
        // Taking off a skin that is not there changes nothing.
        SkinLook.Remove(own);
        Assert.Equal(yellow, own.Color);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_empty_field_logs_no_url_and_changes_nothing()
    {
        Press("");
        // Two extra frames give a wrongly started download or routine the chance to show up in the
        // checks below.
        Driver.RunFrames(2);
        Assert.Single(Host.Log.Lines);
        Assert.Equal(new LogEntry(LogLevel.Info, "No url"), Host.Log.Lines[0]);
        Assert.Same(_factoryLook, Shown);
        Assert.Equal(0, Host.Web.InFlight);
        Assert.Equal(0, Host.Routines.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("address")]
    public void Offline_a_press_does_nothing_and_logs_nothing(string field)
    {
        // The picture is mapped even though it must not be fetched, so that zero hits prove no
        // request was sent.
        _server.MapBytes("/carro.png", TestPng.Small);
        _world.Network.IsReachable = false;
        // Attribute arguments must be constants and the server's address is known only at run
        // time, so "address" merely marks the case with a real one. Offline is decided before the
        // empty-field check, which is why the empty case does not log "No url".
        Press(field == "" ? "" : _server.Url("/carro.png"));
        Driver.RunFrames(3);
        Assert.Empty(Host.Log.Lines);
        Assert.Same(_factoryLook, Shown);
        Assert.Equal(0, _server.Hits("/carro.png"));
        Assert.Equal(0, Host.Web.InFlight);
    }

    /// <summary>
    /// Each label must have a case in the switch of the test below. A label without one would leave
    /// the default address with nothing mapped to it.
    /// </summary>
    public static TheoryData<string, ImageDownloadErrorKind> Faults => new()
    {
        { "404", ImageDownloadErrorKind.HttpError },
        { "500", ImageDownloadErrorKind.HttpError },
        { "web page instead of a picture", ImageDownloadErrorKind.NotAnImage },
        { "truncated png", ImageDownloadErrorKind.DamagedImage },
        { "five-byte jpeg", ImageDownloadErrorKind.DamagedImage },
        { "photo with its exif cut off", ImageDownloadErrorKind.DamagedImage },
        { "png chunk length 0xFFFFFFF4", ImageDownloadErrorKind.DamagedImage },
        { "png header claiming 60000x60000", ImageDownloadErrorKind.TooLarge },
        { "real 16000x16000 png", ImageDownloadErrorKind.TooLarge },
        { "redirect loop", ImageDownloadErrorKind.TooManyRedirects },
        { "body over the size limit", ImageDownloadErrorKind.TooLarge },
        { "server never answers", ImageDownloadErrorKind.Timeout },
        { "decode over its deadline", ImageDownloadErrorKind.Timeout },
        { "decode memory taken by others", ImageDownloadErrorKind.OutOfDecodeMemory },
        { "ftp address", ImageDownloadErrorKind.UnsupportedScheme },
        { "abc", ImageDownloadErrorKind.InvalidAddress },
        { "unknown host", ImageDownloadErrorKind.HostNotFound },
        { "nothing listening", ImageDownloadErrorKind.ConnectionFailed },
        { "missing file", ImageDownloadErrorKind.FileNotFound },
        { "fifo", ImageDownloadErrorKind.NotAFile },
    };

    // Every fault leaves the car as it was, says why on exactly one Portuguese error line and beside the address
    // field, and lets go of the download.
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_download_keeps_the_texture_and_says_why(string fault, ImageDownloadErrorKind kind)
    {
        string url = _server.Url("/skin.png");
        switch (fault)
        {
            case "404":
                // The body is a valid picture, so the status alone has to make the download fail.
                _server.Map("/skin.png", e => e.RespondAsync(404, "Not Found", TestPng.Small, "image/png"));
                break;
            case "500":
                _server.Map("/skin.png", e => e.RespondAsync(500, "Internal Server Error", "<h1>erro</h1>"u8.ToArray(), "text/html"));
                break;
            case "web page instead of a picture":
                _server.MapBytes("/skin.png", "<!DOCTYPE html><html><body>Olá</body></html>"u8.ToArray(), "text/html");
                break;
            case "truncated png":
                _server.MapBytes("/skin.png", TestPng.Truncated());
                break;
            case "five-byte jpeg":
                _server.MapBytes("/skin.png", HostileImages.FiveByteJpeg, "image/jpeg");
                break;
            case "photo with its exif cut off":
                _server.MapBytes("/skin.png", HostileImages.PhotoWithCutExif(), "image/jpeg");
                break;
            case "png chunk length 0xFFFFFFF4":
                _server.MapBytes("/skin.png", HostileImages.PngChunkLengthNearFourGiB());
                break;
            case "png header claiming 60000x60000":
                _server.MapBytes("/skin.png", TestPng.WithClaimedSize(60000, 60000));
                break;
            case "real 16000x16000 png":
                _server.MapBytes("/skin.png", TestPng.Huge16000);
                break;
            case "redirect loop":
                // The address redirects to itself, so the chain ends only at the redirect limit.
                _server.MapRedirect("/skin.png", 302, "/skin.png");
                break;
            case "body over the size limit":
                // The 1 MiB body is sixteen times the 64 KiB limit. It is not a picture either, so
                // the expected TooLarge shows that size is judged before content.
                Host.Web.ImageOptions = new ImageDownloadOptions { MaxBytes = 64 * 1024, Timeout = TimeSpan.FromSeconds(10) };
                _server.MapBytes("/skin.png", new byte[1024 * 1024]);
                break;
            case "server never answers":
                Host.Web.ImageOptions = new ImageDownloadOptions { Timeout = TimeSpan.FromMilliseconds(400) };
                _server.Map("/skin.png", e => e.StallAsync());
                break;
            case "decode over its deadline":
                // Only the decode deadline is short. The picture has 4096 x 4096 pixels, nearly 17
                // million, far more than can be decoded in a millisecond.
                Host.Web.ImageOptions = new ImageDownloadOptions { Timeout = TimeSpan.FromSeconds(10), DecodeTimeout = TimeSpan.FromMilliseconds(1) };
                _server.MapBytes("/skin.png", LargeSolidPng.Value);
                break;
            case "decode memory taken by others":
                // Reserving 1000 of 1024 bytes leaves 24, which is not enough to decode even the
                // small picture.
                var budget = new DecodeMemoryBudget(1024);
                Assert.True(budget.TryReserve(1000));
                Host.Web.ImageOptions = new ImageDownloadOptions { Timeout = TimeSpan.FromSeconds(10), DecodeMemory = budget };
                _server.MapBytes("/skin.png", TestPng.Small);
                break;
            case "ftp address":
                url = $"ftp://127.0.0.1:{_server.Port}/skin.png";
                break;
            case "abc":
                url = "abc";
                break;
            case "unknown host":
                // The "invalid" top-level domain is reserved and does not resolve, so the lookup
                // fails without depending on a real site.
                url = "http://nao-existe.invalid/carro.png";
                break;
            case "nothing listening":
                // Port 0 makes the system choose a free port. Stopping the listener then leaves an
                // address where nothing accepts connections.
                var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
                probe.Start();
                url = $"http://127.0.0.1:{((System.Net.IPEndPoint)probe.LocalEndpoint).Port}/skin.png";
                probe.Stop();
                break;
            case "missing file":
                // The folder exists and only the file is absent.
                url = new Uri(Path.Combine(TempDirectory(), "nada.png")).AbsoluteUri;
                break;
            case "fifo":
                // Opening a FIFO to read normally blocks until a writer appears, and none ever
                // does here, so it has to be refused for not being a regular file.
                string fifo = Path.Combine(TempDirectory(), "skin.png");
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [fifo]))
                    mkfifo.WaitForExit();
                url = new Uri(fifo).AbsoluteUri;
                break;
        }
        // Taken before the press, so the last check can show that frames went on while the server
        // was silent.
        long framesBefore = Host.Clock.FrameCount;

        Press(url);
        WaitForDownloads();

        Assert.Same(_factoryLook, Shown);
        var error = Assert.Single(Errors);
        string reason = ImageDownloadException.ReasonOf(kind);
        // The log line may carry more detail after the reason, so only its start is compared. The
        // player's message must match exactly.
        Assert.StartsWith(URL_texture.FailurePrefix + reason, error.Text);
        Assert.DoesNotContain('\n', error.Text);
        Assert.Equal(URL_texture.PlayerMessagePrefix + reason, _message.Text);
        // One more frame shows that the failure is reported once and not on each frame.
        Host.Step(0.016f);
        Assert.Single(Errors);
        Assert.Equal(0, Host.Routines.Count);
        if (fault == "server never answers")
            Assert.True(Host.Clock.FrameCount - framesBefore > 5, "frames stopped while the server kept silent");
    }

    [Fact]
    public void The_message_stays_a_few_seconds_and_a_working_download_clears_it()
    {
        Press("abc");
        WaitForDownloads();
        string shown = URL_texture.PlayerMessagePrefix + "endereço inválido";
        Assert.Equal(shown, _message.Text);

        // At 0.1 s a frame this stops 0.2 s short of the limit, and the three frames after it go
        // 0.1 s past. If the limit were 4 seconds, that would be 38 frames to 3.8 s, then 4.1 s.
        Driver.RunFrames((int)(URL_texture.MessageSeconds * 10) - 2, 0.1f);
        Assert.Equal(shown, _message.Text);
        Driver.RunFrames(3, 0.1f);
        Assert.Equal("", _message.Text);

        // The message is raised again so that the working download, not the passing of time, is
        // what clears it.
        Press("abc");
        WaitForDownloads();
        Assert.Equal(shown, _message.Text);
        _server.MapBytes("/carro.png", TestPng.Small);
        Press(_server.Url("/carro.png"));
        WaitForDownloads();
        Assert.Equal("", _message.Text);
        Assert.Equal((2, 3), (Shown!.Width, Shown.Height));
    }

    /// <summary>
    /// Built only when the decode deadline case asks for it, then kept, as compressing that many
    /// pixels is slow.
    /// </summary>
    private static readonly Lazy<byte[]> LargeSolidPng = new(() => TestPng.SolidColor(4096, 4096, 10, 200, 10, 255));

    private string TempDirectory()
    {
        string directory = Path.Combine(Path.GetTempPath(), $"garagem-skin-{Guid.NewGuid():N}");
        Directory.CreateDirectory(directory);
        _tempDirectories.Add(directory);
        return directory;
    }

    [Fact]
    public void A_huge_picture_is_refused_from_its_header_before_any_pixel_is_decoded()
    {
        // Fetched before the allocation count starts, so that making the file is not charged to
        // the download.
        byte[] png = TestPng.Huge16000;
        // The file itself is small, so a refusal must come from the size in its header: 16000 x
        // 16000 x 4 bytes is 1,024,000,000.
        Assert.True(png.Length < 1024 * 1024);
        _server.MapBytes("/enorme.png", png);
        // Counts allocations of the whole process, so work done on background threads is included.
        long before = GC.GetTotalAllocatedBytes(precise: true);

        Press(_server.Url("/enorme.png"));
        WaitForDownloads();

        // Decoding would need a gigabyte of pixels; fetching a 1 MiB file needs a few megabytes.
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.True(allocated < 64L * 1024 * 1024, $"{allocated} bytes allocated");
        Assert.Same(_factoryLook, Shown);
        Assert.Single(Errors);
    }

    // A new press on the same car cancels the older download: only the newest address can land, in whichever
    // order the servers answer, and the cancelled one writes no error.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_press_cancels_the_older_download_of_the_same_car(bool olderServerAnswersFirst)
    {
        // The option keeps SetResult from running the server handler's continuation on the test's
        // own thread.
        var gateA = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var gateB = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var aCancelled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The two pictures differ in shape, so the final size tells which one landed: 3 x 1 for
        // the older, 1 x 2 for the newer.
        byte[] wide = TestPng.SolidColor(3, 1, 255, 0, 0, 255);
        byte[] tall = TestPng.SolidColor(1, 2, 0, 0, 255, 255);
        _server.Map("/a.png", async e =>
        {
            try
            {
                // Tied to the server's stopping token, so a handler whose gate is never opened
                // still ends when the server is disposed.
                await gateA.Task.WaitAsync(e.Stopping);
                await e.RespondAsync(200, "OK", wide, "image/png");
            }
            finally
            {
                aCancelled.TrySetResult();
            }
        });
        _server.Map("/b.png", async e =>
        {
            await gateB.Task.WaitAsync(e.Stopping);
            await e.RespondAsync(200, "OK", tall, "image/png");
        });

        Press(_server.Url("/a.png"));
        // Waits until the first request has reached the server, so the second press meets a
        // download that is really running.
        Assert.True(Driver.RunUntilReal(() => _server.Hits("/a.png") == 1, Patience));
        Press(_server.Url("/b.png"));
        Assert.True(Driver.RunUntilReal(() => _server.Hits("/b.png") == 1 && Host.Web.InFlight == 1, Patience),
            "the older download was not let go when the new press came");

        // The gates open in either order, but only after the older download has gone, so the order
        // of the answers must not matter.
        var (first, second) = olderServerAnswersFirst ? (gateA, gateB) : (gateB, gateA);
        first.SetResult();
        second.SetResult();
        WaitForDownloads();
        // Extra frames let a late picture or error from the cancelled download appear if there
        // were one.
        Driver.RunFrames(2);

        Assert.Equal((1, 2), (Shown!.Width, Shown.Height));
        Assert.Empty(Errors);
        Assert.Equal("", _message.Text);
    }

    // Guards presses that were never limited: twenty presses at a slow server held twenty downloads and decodes.
    [Fact]
    public void Many_presses_on_one_car_keep_at_most_one_download_running()
    {
        _server.Map("/lento.png", e => e.StallAsync());
        _server.MapBytes("/carro.png", TestPng.Small);

        for (int i = 0; i < 20; i++)
        {
            // The query makes each address different, so the presses are not repeats of one
            // address.
            Press(_server.Url("/lento.png") + "?n=" + i);
            Assert.True(Driver.RunUntilReal(() => Host.Web.InFlight <= 1, Patience), $"press {i} left {Host.Web.InFlight} downloads running");
        }

        Press(_server.Url("/carro.png"));
        WaitForDownloads();
        Assert.Equal((2, 3), (Shown!.Width, Shown.Height));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Presses_on_two_cars_do_not_cancel_each_other()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.Map("/a.png", async e =>
        {
            await gate.Task.WaitAsync(e.Stopping);
            await e.RespondAsync(200, "OK", TestPng.SolidColor(3, 1, 255, 0, 0, 255), "image/png");
        });
        _server.MapBytes("/b.png", TestPng.Small);
        // The second car shares the field and the paint with the first, so only its own component
        // and renderer keep the two apart.
        var other = _world.Add<URL_texture>("OutroCarro", s => s.inputText = _field);
        var otherBody = other.Owner.AddComponent<MeshRenderer>();
        otherBody.SharedMaterial = _paint;

        Press(_server.Url("/a.png"));
        Assert.True(Driver.RunUntilReal(() => _server.Hits("/a.png") == 1, Patience));
        _field.Text = _server.Url("/b.png");
        other.skin();
        // The count falls to one when the second car's picture is done, while the first is still
        // held at its gate.
        Assert.True(Driver.RunUntilReal(() => Host.Web.InFlight == 1, Patience));
        gate.SetResult();
        WaitForDownloads();

        Assert.Equal((3, 1), (Shown!.Width, Shown.Height));
        // Both bodies began with the same paint, yet each shows its own picture.
        Assert.Equal((2, 3), (otherBody.SharedMaterial!.MainTexture!.Width, otherBody.SharedMaterial.MainTexture.Height));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Clearing_the_field_and_pressing_again_logs_no_url_and_the_first_download_still_lands()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.Map("/carro.png", async e =>
        {
            await gate.Task.WaitAsync(e.Stopping);
            await e.RespondAsync(200, "OK", TestPng.Small, "image/png");
        });

        Press(_server.Url("/carro.png"));
        // The empty press stops at the log line and does not cancel the running download, unlike a
        // press with a new address.
        Press("");
        Assert.Contains(new LogEntry(LogLevel.Info, "No url"), Host.Log.Lines);
        Assert.Same(_factoryLook, Shown);

        gate.SetResult();
        WaitForDownloads();
        Assert.Equal((2, 3), (Shown!.Width, Shown.Height));
    }

    [Fact]
    public void Without_a_renderer_the_download_ends_in_one_error_and_no_material_changes()
    {
        _server.MapBytes("/carro.png", TestPng.Small);
        var field = _field;
        // This object gets no MeshRenderer, so the download itself works and the failure comes
        // only when the picture is to be applied.
        var bare = _world.Add<URL_texture>("SemRenderer", s => s.inputText = field);
        field.Text = _server.Url("/carro.png");
        bare.skin();
        WaitForDownloads();
        Assert.Single(Errors, e => e.Text.Contains("URL_texture"));
        // With no renderer of its own, the component must not fall back to the shared paint or to
        // the other car's body.
        Assert.Same(_factoryLook, _paint.MainTexture);
        Assert.Same(_paint, _body.SharedMaterial);
    }
}
