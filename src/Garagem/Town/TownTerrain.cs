using System.Numerics;

namespace Garagem.Town;

/// <summary>
/// The town's ground heights: flat everywhere but on the hill in the south-west, where the hill road climbs over a
/// shoulder of it. Stored as a grid of heights, two triangles a cell, read exactly as the ground's mesh and its collider
/// are built from it, so a point's height here is the height a wheel meets there.
/// </summary>
public sealed class TownTerrain
{
    /// <summary>Side of a grid cell, in metres.</summary>
    public const float Cell = 5f;

    /// <summary>Steepest grade of the hill road (rise per metre).</summary>
    public const float MaxGrade = 0.10f;

    /// <summary>Height the hill road climbs to at its crest, if its length allows it within <see cref="MaxGrade"/>.</summary>
    public const float CrestHeight = 20f;

    // Flat metres at each end of the hill road (the junctions and the approach to them stay level), and the length
    // over which the grade eases in and out.
    private const float FlatEnds = 35f, Ease = 35f;

    // Metres beside the hill road's centre line kept at its height: carriageway, pavement and a verge of a cell's
    // diagonal, so no grid triangle under the pavement has a corner on the bank. Then the width over which the ground
    // blends from there to the hillside, and how far the embankment falls away to the plain.
    private const float FlatSide = 4f + 3f + 7.5f, Bank = 30f, Fall = 90f;

    // Other roads stay level: the ground rises only from this far past their kerb, over the width after it.
    private const float OtherClear = 14f, OtherRamp = 50f, OtherBank = 12f;

    /// <summary>Ground with no hill (every height 0).</summary>
    public static readonly TownTerrain Flat = new(0f, 0f, 1, 1, new float[4], new float[4]);

    private readonly float[] _h;
    private readonly float[] _sink;

    /// <summary>How far the drawn grass sits below the ground under the hill road and its verge.</summary>
    public const float DrawnSink = 0.1f;

    /// <summary>The grid's corner (least X and Z) and its size in cells.</summary>
    public float X0 { get; }
    public float Z0 { get; }
    public int CellsX { get; }
    public int CellsZ { get; }

    /// <summary>The highest ground.</summary>
    public float Max { get; }

    private TownTerrain(float x0, float z0, int cellsX, int cellsZ, float[] heights, float[] sink)
    {
        _sink = sink;
        X0 = x0;
        Z0 = z0;
        CellsX = cellsX;
        CellsZ = cellsZ;
        _h = heights;
        float max = 0f;
        foreach (float h in heights)
            max = MathF.Max(max, h);
        Max = max;
    }

    /// <summary>Height of grid corner (i, k); 0 off the grid.</summary>
    public float Corner(int i, int k) =>
        (uint)i <= (uint)CellsX && (uint)k <= (uint)CellsZ ? _h[k * (CellsX + 1) + i] : 0f;

    public Vector3 CornerPoint(int i, int k) => new(X0 + i * Cell, Corner(i, k), Z0 + k * Cell);

    /// <summary>
    /// Where the grass is drawn at a corner: a little below the ground under the hill road and its verge. The road
    /// surface on a curved slope is not flat between the grid's corners, so grass at the true height would show
    /// through the asphalt in places; the wheels still meet the true height.
    /// </summary>
    public Vector3 DrawnPoint(int i, int k) =>
        (uint)i <= (uint)CellsX && (uint)k <= (uint)CellsZ ? CornerPoint(i, k) - new Vector3(0f, _sink[k * (CellsX + 1) + i], 0f) : CornerPoint(i, k);

    /// <summary>Whether any corner of cell (i, k) is off the plain.</summary>
    public bool Raised(int i, int k) =>
        Corner(i, k) > 0f || Corner(i + 1, k) > 0f || Corner(i, k + 1) > 0f || Corner(i + 1, k + 1) > 0f;

    /// <summary>The ground's height at a point: each cell is split along its diagonal from (i, k) to (i + 1, k + 1).</summary>
    public float HeightAt(float x, float z)
    {
        float fx = (x - X0) / Cell, fz = (z - Z0) / Cell;
        if (!(fx >= 0f && fz >= 0f && fx < CellsX && fz < CellsZ))
            return 0f;
        int i = (int)fx, k = (int)fz;
        float u = fx - i, v = fz - k;
        float h00 = Corner(i, k), h11 = Corner(i + 1, k + 1);
        return u >= v
            ? h00 + u * (Corner(i + 1, k) - h00) + v * (h11 - Corner(i + 1, k))
            : h00 + u * (h11 - Corner(i, k + 1)) + v * (Corner(i, k + 1) - h00);
    }

    public float HeightAt(Vector2 p) => HeightAt(p.X, p.Y);

