using System.Numerics;

namespace Garagem.Driving;

/// <summary>
/// Where the driving scene's asphalt lies: the plaza, the two crossing roads of the ground and the ring road
/// that joins them into a loop. The minimap and the prop placement read it; rectangles in world X and Z.
/// </summary>
public static class RoadLayout
{
    /// <summary>Half the side of the plaza round the origin, in metres.</summary>
    public const float PlazaHalf = 30f;

    /// <summary>Half the width of the crossing roads.</summary>
    public const float CrossHalfWidth = 5f;

    /// <summary>Distance from the origin to the middle of the ring road's four sides.</summary>
    public const float RingHalf = 90f;

    /// <summary>Half the width of the ring road.</summary>
    public const float RingHalfWidth = 5f;

    /// <summary>Half the side of the square the minimap shows.</summary>
    public const float MapHalf = 110f;

    /// <summary>The ring road's four sides as (min X, min Z, max X, max Z).</summary>
    public static readonly Vector4[] Ring =
    {
        new(-RingHalf - RingHalfWidth, RingHalf - RingHalfWidth, RingHalf + RingHalfWidth, RingHalf + RingHalfWidth),
        new(-RingHalf - RingHalfWidth, -RingHalf - RingHalfWidth, RingHalf + RingHalfWidth, -RingHalf + RingHalfWidth),
        new(RingHalf - RingHalfWidth, -RingHalf + RingHalfWidth, RingHalf + RingHalfWidth, RingHalf - RingHalfWidth),
        new(-RingHalf - RingHalfWidth, -RingHalf + RingHalfWidth, -RingHalf + RingHalfWidth, RingHalf - RingHalfWidth),
    };

    /// <summary>Whether a ground point is on asphalt, or within margin metres of it.</summary>
    public static bool IsRoad(float x, float z, float margin = 0f)
    {
        if (MathF.Abs(x) < PlazaHalf + margin && MathF.Abs(z) < PlazaHalf + margin)
            return true;
        if (MathF.Abs(x) < CrossHalfWidth + margin || MathF.Abs(z) < CrossHalfWidth + margin)
            return true;
        for (int i = 0; i < Ring.Length; i++)
        {
            var r = Ring[i];
            if (x > r.X - margin && x < r.Z + margin && z > r.Y - margin && z < r.W + margin)
                return true;
        }
        return false;
    }
}
