/*
 * Holds lamp emission colours and intensities as fixed values; ContentMaterials reads the three
 * off colours as the starting glow of its lens materials.
 */
using Garagem.Platform.Rendering;

namespace Garagem.Content;

/// <summary>Lens glow and light settings of the car lamps, off and on.</summary>
internal static class LampLook
{
    /// <summary>
    /// Off colours stay just above black, so an unlit lens keeps a faint tint.
    /// </summary>
    public static readonly Rgba HeadOff = new(0.10f, 0.10f, 0.11f);
    public static readonly Rgba HeadOn = new(1f, 0.96f, 0.85f);
    public static readonly Rgba TailOff = new(0.12f, 0.01f, 0.01f);
    public static readonly Rgba TailOn = new(1f, 0.1f, 0.08f);
    public static readonly Rgba IndicatorOff = new(0.10f, 0.05f, 0f);
    public static readonly Rgba IndicatorOn = new(1f, 0.6f, 0.05f);

    public const float HeadIntensity = 2.5f;
    public const float TailIntensity = 1.2f;
    public const float IndicatorIntensity = 1f;
}
