/*
 * Shadow settings, which QualityPreset.ShadowTaps turns into 0, 1 or 4 lookups.
 */
namespace Garagem.Platform.Rendering;

public enum ShadowMode
{
    None,
    HardOnly,
    HardAndSoft,
}
