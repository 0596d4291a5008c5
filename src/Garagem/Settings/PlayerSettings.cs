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

    public bool Fullscreen { get; set; }

    /// <summary>Size of the interface on top of fitting the window, in percent (one of <see cref="UiScales"/>).</summary>
    public int UiScalePercent { get; set; } = 100;

    public bool VSync { get; set; } = true;

    /// <summary>Frames per second at most; 0 for no limit.</summary>
    public int FpsLimit { get; set; } = 60;

    public bool ShowFps { get; set; }

    /// <summary>Volumes from 0 to 1.</summary>
    public float MasterVolume { get; set; } = 1f;

    public float MusicVolume { get; set; } = 1f;

    public float EffectsVolume { get; set; } = 1f;

    /// <summary>The music goes on playing when the player leaves the car for the showroom or the menu.</summary>
    public bool MusicOutsideCar { get; set; }

    /// <summary>Culture of money and number texts, applied at the next start.</summary>
    public string Culture { get; set; } = "pt-BR";

    public ControlBindings Bindings { get; } = new();

    /// <summary>Lines of the file this game does not know (a newer version's), written back unchanged.</summary>
    public List<KeyValuePair<string, string>> UnknownEntries { get; } = new();
}
