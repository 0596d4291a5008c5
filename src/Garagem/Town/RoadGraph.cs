using System.Numerics;

namespace Garagem.Town;

/// <summary>What a road is: it sets its width, its speed limit and how it is drawn.</summary>
public enum RoadKind
{
    Rua,
    Avenida,
    Via,
    Serra,
}

/// <summary>Who goes first at a junction.</summary>
public enum JunctionRule
{
    /// <summary>A bend or a dead end: nobody to give way to.</summary>
    Livre,

    /// <summary>Unsigned: give way to traffic from the right.</summary>
    Preferencia,

    /// <summary>The minor roads stop and give way; the major road goes on.</summary>
    Pare,

    /// <summary>Traffic lights: one axis green at a time.</summary>
    Semaforo,
}

/// <summary>The parts of the town, each culled and listed on the map as a whole.</summary>
public enum District
{
    Centro,
    Residencial,
    Orla,
    Industrial,
    Anel,
    Serra,
}

/// <summary>What a traffic light shows to one approach.</summary>
public enum LightColour
{
    Verde,
    Amarelo,
    Vermelho,
}

/// <summary>A place where roads meet (or a road bends or ends).</summary>
public sealed class Junction
{
    public required int Id { get; init; }
    public required Vector2 Position { get; init; }
    public JunctionRule Rule { get; internal set; }
    public District District { get; init; }

    /// <summary>The roads that meet here, in the order they were added.</summary>
    public List<int> Roads { get; } = new();

    /// <summary>Half the side of the asphalt square the junction covers.</summary>
    public float Radius { get; internal set; }
}

/// <summary>A two-way road between two junctions along a centre line.</summary>
public sealed class Road
{
    public required int Id { get; init; }
    public required int From { get; init; }
    public required int To { get; init; }
    public required RoadKind Kind { get; init; }
    public District District { get; init; }

    /// <summary>The centre line from <see cref="From"/> to <see cref="To"/>.</summary>
    public required Vector2[] Points { get; init; }

    /// <summary>Half the width of the carriageway (kerb to kerb).</summary>
    public float HalfWidth { get; init; }

    /// <summary>Speed limit in metres per second.</summary>
    public float SpeedLimit { get; init; }

    /// <summary>The lane that runs From → To, and the one that runs back.</summary>
    public int Forward { get; internal set; }
    public int Backward { get; internal set; }

    /// <summary>A major road keeps its way at a stop junction.</summary>
    public bool IsMajor => Kind is RoadKind.Avenida or RoadKind.Via;
}

/// <summary>One direction of a road: the line a car follows, keeping to the right.</summary>
public sealed class Lane
{
    public required int Id { get; init; }
    public required int Road { get; init; }
    public required int From { get; init; }
    public required int To { get; init; }
    public required Vector2[] Points { get; init; }

    /// <summary>The ground's height under each of <see cref="Points"/>.</summary>
    public float[] Heights { get; init; } = Array.Empty<float>();

    public float SpeedLimit { get; init; }

    /// <summary>Length in the ground plane, in metres (distances along a lane are measured in plan).</summary>
    public float Length { get; init; }

    /// <summary>Lanes a car may take at the junction this one ends at (no U-turn unless it is a dead end).</summary>
    public int[] Next { get; internal set; } = Array.Empty<int>();

    /// <summary>The way the lane arrives at its end junction.</summary>
    public Vector2 EndDirection { get; init; }

    /// <summary>The way the lane leaves its start junction.</summary>
    public Vector2 StartDirection { get; init; }
}

/// <summary>A building's footprint: an axis-aligned box on the ground.</summary>
public readonly record struct Lot(Vector2 Min, Vector2 Max, float Height, int Colour, District District)
{
    public Vector2 Centre => (Min + Max) * 0.5f;
}

/// <summary>A parking space beside a road: where it is and which way a parked car faces.</summary>
public readonly record struct ParkingSpace(Vector2 Position, Vector2 Facing, District District);

/// <summary>A place a player navigates by.</summary>
public readonly record struct PointOfInterest(string Name, Vector2 Position, float Height);

/// <summary>A place a traffic car may appear: a lane and how far along it.</summary>
public readonly record struct SpawnPoint(int Lane, float Distance);

/// <summary>
/// The town as one road graph: junctions, roads and their lanes, buildings, parking, landmarks, water and the bounds.
/// The road meshes, the colliders, the map, the tyres' surfaces and the traffic's paths are all read from it.
/// </summary>
public sealed class RoadGraph
{
    /// <summary>Seconds one axis of a light stays green, then amber, then all red.</summary>
    public const float GreenSeconds = 12f, AmberSeconds = 3f, AllRedSeconds = 1.5f;

    /// <summary>A whole light cycle: both axes' green, amber and all-red.</summary>
    public const float LightCycle = 2f * (GreenSeconds + AmberSeconds + AllRedSeconds);

    public List<Junction> Junctions { get; } = new();
    public List<Road> Roads { get; } = new();
    public List<Lane> Lanes { get; } = new();
    public List<Lot> Buildings { get; } = new();
    public List<ParkingSpace> Parking { get; } = new();
    public List<PointOfInterest> Landmarks { get; } = new();
    public List<SpawnPoint> Spawns { get; } = new();

    /// <summary>The river as (min X, min Z, max X, max Z).</summary>
    public Vector4 River { get; internal set; }

    /// <summary>Open lots of the port as (min X, min Z, max X, max Z): concrete, nothing built on them.</summary>
    public List<Vector4> OpenLots { get; } = new();

