namespace Garagem.Platform.Rendering;

/// <summary>Global rendering quality: kept across scene loads, changed by the settings.</summary>
public sealed class QualitySettings
{
    /// <summary>0 low, 1 medium, 2 high.</summary>
    public int QualityLevel { get; set; } = 2;

    public ShadowMode Shadows { get; set; } = ShadowMode.HardAndSoft;
}
