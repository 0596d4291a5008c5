using System.Numerics;

namespace Garagem.Driving;

/// <summary>
/// The driving scene's town: the plaza, the two crossing roads of the ground, the ring road that joins them into a loop,
/// the dirt track round it all and the fence at its edge. The minimap, the prop placement, the tyres' surfaces, the
/// fence and the rescue of a car that leaves the town read it; rectangles in world X and Z.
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

    /// <summary>Distance from the origin to the middle of the dirt track's four sides.</summary>
    public const float TrackHalf = 116f;

    /// <summary>Half the width of the dirt track.</summary>
    public const float TrackHalfWidth = 4f;

    /// <summary>Distance from the origin to the fence that closes the town on its four sides.</summary>
    public const float BoundaryHalf = 126f;

    /// <summary>Half the side of the square the minimap shows: the whole town, fence included.</summary>
    public const float MapHalf = 132f;

    /// <summary>The ring road's four sides as (min X, min Z, max X, max Z).</summary>
    public static readonly Vector4[] Ring = Square(RingHalf, RingHalfWidth);

    /// <summary>The dirt track's four sides as (min X, min Z, max X, max Z).</summary>
    public static readonly Vector4[] Track = Square(TrackHalf, TrackHalfWidth);

    /// <summary>How far the crossing roads' centre lines run from the origin: a car set down at their ends has room before the track.</summary>
    public const float CrossReach = TrackHalf - TrackHalfWidth - 4f;

    /// <summary>The asphalt roads' centre lines as (start X, start Z, end X, end Z): the crossing roads, then the ring's sides.</summary>
    public static readonly Vector4[] CentreLines =
    {
        new(0f, -CrossReach, 0f, CrossReach), new(-CrossReach, 0f, CrossReach, 0f),
        new(-RingHalf, RingHalf, RingHalf, RingHalf), new(RingHalf, RingHalf, RingHalf, -RingHalf),
        new(RingHalf, -RingHalf, -RingHalf, -RingHalf), new(-RingHalf, -RingHalf, -RingHalf, RingHalf),
    };

    /// <summary>The town's surfaces: asphalt on the roads, dirt on the track, grass elsewhere.</summary>
    public static ISurfaceMap Surfaces { get; } = new TownSurfaces();

    /// <summary>Whether a ground point is on asphalt, or within margin metres of it.</summary>
    public static bool IsRoad(float x, float z, float margin = 0f)
    {
        if (MathF.Abs(x) < PlazaHalf + margin && MathF.Abs(z) < PlazaHalf + margin)
            return true;
        if (MathF.Abs(x) < CrossHalfWidth + margin || MathF.Abs(z) < CrossHalfWidth + margin)
            return true;
        return InAny(Ring, x, z, margin);
    }

    /// <summary>Whether a ground point is on the dirt track (and not on a road crossing it).</summary>
    public static bool IsTrack(float x, float z) => !IsRoad(x, z) && InAny(Track, x, z, 0f);

    /// <summary>Whether a ground point lies inside the fence.</summary>
    public static bool IsInside(float x, float z) => MathF.Abs(x) < BoundaryHalf && MathF.Abs(z) < BoundaryHalf;

    /// <summary>
    /// The point of an asphalt road's centre line nearest a ground point, and the way along that road closer to the
    /// given heading (a unit vector in X and Z).
    /// </summary>
    public static (Vector2 Point, Vector2 Along) NearestRoad(Vector2 at, Vector2 heading)
    {
        var best = Vector2.Zero;
        var along = Vector2.UnitY;
        float bestSq = float.MaxValue;
        for (int i = 0; i < CentreLines.Length; i++)
        {
            var line = CentreLines[i];
            var a = new Vector2(line.X, line.Y);
            var b = new Vector2(line.Z, line.W);
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(at - a, ab) / ab.LengthSquared(), 0f, 1f);
            var p = a + ab * t;
            float d = Vector2.DistanceSquared(at, p);
            var dir = Vector2.Normalize(ab);
            // Where two lines meet (a corner of the ring), the one running nearer the heading wins.
            bool tie = MathF.Abs(d - bestSq) < 1e-3f;
            if (tie ? MathF.Abs(Vector2.Dot(dir, heading)) > MathF.Abs(Vector2.Dot(along, heading)) : d < bestSq)
            {
                bestSq = MathF.Min(d, bestSq);
                best = p;
                along = dir;
            }
        }
        if (Vector2.Dot(along, heading) < 0f)
            along = -along;
        return (best, along);
    }

    private static Vector4[] Square(float half, float halfWidth) => new[]
    {
        new Vector4(-half - halfWidth, half - halfWidth, half + halfWidth, half + halfWidth),
        new Vector4(-half - halfWidth, -half - halfWidth, half + halfWidth, -half + halfWidth),
        new Vector4(half - halfWidth, -half + halfWidth, half + halfWidth, half - halfWidth),
        new Vector4(-half - halfWidth, -half + halfWidth, -half + halfWidth, half - halfWidth),
    };

    private static bool InAny(Vector4[] rects, float x, float z, float margin)
    {
        for (int i = 0; i < rects.Length; i++)
        {
            var r = rects[i];
            if (x > r.X - margin && x < r.Z + margin && z > r.Y - margin && z < r.W + margin)
                return true;
        }
        return false;
    }

    private sealed class TownSurfaces : ISurfaceMap
    {
        public Surface At(Vector3 point) =>
            IsRoad(point.X, point.Z) ? Surface.Asphalt : IsTrack(point.X, point.Z) ? Surface.Dirt : Surface.Grass;
    }
}
