using System.Numerics;

namespace Garagem.Town;

/// <summary>What covers one square metre of the town's ground.</summary>
public enum Ground : byte
{
    Grama,
    Asfalto,
    Terra,
    Calcada,
    Agua,
    Predio,
}

/// <summary>
/// The town's ground as a grid of one-metre cells, rasterised from the road graph once: the tyres read it every step
/// and the map draws it, so a lookup is an array read instead of a walk over every road.
/// </summary>
public sealed class TownMap
{
    /// <summary>Half the side of the ground the grid covers (past the fence: the land the player sees beyond it).</summary>
    public const float Half = 800f;

    public const int Side = (int)(2 * Half);

    private readonly Ground[] _cells = new Ground[Side * Side];

    public TownMap(RoadGraph town, Vector4[] track, float trackHalf)
    {
        var river = town.River;
        Rect(river.X, river.Y, river.Z, river.W, Ground.Agua);
        foreach (var r in track)
            Rect(r.X, r.Y, r.Z, r.W, Ground.Terra);
        foreach (var lot in town.OpenLots)
            Rect(lot.X, lot.Y, lot.Z, lot.W, Ground.Calcada);
        foreach (var b in town.Buildings)
            Rect(b.Min.X, b.Min.Y, b.Max.X, b.Max.Y, Ground.Predio);
        foreach (var road in town.Roads)
            Stroke(road.Points, road.HalfWidth + TownPlan.Pavement, Ground.Calcada, Ground.Asfalto);
        foreach (var road in town.Roads)
            Stroke(road.Points, road.HalfWidth, Ground.Asfalto, Ground.Asfalto);
        foreach (var j in town.Junctions)
            Rect(j.Position.X - j.Radius, j.Position.Y - j.Radius, j.Position.X + j.Radius, j.Position.Y + j.Radius, Ground.Asfalto);
        _ = trackHalf;
    }

    public Ground At(float x, float z)
    {
        int i = (int)MathF.Floor(x + Half), k = (int)MathF.Floor(z + Half);
        if ((uint)i >= Side || (uint)k >= Side)
            return Ground.Grama;
        return _cells[k * Side + i];
    }

    private void Rect(float x0, float z0, float x1, float z1, Ground g)
    {
        int i0 = Math.Max(0, (int)MathF.Floor(x0 + Half)), i1 = Math.Min(Side - 1, (int)MathF.Ceiling(x1 + Half) - 1);
        int k0 = Math.Max(0, (int)MathF.Floor(z0 + Half)), k1 = Math.Min(Side - 1, (int)MathF.Ceiling(z1 + Half) - 1);
        for (int k = k0; k <= k1; k++)
            for (int i = i0; i <= i1; i++)
                _cells[k * Side + i] = g;
    }

    /// <summary>Marks the cells whose centre lies within half a width of a line (leaving cells already marked as keep).</summary>
    private void Stroke(Vector2[] pts, float halfWidth, Ground g, Ground keep)
    {
        float h2 = halfWidth * halfWidth;
        for (int s = 1; s < pts.Length; s++)
        {
            var a = pts[s - 1];
            var b = pts[s];
            int i0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - halfWidth + Half));
            int i1 = Math.Min(Side - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + halfWidth + Half));
            int k0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - halfWidth + Half));
            int k1 = Math.Min(Side - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + halfWidth + Half));
            for (int k = k0; k <= k1; k++)
            {
                for (int i = i0; i <= i1; i++)
                {
                    var p = new Vector2(i + 0.5f - Half, k + 0.5f - Half);
                    ref var cell = ref _cells[k * Side + i];
                    if (cell != keep && RoadGraph.SegmentDistanceSquared(p, a, b) < h2)
                        cell = g;
                }
            }
        }
    }
}
