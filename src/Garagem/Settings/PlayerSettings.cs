namespace Garagem.Settings;

/// <summary>
/// The player's desktop settings, remembered between runs. The quality level and the shadow switch are not here:
/// they last only until the game ends.
/// </summary>
public sealed class PlayerSettings
{
    /// <summary>Frame-rate limits offered; 0 is no limit.</summary>
    public static readonly int[] FpsLimits = { 30, 60, 120, 144, 0 };

    /// <summary>Cultures offered for money and numbers, with what the screen calls them.</summary>
    public static readonly (string Name, string Label)[] Cultures =
    {
        ("pt-BR", "Português (Brasil)"),
        ("pt-PT", "Português (Portugal)"),
        ("en-US", "English (US)"),
        ("es-ES", "Español"),
    };

    /// <summary>Interface scales offered, in percent.</summary>
    public static readonly int[] UiScales = { 100, 125, 150, 200 };

    /// <summary>How long a day of the driving scene lasts, in minutes; 0 stops the clock at the hour it shows.</summary>
    public static readonly int[] DayLengths = { 12, 24, 48, 0 };

    public bool Fullscreen { get; set; }

    /// <summary>Minutes a day lasts (one of <see cref="DayLengths"/>; 0: the time of day stands still).</summary>
    public int DayMinutes { get; set; } = 24;

    /// <summary>Headlights switched on at dusk and off in the morning for the player; off by default ("l" alone then).</summary>
    public bool AutoHeadlights { get; set; }

    /// <summary>Size of the interface on top of fitting the window, in percent (one of <see cref="UiScales"/>).</summary>
    public int UiScalePercent { get; set; } = 100;

    public bool VSync { get; set; } = true;

    /// <summary>Frames per second at most; 0 for no limit.</summary>
    public int FpsLimit { get; set; } = 60;

    public bool ShowFps { get; set; }

    /// <summary>Share of the town's traffic that drives, 0–100 % (0: no traffic).</summary>
    public int TrafficDensity { get; set; } = Traffic.Trafego.DefaultDensity;

    /// <summary>Volumes from 0 to 1.</summary>
    public float MasterVolume { get; set; } = 1f;

    public float MusicVolume { get; set; } = 1f;

    public float EffectsVolume { get; set; } = 1f;

    /// <summary>The music goes on playing when the player leaves the car for the showroom or the menu.</summary>
    public bool MusicOutsideCar { get; set; }

    /// <summary>Culture of money and number texts, applied at the next start.</summary>
    public string Culture { get; set; } = "pt-BR";

    /// <summary>Traction and stability help for the player's car (the arcade feel; off lets it drift freely).</summary>
    public bool Assistencias { get; set; } = true;

    /// <summary>The player's gearbox.</summary>
    public Garagem.Driving.TipoCambio Cambio { get; set; } = Garagem.Driving.TipoCambio.Automatico;

    /// <summary>Camera shake on impacts and a wider view at speed.</summary>
    public bool MovimentoCamera { get; set; } = true;

    /// <summary>Crashes dent, crack and scratch the car.</summary>
    public bool Danos { get; set; } = true;

    public ControlBindings Bindings { get; } = new();

    /// <summary>The driving scene's folding panels, by the id the settings file names them with.</summary>
    public static readonly string[] HudPanels = { "musica", "portas", "luzes" };

    /// <summary>Which of <see cref="HudPanels"/> the player folded to their title bar.</summary>
    public bool[] PanelFolded { get; } = new bool[HudPanels.Length];

    /// <summary>Which of <see cref="HudPanels"/> stay open at speed.</summary>
    public bool[] PanelPinned { get; } = new bool[HudPanels.Length];

    /// <summary>Lines of the file this game does not know (a newer version's), written back unchanged.</summary>
    public List<KeyValuePair<string, string>> UnknownEntries { get; } = new();
}
