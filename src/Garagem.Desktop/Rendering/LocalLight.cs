using System.Numerics;

namespace Garagem.Desktop.Rendering;

/// <summary>A point or spot light as the shader takes it. A point light is a spot with a cone that takes in everything.</summary>
public struct LocalLight
{
    /// <summary>Cone edge of a point light: below any cosine, so the cone term is always full.</summary>
    public const float PointCosEdge = -2f;

    public Vector3 Position;

    /// <summary>Reach in metres; nothing beyond it is lit.</summary>
    public float Range;

    /// <summary>Direction the light travels (spots).</summary>
    public Vector3 Direction;

    /// <summary>Cosine of half the cone's angle; <see cref="PointCosEdge"/> for a point light.</summary>
    public float CosEdge;

    /// <summary>Colour times intensity.</summary>
    public Vector3 Colour;

    /// <summary>1 / the width, in cosine, of the cone's soft rim.</summary>
    public float InverseRim;

    /// <summary>A point light.</summary>
    public static LocalLight Point(Vector3 position, float range, Vector3 colour) => new()
    {
        Position = position,
        Range = MathF.Max(range, 0.01f),
        Direction = -Vector3.UnitY,
        CosEdge = PointCosEdge,
        Colour = colour,
        InverseRim = 1f,
    };

    /// <summary>A spot light whose cone fades over its outer quarter (in cosine).</summary>
    public static LocalLight Spot(Vector3 position, Vector3 direction, float range, float angleDegrees, Vector3 colour)
    {
        float cosEdge = MathF.Cos(Math.Clamp(angleDegrees, 1f, 179f) * 0.5f * (MathF.PI / 180f));
        return new LocalLight
        {
            Position = position,
            Range = MathF.Max(range, 0.01f),
            Direction = direction,
            CosEdge = cosEdge,
            Colour = colour,
            InverseRim = 1f / MathF.Max(0.25f * (1f - cosEdge), 1e-4f),
        };
    }
}