    /// <summary>Half the side of the square inside the fence.</summary>
    public float BoundaryHalf { get; internal set; }

    /// <summary>The ground's heights (the hill the hill road climbs; the plain is at 0).</summary>
    public TownTerrain Terrain { get; internal set; } = TownTerrain.Flat;

    /// <summary>The ground's height at a point (what a wheel there stands on, roads and junctions included).</summary>
    public float HeightAt(Vector2 at) => Terrain.HeightAt(at);

    /// <summary>Total lane length in metres.</summary>
    public float LaneMetres
    {
        get
        {
            float sum = 0f;
            foreach (var l in Lanes)
                sum += l.Length;
            return sum;
        }
    }

    /// <summary>
    /// What the light of a junction shows to a car arriving along a direction: the X axis has green first in each cycle,
    /// the Z axis in the second half. Junctions are offset so the town's lights do not all change together.
    /// </summary>
    public LightColour LightFor(int junction, Vector2 arriving, float seconds)
    {
        bool alongX = MathF.Abs(arriving.X) >= MathF.Abs(arriving.Y);
        float t = seconds + junction * 7.3f;
        t -= MathF.Floor(t / LightCycle) * LightCycle;
        if (!alongX)
            t = (t + LightCycle * 0.5f) % LightCycle;
        if (t < GreenSeconds)
            return LightColour.Verde;
        return t < GreenSeconds + AmberSeconds ? LightColour.Amarelo : LightColour.Vermelho;
    }

    /// <summary>A point along a lane at a distance from its start (clamped to its ends), and the lane's way there.</summary>
    public static (Vector2 Point, Vector2 Direction) Along(Lane lane, float distance)
    {
        var pts = lane.Points;
        if (distance <= 0f)
            return (pts[0], lane.StartDirection);
        for (int i = 1; i < pts.Length; i++)
        {
            var seg = pts[i] - pts[i - 1];
            float len = seg.Length();
            if (distance <= len || i == pts.Length - 1)
            {
                var dir = len > 1e-4f ? seg / len : lane.EndDirection;
                return (pts[i - 1] + dir * MathF.Min(distance, len), dir);
            }
            distance -= len;
        }
        return (pts[^1], lane.EndDirection);
    }

    /// <summary>The lane's height at a distance from its start, between its points' heights.</summary>
    public static float HeightAlong(Lane lane, float distance)
    {
        var pts = lane.Points;
        var hs = lane.Heights;
        if (hs.Length != pts.Length)
            return 0f;
        if (distance <= 0f)
            return hs[0];
        for (int i = 1; i < pts.Length; i++)
        {
            float len = Vector2.Distance(pts[i - 1], pts[i]);
            if (distance <= len)
                return len > 1e-4f ? hs[i - 1] + (hs[i] - hs[i - 1]) * (distance / len) : hs[i];
            distance -= len;
        }
        return hs[^1];
    }

    /// <summary>The distance along a lane of the point on it nearest a ground point, and how far off that point it lies.</summary>
    public static (float Distance, float Offset) Project(Lane lane, Vector2 at) => Project(lane.Points, at);

    /// <summary>The distance along a polyline of the point on it nearest a ground point, and how far off that point it lies.</summary>
    public static (float Distance, float Offset) Project(ReadOnlySpan<Vector2> pts, Vector2 at)
    {
        float best = float.MaxValue, bestAlong = 0f, run = 0f;
        for (int i = 1; i < pts.Length; i++)
        {
            var a = pts[i - 1];
            var ab = pts[i] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(at - a, ab) / len2, 0f, 1f) : 0f;
            float d = Vector2.DistanceSquared(at, a + ab * t);
            float len = MathF.Sqrt(len2);
            if (d < best)
            {
                best = d;
                bestAlong = run + t * len;
            }
            run += len;
        }
        return (bestAlong, MathF.Sqrt(best));
    }

    /// <summary>Distance from a point to a road's centre line.</summary>
    public static float DistanceToRoad(Road road, Vector2 at)
    {
        var pts = road.Points;
        float best = float.MaxValue;
        for (int i = 1; i < pts.Length; i++)
            best = MathF.Min(best, SegmentDistanceSquared(at, pts[i - 1], pts[i]));
        return MathF.Sqrt(best);
    }

    public static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Whether a ground point is on a road's carriageway or a junction, or within margin metres of one.</summary>
    public bool IsRoad(Vector2 at, float margin = 0f)
    {
        foreach (var j in Junctions)
            if (MathF.Abs(at.X - j.Position.X) < j.Radius + margin && MathF.Abs(at.Y - j.Position.Y) < j.Radius + margin)
                return true;
        foreach (var r in Roads)
            if (DistanceToRoad(r, at) < r.HalfWidth + margin)
                return true;
        return false;
    }

    /// <summary>The lane whose line passes nearest a ground point, preferring lanes running along the heading.</summary>
    public (Lane Lane, float Distance, float Offset) NearestLane(Vector2 at, Vector2 heading)
    {
        Lane? best = null;
        float bestScore = float.MaxValue, bestAlong = 0f, bestOffset = 0f;
        foreach (var lane in Lanes)
        {
            var (along, offset) = Project(lane, at);
            var (_, dir) = Along(lane, along);
            // A lane running against the heading counts as if it were a few metres farther.
            float score = offset + (Vector2.Dot(dir, heading) < 0f ? 6f : 0f);
            if (score < bestScore)
            {
                bestScore = score;
                best = lane;
                bestAlong = along;
                bestOffset = offset;
            }
        }
        return (best!, bestAlong, bestOffset);
    }
}
