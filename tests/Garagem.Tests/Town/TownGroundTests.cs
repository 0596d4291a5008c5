using System.Numerics;
using Garagem.Platform.Rendering;
using Garagem.Tests.Content;
using Garagem.Town;

namespace Garagem.Tests.Town;

/// <summary>The town's ground as built: no hole to see through, no grass hidden under the roads, textures laid out in metres.</summary>
public sealed class TownGroundTests
{
    private static readonly RoadGraph s_town = TownPlan.Town;

    // Upward faces of the ground layers (the hill's slopes too), in world space, bucketed by 100 m tile.
    private static Dictionary<(int, int), List<(Vector2 A, Vector2 B, Vector2 C, string Material)>> GroundFaces()
    {
        var faces = new Dictionary<(int, int), List<(Vector2, Vector2, Vector2, string)>>();
        foreach (var (centre, pieces) in TownBuilder.PreparedTiles())
        {
            foreach (var piece in pieces)
            {
                if (piece.Name is not ("grama" or "asfalto" or "calcada"))
                    continue;
                var m = piece.Mesh;
                for (int t = 0; t < m.Indices.Length; t += 3)
                {
                    int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
                    if (m.Normals[a].Y < 0.3f)
                        continue;
                    Vector2 W(int i) => new(m.Positions[i].X + centre.X, m.Positions[i].Z + centre.Z);
                    var key = Key(centre.X, centre.Z);
                    if (!faces.TryGetValue(key, out var list))
                        faces[key] = list = new List<(Vector2, Vector2, Vector2, string)>();
                    list.Add((W(a), W(b), W(c), piece.Name));
                }
            }
        }
        return faces;
    }

