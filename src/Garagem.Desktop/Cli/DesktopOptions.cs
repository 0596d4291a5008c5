namespace Garagem.Desktop.Cli;

/// <summary>What the command line asked the desktop game for.</summary>
public sealed record DesktopOptions
{
    /// <summary>Folder of the preference file and the log.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Scene to start in instead of the boot scene.</summary>
    public string? StartScene { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Absolute path of the PNG the last frame is saved to; null takes none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frame time fed to every step instead of the real one, in seconds.</summary>
    public float? FixedFrameSeconds { get; init; }

    public bool NoAudio { get; init; }

    /// <summary>Absolute path of an audio file to play once the game is up; null plays nothing.</summary>
    public string? PlayPath { get; init; }

    /// <summary>4x multisampling. Off by default: with software GL it adds about 0.15 s to opening the window.</summary>
    public bool Msaa { get; init; }

    /// <summary>Key taps and button clicks fed in at given frames (for smoke runs and screenshots).</summary>
    public IReadOnlyList<ScriptedInput> Inputs { get; init; } = Array.Empty<ScriptedInput>();
    /// <summary>Ad network behaviour for a play test: "normal", "falha" (every load fails) or "lento" (slow loads).</summary>
    public string Ads { get; init; } = "normal";

    /// <summary>Offer the consent form at every start, even after an answer.</summary>
    public bool ConsentEveryStart { get; init; }

    /// <summary>Shows this full-screen ad ("interstitial" or "recompensado") as soon as one has loaded (smoke runs).</summary>
    public string? ShowAd { get; init; }

    /// <summary>Engine speed the car's sound is held at, whatever the car does (a pitch check); null follows the car.</summary>
    public int? HoldRpm { get; init; }

    /// <summary>An activity to start in the driving scene (--atividade); with <see cref="AutoDrive"/> the scripted driver runs it.</summary>
    public string? Activity { get; init; }

    /// <summary>Holds the throttle of the player's car and prints the distance it covered on exit (a smoke check).</summary>
    public bool AutoDrive { get; init; }

    /// <summary>A town place the player's car is set down at when it appears (--lugar), or null.</summary>
    public string? Place { get; init; }

    /// <summary>With <see cref="AutoDrive"/>: the car is flicked into a handbrake slide that is then held (for screenshots).</summary>
    public bool AutoDriveDrift { get; init; }

    /// <summary>Times the 3D scene at each quality level against a bare raylib loop, prints the figures and exits.</summary>
    public bool BenchRender { get; init; }

    /// <summary>Time of day the driving scene shows from the start (0–24), for screenshots; null keeps the usual morning.</summary>
    public float? Hour { get; init; }

    /// <summary>Culture name for currency and number texts.</summary>
    public string Culture { get; init; } = CommandLine.DefaultCulture;

    /// <summary>Menu opened once the first scene runs ("pausa", "configuracoes", "controles"), for smoke runs and screenshots.</summary>
    public string? OpenMenu { get; init; }

    /// <summary>Quality level to start at (0..2), or null for the game's default; never stored.</summary>
    public int? QualityLevel { get; init; }

    /// <summary>Folder to write the game's icon files into before exiting (packaging); null runs the game.</summary>
    public string? IconExportFolder { get; init; }
}