    /// <summary>The ground's normal at a grid corner, from its neighbours.</summary>
    public Vector3 CornerNormal(int i, int k)
    {
        float dx = (Corner(i + 1, k) - Corner(i - 1, k)) / (2f * Cell);
        float dz = (Corner(i, k + 1) - Corner(i, k - 1)) / (2f * Cell);
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    /// <summary>
    /// The hill road's height along its centre line: level at both ends, then a climb that eases in to
    /// <see cref="MaxGrade"/> and eases out again at the crest halfway, the way down the same.
    /// </summary>
    public static float Profile(float s, float length)
    {
        float m = length * 0.5f;
        float climb = m - FlatEnds - Ease;
        if (climb <= Ease)
            return 0f;
        float g = MathF.Min(MaxGrade, CrestHeight / climb);
        float u = Math.Clamp(MathF.Min(s, length - s), 0f, m);
        if (u <= FlatEnds)
            return 0f;
        if (u <= FlatEnds + Ease)
            return g * (u - FlatEnds) * (u - FlatEnds) / (2f * Ease);
        if (u <= m - Ease)
            return g * Ease * 0.5f + g * (u - FlatEnds - Ease);
        return g * climb - g * (m - u) * (m - u) / (2f * Ease);
    }

    /// <summary>
    /// Raises the ground round a road: the road keeps <see cref="Profile"/> across its whole width, the ground beside it
    /// blends to a hillside (a round hill at <paramref name="summit"/>, or an embankment falling away from the road),
    /// and every other road with a margin beyond its kerb stays on the plain.
    /// </summary>
    internal static TownTerrain Build(RoadGraph g, Road hill, Vector2 summit, float summitHeight, float summitRadius)
    {
        var pts = hill.Points;
        float length = 0f;
        for (int i = 1; i < pts.Length; i++)
            length += Vector2.Distance(pts[i - 1], pts[i]);

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        min = Vector2.Min(min - new Vector2(Fall), summit - new Vector2(summitRadius));
        max = Vector2.Max(max + new Vector2(Fall), summit + new Vector2(summitRadius));
        // Aligned to the ground mesh's 25 m squares, so a square is either all plain or all grid.
        const float align = 25f;
        min = new Vector2(MathF.Floor(min.X / align) * align, MathF.Floor(min.Y / align) * align);
        max = new Vector2(MathF.Ceiling(max.X / align) * align, MathF.Ceiling(max.Y / align) * align);
        int nx = (int)MathF.Round((max.X - min.X) / Cell), nz = (int)MathF.Round((max.Y - min.Y) / Cell);

        // The other roads' stretches that come near enough to matter.
        var near = new List<(Vector2 A, Vector2 B, float HalfWidth)>();
        float reach = OtherClear + OtherRamp + 10f;
        foreach (var road in g.Roads)
        {
            if (road == hill)
                continue;
            for (int i = 1; i < road.Points.Length; i++)
            {
                var a = road.Points[i - 1];
                var b = road.Points[i];
                if (MathF.Max(a.X, b.X) < min.X - reach || MathF.Min(a.X, b.X) > max.X + reach
                    || MathF.Max(a.Y, b.Y) < min.Y - reach || MathF.Min(a.Y, b.Y) > max.Y + reach)
                    continue;
                near.Add((a, b, road.HalfWidth));
            }
        }

        // The centre's blocks stay on the plain whatever is near (their streets hold the ground down at their edges).
        var centreMin = new Vector2(float.MaxValue);
        var centreMax = new Vector2(float.MinValue);
        foreach (var j in g.Junctions)
        {
            if (j.District != District.Centro)
                continue;
            centreMin = Vector2.Min(centreMin, j.Position);
            centreMax = Vector2.Max(centreMax, j.Position);
        }

        var h = new float[(nx + 1) * (nz + 1)];
        var sink = new float[h.Length];
        float paved = hill.HalfWidth + TownPlan.Pavement + Cell;
        for (int k = 0; k <= nz; k++)
        {
            for (int i = 0; i <= nx; i++)
            {
                var p = new Vector2(min.X + i * Cell, min.Y + k * Cell);
                if (p.X >= centreMin.X && p.X <= centreMax.X && p.Y >= centreMin.Y && p.Y <= centreMax.Y)
                    continue;
                float clear = float.MaxValue;
                foreach (var (a, b, hw) in near)
                    clear = MathF.Min(clear, MathF.Sqrt(RoadGraph.SegmentDistanceSquared(p, a, b)) - hw);
                float keep = Smooth((clear - OtherClear) / OtherRamp);

                // Nearest point of the hill road: how far along it and how far off it.
                var (along, off) = RoadGraph.Project(pts, p);
                float road = Profile(along, length);
                float embankment = road * (1f - Smooth((off - FlatSide) / Fall));
                float t2 = Vector2.Distance(p, summit) / summitRadius;
                float mound = t2 < 1f ? summitHeight * 0.5f * (1f + MathF.Cos(MathF.PI * t2)) : 0f;
                // Near another road the hillside eases down to the plain; the hill road itself keeps its profile.
                float side = MathF.Max(embankment, mound) * keep;
                // And whatever rises there, the hill road's embankment too, is down to the plain a cell past their pavement.
                // The hill road's own width is not held down (it is level at its ends anyway): its profile is exact.
                float hold = MathF.Max(Smooth((clear - TownPlan.Pavement - Cell) / OtherBank), 1f - Smooth((off - FlatSide) / Cell));
                h[k * (nx + 1) + i] = hold * (road + (side - road) * Smooth((off - FlatSide) / Bank));
                sink[k * (nx + 1) + i] = DrawnSink * (1f - Smooth((off - paved) / Cell));
            }
        }
        return new TownTerrain(min.X, min.Y, nx, nz, h, sink);
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