    private static (int, int) Key(float x, float z) =>
        ((int)MathF.Floor((x + TownBuilder.GroundHalf) / TownBuilder.TileSize), (int)MathF.Floor((z + TownBuilder.GroundHalf) / TownBuilder.TileSize));

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        return (d1 >= 0f && d2 >= 0f && d3 >= 0f) || (d1 <= 0f && d2 <= 0f && d3 <= 0f);
    }

    private static IEnumerable<string> GroundAt(Dictionary<(int, int), List<(Vector2 A, Vector2 B, Vector2 C, string Material)>> faces, Vector2 p)
    {
        // A face belongs to the tile of its quad's centre, so it may hang over a neighbouring tile.
        var (i, k) = Key(p.X, p.Y);
        for (int di = -1; di <= 1; di++)
            for (int dk = -1; dk <= 1; dk++)
                if (faces.TryGetValue((i + di, k + dk), out var list))
                    foreach (var f in list)
                        if (Inside(p, f.A, f.B, f.C))
                            yield return f.Material;
    }

    [Fact]
    public void Every_point_of_the_ground_inside_the_fence_is_drawn_where_no_building_or_river_stands()
    {
        // Guards the grass left out under roads and buildings leaving a hole (a bend's outer wedge, a trimmed road end).
        var faces = GroundFaces();
        var holes = new List<Vector2>();
        for (float x = -s_town.BoundaryHalf + 1.37f; x < s_town.BoundaryHalf; x += 4.1f)
        {
            for (float z = -s_town.BoundaryHalf + 0.91f; z < s_town.BoundaryHalf; z += 4.1f)
            {
                var p = new Vector2(x, z);
                if (z > s_town.River.Y - 0.5f && z < s_town.River.W + 0.5f)
                    continue;
                bool building = false;
                foreach (var b in s_town.Buildings)
                    building |= p.X > b.Min.X && p.X < b.Max.X && p.Y > b.Min.Y && p.Y < b.Max.Y;
                if (!building && !GroundAt(faces, p).Any())
                    holes.Add(p);
            }
        }
        Assert.True(holes.Count == 0, $"{holes.Count} holes in the ground, first at {(holes.Count > 0 ? holes[0] : default)}");
    }

    // Whether the hill's 25 m square (counted from its grid's corner) holding a point has a raised cell: the hill's own mesh covers that square whole.
    private static bool OnHill(Vector2 p)
    {
        var t = s_town.Terrain;
        if (t.Max <= 0f)
            return false;
        float x0 = t.X0 + MathF.Floor((p.X - t.X0) / 25f) * 25f;
        float z0 = t.Z0 + MathF.Floor((p.Y - t.Z0) / 25f) * 25f;
        for (float x = x0 + TownTerrain.Cell * 0.5f; x < x0 + 25f; x += TownTerrain.Cell)
            for (float z = z0 + TownTerrain.Cell * 0.5f; z < z0 + 25f; z += TownTerrain.Cell)
            {
                int i = (int)MathF.Floor((x - t.X0) / TownTerrain.Cell), k = (int)MathF.Floor((z - t.Z0) / TownTerrain.Cell);
                if (i >= 0 && k >= 0 && i < t.CellsX && k < t.CellsZ && t.Raised(i, k))
                    return true;
            }
        return false;
    }

    [Fact]
    public void No_grass_lies_under_the_middle_of_a_straight_road()
    {
        // Guards grass drawn under the asphalt: every road pixel was shaded twice on the software rasteriser.
        var faces = GroundFaces();
        int checkedPoints = 0;
        foreach (var road in s_town.Roads)
        {
            if (road.Points.Length != 2)
                continue;
            var a = road.Points[0];
            var b = road.Points[1];
            float len = Vector2.Distance(a, b);
            var d = (b - a) / len;
            var right = new Vector2(-d.Y, d.X);
            // Clear of the junction squares at both ends, and of the pieces' edges.
            float from = s_town.Junctions[road.From].Radius + 4f, to = len - s_town.Junctions[road.To].Radius - 4f;
            for (float t = from; t < to; t += 7.3f)
            {
                foreach (float side in new[] { -0.4f, 0f, 0.4f })
                {
                    var p = a + d * t + right * (side * road.HalfWidth);
                    // A point on a square's edge is looked up on both sides.
                    if ((p.Y > s_town.River.Y - 8f && p.Y < s_town.River.W + 8f) || OnHill(p + new Vector2(0.01f, 0.01f)) || OnHill(p - new Vector2(0.01f, 0.01f))
                        || OnHill(p + new Vector2(0.01f, -0.01f)) || OnHill(p + new Vector2(-0.01f, 0.01f)))
                        continue;
                    checkedPoints++;
                    Assert.False(GroundAt(faces, p).Contains("grama"), $"grass under the road from junction {road.From} to {road.To}, at {p}");
                }
            }
        }
        Assert.True(checkedPoints > 500, $"only {checkedPoints} points checked");
    }

    // Fault guarded: the town's road, pavement and grass meshes carried no texture coordinates, so each drew one
    // texel of its texture: flat asphalt, pavements without slabs, grass without patches.
    [Theory]
    [InlineData("asfalto", 6f)]
    [InlineData("grama", 6f)]
    [InlineData("calcada", 2f)]
    public void Ground_textures_tile_in_world_metres_across_every_tile(string material, float metres)
    {
        using var t = new TestHost();
        var tiles = TownBuilder.Spawn(t.Host, out _);
        int meshes = 0;
        foreach (var tile in tiles)
        {
            foreach (var r in tile.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.SharedMaterial?.Name != material || r.Mesh is not { } mesh)
                    continue;
                meshes++;
                var world = r.Owner.Transform.LocalToWorld;
                for (int i = 0; i < mesh.Positions.Length; i++)
                {
                    if (MathF.Abs(mesh.Normals[i].Y) < 0.5f)
                        continue;
                    // The same spot on the ground reads the same texel whichever tile it lies in.
                    var p = Vector3.Transform(mesh.Positions[i], world);
                    Assert.InRange(mesh.Uvs[i].X - p.X / metres, -1e-3f, 1e-3f);
                    Assert.InRange(mesh.Uvs[i].Y - p.Z / metres, -1e-3f, 1e-3f);
                }
            }
        }
        Assert.True(meshes > 10, $"only {meshes} {material} meshes");
    }

    [Fact]
    public void In_every_tile_the_grass_is_drawn_after_the_asphalt_and_both_after_what_stands_on_them()
    {
        // Guards the ground shaded twice: by distance alone a tile's grass could be drawn before the road over it.
        using var t = new TestHost();
        int grass = 0;
        foreach (var tile in TownBuilder.Spawn(t.Host, out _))
        {
            var renderers = tile.GetComponentsInChildren<MeshRenderer>();
            int Layer(string material) => renderers.Where(r => r.SharedMaterial?.Name == material).Select(r => r.GroundLayer).DefaultIfEmpty(-1).Max();
            int standing = renderers.Where(r => r.SharedMaterial?.Name is not ("grama" or "asfalto" or "agua")).Select(r => r.GroundLayer).DefaultIfEmpty(0).Max();
            if (Layer("asfalto") >= 0)
                Assert.True(Layer("asfalto") > standing, "a lot's asphalt is drawn with the things on it");
            if (Layer("grama") < 0)
                continue;
            grass++;
            Assert.True(Layer("grama") > Math.Max(standing, Layer("asfalto")), "grass is drawn before what lies on it");
        }
        Assert.True(grass > 100, $"only {grass} tiles with grass");
    }
}
