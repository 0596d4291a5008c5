/*
 * Runs command lines through CommandLine.Parse and checks which of three outcomes comes back:
 * options, an error or a request for help. Parse supplies a fixed home folder, working folder and
 * environment, so results do not depend on the machine running the tests. Ok builds on it for
 * lines that must succeed, and the table of valid lines compares its result with a baseline
 * changed only in the fields under test. Refused lines and help go to Parse directly, because they
 * yield no options to unwrap.
 */
using Garagem.Desktop.Cli;

namespace Garagem.Tests.Desktop;

public sealed class CommandLineTests
{
    /// <summary>
    /// Expected paths below are spelled out from these two: the default data folder lies under
    /// Home, and relative arguments are joined to Cwd. Changing either means changing those
    /// literals too.
    /// </summary>
    private const string Home = "/home/ana";
    private const string Cwd = "/work/jogo";

    /// <summary>
    /// Arguments are cut at each space, so no test value can contain one. The empty string needs
    /// its own branch because Split would turn it into one empty argument instead of none. The
    /// lookup answers null for any variable but XDG_DATA_HOME.
    /// </summary>
    private static ParsedCommandLine Parse(string args, string? xdgDataHome = null) =>
        CommandLine.Parse(args.Length == 0 ? [] : args.Split(' '), name => name == "XDG_DATA_HOME" ? xdgDataHome : null, Home, Cwd);

    /// <summary>
    /// Checks the error before unwrapping the options, so a line refused by mistake fails with the
    /// parser's own message rather than a bare type mismatch.
    /// </summary>
    private static DesktopOptions Ok(string args)
    {
        var parsed = Parse(args);
        Assert.Null(parsed.Error);
        Assert.False(parsed.ShowHelp);
        return Assert.IsType<DesktopOptions>(parsed.Options);
    }

