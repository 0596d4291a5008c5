/*
 * Sort of a Light, which starts as Point although default(LightKind) is Directional.
 */
namespace Garagem.Platform.Rendering;

public enum LightKind
{
    Directional,
    Point,
    Spot,
}
