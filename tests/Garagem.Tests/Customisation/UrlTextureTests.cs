using Garagem.Customisation;
using Garagem.Platform;
using Garagem.Platform.Headless;
using Garagem.Platform.Ui;
using Garagem.Platform.Web;
using Garagem.Tests.TestSupport;
using Garagem.Tests.Web;

namespace Garagem.Tests.Customisation;

public sealed class UrlTextureTests : IDisposable
{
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

    public UrlTextureTests()
    {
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
        _skin = _world.Add<URL_texture>("Carroceria", s => s.inputText = _field, car);
        _body = _skin.Owner.AddComponent<MeshRenderer>();
        _body.SharedMaterial = _paint;
        _button.OnClick.AddListener(_skin.skin);
        Host.Web.ImageOptions = new ImageDownloadOptions { Timeout = TimeSpan.FromSeconds(10) };
        Host.Step(0.016f);
    }

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    private Host Host => _world.Host;

    private HeadlessDriver Driver => _world.Driver;

    private Texture? Shown => _body.SharedMaterial?.MainTexture;

    private LogEntry[] Errors => Host.Log.Lines.Where(l => l.Level == LogLevel.Error).ToArray();

    private void Press(string url)
    {
        _field.Text = url;
        Assert.True(Driver.Click(_button));
    }

    private void WaitForDownloads() =>
        Assert.True(Driver.RunUntilReal(() => Host.Web.InFlight == 0, Patience), "a download never completed");

