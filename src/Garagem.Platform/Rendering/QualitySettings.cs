namespace Garagem.Platform.Rendering;

/// <summary>Global rendering quality: kept across scene loads, changed by the settings.</summary>
public sealed class QualitySettings
{
    /// <summary>0 low, 1 medium, 2 high. Setting it alone changes no other value; <see cref="SetLevel"/> applies the whole level.</summary>
    public int QualityLevel { get; set; } = 2;

    public ShadowMode Shadows { get; set; } = ShadowMode.HardAndSoft;

    /// <summary>The player's master switch: when false nothing casts shadows, whatever <see cref="Shadows"/> holds.</summary>
    public bool ShadowsAllowed { get; set; } = true;

    /// <summary>The shadows to draw: <see cref="Shadows"/> unless the player switched them off.</summary>
    public ShadowMode EffectiveShadows => ShadowsAllowed ? Shadows : ShadowMode.None;

    /// <summary>Shadow-map lookups per pixel to draw with: the shadow setting, capped by the level.</summary>
    public int ShadowTaps => Preset.ShadowTaps(EffectiveShadows);

    /// <summary>Everything the current level contains.</summary>
    public QualityPreset Preset => QualityPreset.For(QualityLevel);

    /// <summary>Switches to a level (clamped to 0..2) with all of its settings at once.</summary>
    public void SetLevel(int level)
    {
        QualityLevel = Math.Clamp(level, QualityPreset.Low, QualityPreset.High);
        Shadows = Preset.Shadows;
    }
}
