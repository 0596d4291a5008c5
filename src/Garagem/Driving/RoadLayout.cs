using System.Numerics;
using Garagem.Town;

namespace Garagem.Driving;

/// <summary>
/// The driving scene's town, read from its road graph (<see cref="TownPlan"/>): the roads, the dirt track round it
/// all and the fence at its edge. The map, the prop placement, the tyres' surfaces, the fence and the rescue of a car
/// that leaves the town read it; rectangles in world X and Z.
/// </summary>
public static class RoadLayout
{
    /// <summary>Half the side of the centre's inner loop of streets round the plaza junction, in metres.</summary>
    public const float RingHalf = 100f;

    /// <summary>Distance from the origin to the middle of the dirt track's four sides.</summary>
    public const float TrackHalf = 690f;

    /// <summary>Half the width of the dirt track.</summary>
    public const float TrackHalfWidth = 4f;

    /// <summary>Distance from the origin to the fence that closes the town on its four sides.</summary>
    public const float BoundaryHalf = TownPlan.BoundaryHalf;

    /// <summary>Half the side of the square the map shows: the whole town, fence included.</summary>
    public const float MapHalf = BoundaryHalf + 20f;

    /// <summary>The dirt track's four sides as (min X, min Z, max X, max Z).</summary>
    public static readonly Vector4[] Track = Square(TrackHalf, TrackHalfWidth);

    private static readonly object s_lock = new();
    private static TownMap? s_map;
    private static Vector4[]? s_centreLines;

    /// <summary>Every straight stretch of the roads' centre lines as (start X, start Z, end X, end Z), from the town's graph.</summary>
    public static Vector4[] CentreLines
    {
        get
        {
            lock (s_lock)
            {
                if (s_centreLines is null)
                {
                    var lines = new List<Vector4>();
                    foreach (var road in TownPlan.Town.Roads)
                        for (int i = 1; i < road.Points.Length; i++)
                            lines.Add(new Vector4(road.Points[i - 1].X, road.Points[i - 1].Y, road.Points[i].X, road.Points[i].Y));
                    s_centreLines = lines.ToArray();
                }
                return s_centreLines;
            }
        }
    }

    /// <summary>The town's ground, cell by cell.</summary>
    public static TownMap Map
    {
        get
        {
            lock (s_lock)
                return s_map ??= new TownMap(TownPlan.Town, Track, TrackHalf);
        }
    }

    /// <summary>The town's surfaces: asphalt on the roads and pavements, dirt on the track, grass elsewhere.</summary>
    public static ISurfaceMap Surfaces { get; } = new TownSurfaces();

    /// <summary>Whether a ground point is on asphalt, or within margin metres of it.</summary>
    public static bool IsRoad(float x, float z, float margin = 0f) =>
        margin <= 0f ? Map.At(x, z) == Ground.Asfalto : TownPlan.Town.IsRoad(new Vector2(x, z), margin);

    /// <summary>Whether a ground point is on the dirt track (and not on a road crossing it).</summary>
    public static bool IsTrack(float x, float z) => Map.At(x, z) == Ground.Terra;

    /// <summary>Whether a ground point lies inside the fence.</summary>
    public static bool IsInside(float x, float z) => MathF.Abs(x) < BoundaryHalf && MathF.Abs(z) < BoundaryHalf;

    /// <summary>
    /// The point of a road's centre line nearest a ground point, and the way along that road closer to the given
    /// heading (a unit vector in X and Z).
    /// </summary>
    public static (Vector2 Point, Vector2 Along) NearestRoad(Vector2 at, Vector2 heading)
    {
        var best = Vector2.Zero;
        var along = Vector2.UnitY;
        float bestSq = float.MaxValue;
        foreach (var road in TownPlan.Town.Roads)
        {
            var pts = road.Points;
            for (int i = 1; i < pts.Length; i++)
            {
                var a = pts[i - 1];
                var ab = pts[i] - a;
                float t = Math.Clamp(Vector2.Dot(at - a, ab) / ab.LengthSquared(), 0f, 1f);
                var p = a + ab * t;
                float d = Vector2.DistanceSquared(at, p);
                var dir = Vector2.Normalize(ab);
                // Where two lines meet (a junction), the one running nearer the heading wins.
                bool tie = MathF.Abs(d - bestSq) < 1e-3f;
                if (tie ? MathF.Abs(Vector2.Dot(dir, heading)) > MathF.Abs(Vector2.Dot(along, heading)) : d < bestSq)
                {
                    bestSq = MathF.Min(d, bestSq);
                    best = p;
                    along = dir;
                }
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

    private sealed class TownSurfaces : ISurfaceMap
    {
        public Surface At(Vector3 point) => Map.At(point.X, point.Z) switch
        {
            Ground.Asfalto or Ground.Calcada or Ground.Predio => Surface.Asphalt,
            Ground.Terra => Surface.Dirt,
            _ => Surface.Grass,
        };
    }
}