    [Fact]
    public void A_typed_address_puts_the_picture_on_the_bodys_own_material_and_nowhere_else()
    {
        _server.MapBytes("/carro.png", TestPng.Small);
        Driver.Click(_field);
        Driver.Type(_server.Url("/carro.png"));
        Assert.True(Driver.Click(_button));
        WaitForDownloads();

        var texture = Assert.IsType<Texture>(Shown);
        Assert.Equal((2, 3, TextureFormat.Rgba32), (texture.Width, texture.Height, texture.Format));
        Assert.Equal(TestPng.SmallRgba, texture.Pixels);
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
        _paint.Color = yellow;
        _server.MapBytes("/azul.png", TestPng.SolidColor(4, 4, 0, 0, 255, 255));
        _server.MapBytes("/vermelho.png", TestPng.SolidColor(4, 4, 255, 0, 0, 255));

        Press(_server.Url("/azul.png"));
        WaitForDownloads();
        var own = _body.SharedMaterial!;
        Assert.NotSame(_paint, own);
        Assert.Equal(Rgba.White, own.Color);
        Assert.True(Shown!.ClampToEdge, "the roof would show the picture's bottom row");
        Assert.Equal(0, Shown.Pixels[0]);
        Assert.Equal(255, Shown.Pixels[2]);
        // The shared paint, on the door, keeps its colour and its look.
        Assert.Equal(yellow, _paint.Color);
        Assert.Same(_factoryLook, _paint.MainTexture);

        // A second skin on top: still white, and the paint kept aside is still yellow, not the white of the first skin.
        Press(_server.Url("/vermelho.png"));
        WaitForDownloads();
        Assert.Same(own, _body.SharedMaterial);
        Assert.Equal(Rgba.White, own.Color);
        Assert.Equal(255, Shown!.Pixels[0]);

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
        _server.MapBytes("/carro.png", TestPng.Small);
        _world.Network.IsReachable = false;
        Press(field == "" ? "" : _server.Url("/carro.png"));
        Driver.RunFrames(3);
        Assert.Empty(Host.Log.Lines);
        Assert.Same(_factoryLook, Shown);
        Assert.Equal(0, _server.Hits("/carro.png"));
        Assert.Equal(0, Host.Web.InFlight);
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "404", "HTTP 404 Not Found from " },
        { "500", "HTTP 500 Internal Server Error from " },
        { "web page instead of a picture", "not an image from " },
        { "truncated png", "corrupt image from " },
        { "png header claiming 60000x60000", "image too large: 60000x60000" },
        { "real 16000x16000 png", "image too large: 16000x16000" },
        { "redirect loop", "too many redirects" },
        { "body over the size limit", "file too large" },
        { "server never answers", "timed out after 0.4 s" },
        { "ftp address", "unsupported address 'ftp://" },
        { "nothing listening", "could not download " },
    };

    // Every fault leaves the car as it was, says why on exactly one error line, and lets go of the download.
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_download_keeps_the_texture_and_writes_one_error_line(string fault, string reason)
    {
        string url = _server.Url("/skin.png");
        switch (fault)
        {
            case "404":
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
            case "png header claiming 60000x60000":
                _server.MapBytes("/skin.png", TestPng.WithClaimedSize(60000, 60000));
                break;
            case "real 16000x16000 png":
                _server.MapBytes("/skin.png", TestPng.Huge16000);
                break;
            case "redirect loop":
                _server.MapRedirect("/skin.png", 302, "/skin.png");
                break;
            case "body over the size limit":
                Host.Web.ImageOptions = new ImageDownloadOptions { MaxBytes = 64 * 1024, Timeout = TimeSpan.FromSeconds(10) };
                _server.MapBytes("/skin.png", new byte[1024 * 1024]);
                break;
            case "server never answers":
                Host.Web.ImageOptions = new ImageDownloadOptions { Timeout = TimeSpan.FromMilliseconds(400) };
                _server.Map("/skin.png", e => e.StallAsync());
                break;
            case "ftp address":
                url = $"ftp://127.0.0.1:{_server.Port}/skin.png";
                break;
            case "nothing listening":
                var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
                probe.Start();
                url = $"http://127.0.0.1:{((System.Net.IPEndPoint)probe.LocalEndpoint).Port}/skin.png";
                probe.Stop();
                break;
        }
        long framesBefore = Host.Clock.FrameCount;

        Press(url);
        WaitForDownloads();
        Host.Step(0.016f);

        Assert.Same(_factoryLook, Shown);
        var error = Assert.Single(Errors);
        Assert.StartsWith(URL_texture.FailurePrefix + reason, error.Text);
        Assert.DoesNotContain('\n', error.Text);
        Assert.Equal(0, Host.Routines.Count);
        if (fault == "server never answers")
            Assert.True(Host.Clock.FrameCount - framesBefore > 5, "frames stopped while the server kept silent");
    }

    [Fact]
    public void A_huge_picture_is_refused_from_its_header_before_any_pixel_is_decoded()
    {
        byte[] png = TestPng.Huge16000;
        Assert.True(png.Length < 1024 * 1024);
        _server.MapBytes("/enorme.png", png);
        long before = GC.GetTotalAllocatedBytes(precise: true);

        Press(_server.Url("/enorme.png"));
        WaitForDownloads();

        // Decoding would need a gigabyte of pixels; fetching a 1 MiB file needs a few megabytes.
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.True(allocated < 64L * 1024 * 1024, $"{allocated} bytes allocated");
        Assert.Same(_factoryLook, Shown);
        Assert.Single(Errors);
    }

    // The texture of whichever download completes last stays, whatever the order of the presses.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_two_presses_the_download_that_completes_last_stays(bool firstCompletesLast)
    {
        var gateA = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var gateB = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        byte[] wide = TestPng.SolidColor(3, 1, 255, 0, 0, 255);
        byte[] tall = TestPng.SolidColor(1, 2, 0, 0, 255, 255);
        _server.Map("/a.png", async e =>
        {
            await gateA.Task.WaitAsync(e.Stopping);
            await e.RespondAsync(200, "OK", wide, "image/png");
        });
        _server.Map("/b.png", async e =>
        {
            await gateB.Task.WaitAsync(e.Stopping);
            await e.RespondAsync(200, "OK", tall, "image/png");
        });

        Press(_server.Url("/a.png"));
        Press(_server.Url("/b.png"));
        Assert.True(Driver.RunUntilReal(() => _server.Hits("/a.png") == 1 && _server.Hits("/b.png") == 1, Patience));
        Assert.Equal(2, Host.Web.InFlight);

        var (early, late) = firstCompletesLast ? (gateB, gateA) : (gateA, gateB);
        early.SetResult();
        Assert.True(Driver.RunUntilReal(() => Host.Web.InFlight == 1, Patience));
        Assert.Equal(firstCompletesLast ? (1, 2) : (3, 1), (Shown!.Width, Shown.Height));

        late.SetResult();
        WaitForDownloads();
        Assert.Equal(firstCompletesLast ? (3, 1) : (1, 2), (Shown!.Width, Shown.Height));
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
        var bare = _world.Add<URL_texture>("SemRenderer", s => s.inputText = field);
        field.Text = _server.Url("/carro.png");
        bare.skin();
        WaitForDownloads();
        Assert.Single(Errors, e => e.Text.Contains("URL_texture"));
        Assert.Same(_factoryLook, _paint.MainTexture);
        Assert.Same(_paint, _body.SharedMaterial);
    }
}