    [Fact]
    public void NoArgumentsRunsTheBootSceneForeverWithSoundInPortuguese()
    {
        var o = Ok("");
        Assert.Equal("/home/ana/.local/share/garagem", o.DataDirectory);
        Assert.Null(o.StartScene);
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.FixedFrameSeconds);
        Assert.False(o.NoAudio);
        Assert.Equal("pt-BR", o.Culture);
    }

    /// <summary>
    /// Each row compares the whole options value, so an option that also alters a field it should
    /// not touch fails its row. Later arguments override earlier ones (--frames 5 --frames 7 gives
    /// 7), and some options fill in others: --screenshot alone sets Frames to 1.
    /// </summary>
    public static TheoryData<string, DesktopOptions> Valid => new()
    {
        { "--data-dir /tmp/d", Expected with { DataDirectory = "/tmp/d" } },
        // Relative paths are taken from the working folder, so a later chdir cannot move them.
        { "--data-dir dados", Expected with { DataDirectory = "/work/jogo/dados" } },
        { "--data-dir=/tmp/x", Expected with { DataDirectory = "/tmp/x" } },
        { "--scene MenuOficial", Expected with { StartScene = "MenuOficial" } },
        { "--frames 120", Expected with { Frames = 120 } },
        { "--frames=1", Expected with { Frames = 1 } },
        { "--frames 120 --screenshot shot.png", Expected with { Frames = 120, ScreenshotPath = "/work/jogo/shot.png" } },
        // A screenshot alone is of the first frame.
        { "--screenshot /tmp/a.png", Expected with { Frames = 1, ScreenshotPath = "/tmp/a.png" } },
        { "--fixed-dt 0.05", Expected with { FixedFrameSeconds = 0.05f } },
        { "--no-audio", Expected with { NoAudio = true } },
        { "--msaa", Expected with { Msaa = true } },
        { "--culture en-US", Expected with { Culture = "en-US" } },
        { "--menu pausa", Expected with { OpenMenu = "pausa" } },
        { "--menu=controles", Expected with { OpenMenu = "controles" } },
        { "--qualidade 0", Expected with { QualityLevel = 0 } },
        { "--qualidade=2", Expected with { QualityLevel = 2 } },
        { "--rpm 3000", Expected with { HoldRpm = 3000 } },
        // An activity starts in the driving scene unless another scene is asked for.
        { "--atividade tempo-anel --autodrive", Expected with { Activity = "tempo-anel", AutoDrive = true, StartScene = "JogoOficial" } },
        { "--atividade=vaga-praca --scene JogoCatalogo2", Expected with { Activity = "vaga-praca", StartScene = "JogoCatalogo2" } },
        { "--frames 5 --frames 7", Expected with { Frames = 7 } },
        { "--anuncios falha", Expected with { Ads = "falha" } },
        { "--anuncios=lento --consentimento-sempre", Expected with { Ads = "lento", ConsentEveryStart = true } },
        { "--mostrar-anuncio recompensado", Expected with { ShowAd = "recompensado" } },
        { "--no-audio --scene JogoOficial --frames 3", Expected with { NoAudio = true, StartScene = "JogoOficial", Frames = 3 } },
    };

    /// <summary>
    /// The options of an empty command line. DataDirectory is set here because the parser works it
    /// out from the home folder; the other fields rest on the defaults of DesktopOptions.
    /// </summary>
    private static DesktopOptions Expected => new() { DataDirectory = "/home/ana/.local/share/garagem" };

    [Theory]
    [MemberData(nameof(Valid))]
    public void ValidCommandLines(string args, DesktopOptions expected) => Assert.Equal(expected, Ok(args));

    /// <summary>
    /// The second value must appear in the error. A bad value is expected in quotes, so '0' cannot
    /// be satisfied by a stray digit in the message; a missing value, an unknown option or a value
    /// given to a plain switch is expected by the argument's name.
    /// </summary>
    [Theory]
    [InlineData("--verbose", "--verbose")]
    [InlineData("-x", "-x")]
    [InlineData("jogo", "jogo")]
    [InlineData("--frames", "--frames")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--frames 0", "'0'")]
    [InlineData("--frames -3", "'-3'")]
    [InlineData("--frames 2.5", "'2.5'")]
    [InlineData("--frames muitos", "'muitos'")]
    [InlineData("--fixed-dt 0", "'0'")]
    [InlineData("--fixed-dt -0.1", "'-0.1'")]
    [InlineData("--fixed-dt 5", "'5'")]
    [InlineData("--fixed-dt NaN", "'NaN'")]
    [InlineData("--fixed-dt 0,05", "'0,05'")]
    [InlineData("--culture xx-Inventado", "'xx-Inventado'")]
    [InlineData("--no-audio=1", "--no-audio")]
    [InlineData("--msaa=on", "--msaa")]
    [InlineData("--scene=", "--scene")]
    [InlineData("--tap q", "'q'")]
    [InlineData("--tap q@0", "'q@0'")]
    [InlineData("--tap @5", "'@5'")]
    [InlineData("--click CAPO1@dez", "'CAPO1@dez'")]
    [InlineData("--click CAPO1@-2", "'CAPO1@-2'")]
    [InlineData("--anuncios quebrado", "'quebrado'")]
    [InlineData("--anuncios", "--anuncios")]
    [InlineData("--consentimento-sempre=1", "--consentimento-sempre")]
    [InlineData("--mostrar-anuncio banner", "'banner'")]
    [InlineData("--menu ajuda", "'ajuda'")]
    [InlineData("--qualidade 3", "'3'")]
    [InlineData("--qualidade alta", "'alta'")]
    [InlineData("--rpm 400", "'400'")]
    [InlineData("--rpm 3000.5", "'3000.5'")]
    public void BadCommandLinesAreRefusedNamingTheCulprit(string args, string named)
    {
        // A refused line gives no options at all, so a caller cannot start with half of them
        // applied.
        var parsed = Parse(args);
        Assert.Null(parsed.Options);
        Assert.False(parsed.ShowHelp);
        Assert.NotNull(parsed.Error);
        Assert.Contains(named, parsed.Error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames 3 --help")]
    // Help wins even over an error after it: the user asked how to call the program.
    [InlineData("--help --bogus")]
    public void HelpIsAskedFor(string args)
    {
        var parsed = Parse(args);
        Assert.True(parsed.ShowHelp);
        Assert.Null(parsed.Error);
    }

    [Fact]
    public void TapsAndClicksKeepTheirOrderAndTheNameBeforeTheLastAt()
    {
        // The two kinds share one list in the order typed, neither grouped nor sorted by number:
        // 40 stays ahead of 7. Splitting at the last @ lets a name contain one, so a@b@7 gives the
        // name a@b and the number 7.
        var o = Ok("--click DiaNoite@2 --tap l@3 --tap=q@40 --click a@b@7");
        Assert.Equal(
            new[]
            {
                new ScriptedInput(ScriptedInputKind.Click, "DiaNoite", 2),
                new ScriptedInput(ScriptedInputKind.Tap, "l", 3),
                new ScriptedInput(ScriptedInputKind.Tap, "q", 40),
                new ScriptedInput(ScriptedInputKind.Click, "a@b", 7),
            },
            o.Inputs);
        // Without taps or clicks the list is empty, not null, so it can be walked without a check.
        Assert.Empty(Ok("--frames 3").Inputs);
    }

    [Fact]
    public void UsageListsEveryOption()
    {
        // This list is kept by hand: a new option is checked against the usage text only once it
        // is added here.
        foreach (var option in new[] { "--data-dir", "--scene", "--frames", "--screenshot", "--fixed-dt", "--no-audio", "--msaa", "--culture", "--tap", "--click", "--menu", "--qualidade", "--exportar-icone", "--rpm", "--atividade", "--help" })
            Assert.Contains(option, CommandLine.Usage);
    }

    [Theory]
    [InlineData("/var/dados", "/var/dados/garagem")]
    [InlineData(null, "/home/ana/.local/share/garagem")]
    [InlineData("", "/home/ana/.local/share/garagem")]
    // A relative XDG_DATA_HOME is invalid and ignored.
    [InlineData("dados", "/home/ana/.local/share/garagem")]
    public void DataFolderFollowsXdgDataHome(string? xdg, string expected)
    {
        // The folder is checked both through a full parse and by calling DefaultDataDirectory
        // directly, so the two cannot drift apart. An absolute XDG_DATA_HOME gets garagem
        // appended; unset, empty and relative values all fall back to the home folder.
        var o = Parse("", xdg).Options!;
        Assert.Equal(expected, o.DataDirectory);
        Assert.Equal(expected, CommandLine.DefaultDataDirectory(name => name == "XDG_DATA_HOME" ? xdg : null, Home));
    }
}
