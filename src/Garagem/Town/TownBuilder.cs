using System.Numerics;
using Garagem.Content;
using Garagem.Platform;
using Garagem.Platform.Physics;
using Garagem.Platform.Rendering;

namespace Garagem.Town;

/// <summary>
/// Turns the road graph into the scene: ground, roads with kerbs, pavements and markings, the river and its bridges,
/// buildings, landmarks, traffic lights and the hills past the fence. Static geometry is joined per 200 m tile and
/// per material, so a tile costs a handful of draws and is switched off as a whole when far away.
/// </summary>
public static class TownBuilder
{
    /// <summary>Side of a culling tile, in metres.</summary>
    public const float TileSize = 100f;

    /// <summary>Half the side of the drawn ground (past the fence, to the hills).</summary>
    public const float GroundHalf = TownMap.Half;

    /// <summary>Height of the river's water below the ground, and of its bed.</summary>
    public const float WaterLevel = -0.8f, RiverBed = -3f;

    private const float RoadY = 0.02f, MarkY = 0.035f, PavementTop = 0.12f;
    private const int Tiles = (int)(2 * GroundHalf / TileSize);

    private static readonly object s_lock = new();
    private static TileMeshes[]? s_tiles;

    /// <summary>The joined pieces of one tile, made once (on the loading thread) and shared by every visit.</summary>
    private sealed record TileMeshes(Vector3 Centre, MeshPiece[] Pieces);

    /// <summary>Milliseconds the last <see cref="Prepare"/> that did the work took.</summary>
    public static double PrepareMilliseconds { get; private set; }

    /// <summary>Builds every tile's meshes; safe from any thread, cheap after the first call.</summary>
    public static void Prepare()
    {
        lock (s_lock)
        {
            if (s_tiles is not null)
                return;
            long start = TimeProvider.System.GetTimestamp();
            s_tiles = Make(TownPlan.Town);
            _ = Driving.RoadLayout.Map;
            PrepareMilliseconds = TimeProvider.System.GetElapsedTime(start).TotalMilliseconds;
        }
    }

    /// <summary>Spawns the town's objects under one root; returns the tiles to cull (each with its centre on its origin).</summary>
    public static SceneObject[] Spawn(Host host, out SceneObject root)
    {
        Prepare();
        var g = TownPlan.Town;
        root = new SceneObject(host, "Cidade");
        var tiles = new List<SceneObject>();
        foreach (var t in s_tiles!)
        {
            var tile = WorldProps.Spawn(host, "Quadra", t.Pieces, root);
            tile.Transform.Position = t.Centre;
            // The ground's own layers (grass, asphalt, pavement) lie flat: they take shadows but cast none worth a pass.
            foreach (var r in tile.GetComponentsInChildren<MeshRenderer>())
                if (r.SharedMaterial?.Name is "grama" or "asfalto" or "calcada")
                    r.CastShadows = false;
            tiles.Add(tile);
        }
        Colliders(host, root, g);
        return tiles.ToArray();
    }

    private static void Colliders(Host host, SceneObject root, RoadGraph g)
    {
        var river = g.River;
        // The ground on both banks, and the river bed lower between them.
        Box(host, root, "ChaoSul", new Vector3(0f, -0.5f, (-GroundHalf + river.Y) * 0.5f), new Vector3(2f * GroundHalf, 1f, river.Y + GroundHalf));
        Box(host, root, "ChaoNorte", new Vector3(0f, -0.5f, (GroundHalf + river.W) * 0.5f), new Vector3(2f * GroundHalf, 1f, GroundHalf - river.W));
        Box(host, root, "Leito", new Vector3(0f, RiverBed - 0.5f, (river.Y + river.W) * 0.5f), new Vector3(2f * GroundHalf, 1f, river.W - river.Y));
        foreach (var (a, b, halfWidth) in Bridges(g))
        {
            var mid = (a + b) * 0.5f;
            var dir = Vector2.Normalize(b - a);
            var deck = new SceneObject(host, "Ponte", root);
            deck.Transform.Position = new Vector3(mid.X, -0.5f, mid.Y);
            deck.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Y));
            deck.AddComponent<BoxCollider>().Size = new Vector3(2f * (halfWidth + TownPlan.Pavement), 1f, Vector2.Distance(a, b));
            // Parapets, so a car on the bridge stays on it.
            for (int s = -1; s <= 1; s += 2)
            {
                var wall = new SceneObject(host, "Parapeito", deck).AddComponent<BoxCollider>();
                wall.Center = new Vector3(s * (halfWidth + TownPlan.Pavement + 0.2f), 1f, 0f);
                wall.Size = new Vector3(0.4f, 2f, Vector2.Distance(a, b));
            }
        }
        var holder = new SceneObject(host, "ColisoresDaCidade", root);
        foreach (var b in g.Buildings)
        {
            var c = b.Centre;
            var box = new SceneObject(host, "ColisorPredio", holder);
            box.Transform.Position = new Vector3(c.X, 0f, c.Y);
            var col = box.AddComponent<BoxCollider>();
            col.Size = new Vector3(b.Max.X - b.Min.X, b.Height, b.Max.Y - b.Min.Y);
            col.Center = new Vector3(0f, b.Height * 0.5f, 0f);
        }
        foreach (var lm in g.Landmarks)
        {
            if (lm.Name == "Ponte")
                continue;
            var o = new SceneObject(host, lm.Name, holder);
            o.Transform.Position = new Vector3(lm.Position.X, 0f, lm.Position.Y);
            var col = o.AddComponent<BoxCollider>();
            col.Size = new Vector3(5f, lm.Height, 5f);
            col.Center = new Vector3(0f, lm.Height * 0.5f, 0f);
        }
    }

    private static void Box(Host host, SceneObject root, string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(host, name, root);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>Each straight road stretch over the river: its ends on either bank and its half width.</summary>
    public static List<(Vector2 A, Vector2 B, float HalfWidth)> Bridges(RoadGraph g)
    {
        var list = new List<(Vector2, Vector2, float)>();
        var river = g.River;
        foreach (var road in g.Roads)
        {
            for (int i = 1; i < road.Points.Length; i++)
            {
                var a = road.Points[i - 1];
                var b = road.Points[i];
                float lo = MathF.Min(a.Y, b.Y), hi = MathF.Max(a.Y, b.Y);
                if (hi <= river.Y || lo >= river.W)
                    continue;
                // Clip the stretch to the river with 6 m on each bank.
                float z0 = MathF.Max(lo, river.Y - 6f), z1 = MathF.Min(hi, river.W + 6f);
                Vector2 At(float z) => Vector2.Lerp(a, b, (z - a.Y) / (b.Y - a.Y));
                list.Add((At(z0), At(z1), road.HalfWidth));
            }
        }
        return list;
    }

    /// <summary>Builders per tile and material, each tile's geometry relative to the tile's centre.</summary>
    private sealed class TileSet
    {
        private readonly Dictionary<(int, string), MeshBuilder> _b = new();

        public static int Index(Vector2 p)
        {
            int i = Math.Clamp((int)MathF.Floor((p.X + GroundHalf) / TileSize), 0, Tiles - 1);
            int k = Math.Clamp((int)MathF.Floor((p.Y + GroundHalf) / TileSize), 0, Tiles - 1);
            return k * Tiles + i;
        }

        public static Vector3 Centre(int tile) =>
            new(-GroundHalf + (tile % Tiles + 0.5f) * TileSize, 0f, -GroundHalf + (tile / Tiles + 0.5f) * TileSize);

        /// <summary>The builder for a material in the tile holding a point, framed so it takes world coordinates.</summary>
        public MeshBuilder At(Vector2 p, string material)
        {
            int tile = Index(p);
            if (!_b.TryGetValue((tile, material), out var b))
            {
                b = new MeshBuilder();
                var c = Centre(tile);
                b.Frame = Matrix4x4.CreateTranslation(-c);
                b.UvMap = GroundUv(material, c);
                _b[(tile, material)] = b;
            }
            return b;
        }

        /// <summary>
        /// The ground textures tile in world metres (the builder sees tile-local points), so they run on unbroken from
        /// tile to tile; walls of the same materials (river banks, bridge sides) take the texture upright.
        /// </summary>
        private static Func<Vector3, Vector3, Vector2>? GroundUv(string material, Vector3 centre)
        {
            float metres = material switch
            {
                "asfalto" => 6f,
                "grama" => 6f,
                "calcada" => 2f,
                _ => 0f,
            };
            if (metres == 0f)
                return null;
            float scale = 1f / metres;
            return (p, n) =>
            {
                var w = p + centre;
                return MathF.Abs(n.Y) > 0.5f ? new Vector2(w.X * scale, w.Z * scale) : new Vector2((w.X + w.Z) * scale, w.Y * scale);
            };
        }

        public TileMeshes[] Build()
        {
            var byTile = new SortedDictionary<int, List<MeshPiece>>();
            foreach (var ((tile, material), b) in _b)
            {
                if (b.IsEmpty)
                    continue;
                if (!byTile.TryGetValue(tile, out var list))
                    byTile[tile] = list = new List<MeshPiece>();
                list.Add(new MeshPiece(material, b.ToMesh("Cidade/" + material + tile), Mat(material)));
            }
            var result = new List<TileMeshes>();
            foreach (var (tile, pieces) in byTile)
            {
                pieces.Sort(static (x, y) => string.CompareOrdinal(x.Name, y.Name));
                result.Add(new TileMeshes(Centre(tile), PieceBatch.Merge(pieces.ToArray())));
            }
            return result.ToArray();
        }
    }

    private static Material Mat(string name) => name switch
    {
        "agua" => s_water,
        "sinalverde" or "sinalamarelo" or "sinalvermelho" => s_lamps[name],
        _ => WorldProps.Shared(name),
    };

    private static readonly Material s_water = new("agua") { Color = Rgba.Hex("#2E6F95"), Smoothness = 0.9f, Metallic = 0.1f };

    /// <summary>The lit lamps of the traffic lights (drawn only while lit).</summary>
    internal static readonly Dictionary<string, Material> s_lamps = new()
    {
        ["sinalverde"] = new Material("sinalverde") { Color = Rgba.Hex("#3DFF6E"), Emission = Rgba.Hex("#3DFF6E") },
        ["sinalamarelo"] = new Material("sinalamarelo") { Color = Rgba.Hex("#FFC21A"), Emission = Rgba.Hex("#FFC21A") },
        ["sinalvermelho"] = new Material("sinalvermelho") { Color = Rgba.Hex("#FF2A1A"), Emission = Rgba.Hex("#FF2A1A") },
    };

    private static TileMeshes[] Make(RoadGraph g)
    {
        var set = new TileSet();
        GroundMesh(set, g);
        foreach (var road in g.Roads)
            RoadMesh(set, g, road);
        foreach (var j in g.Junctions)
            JunctionMesh(set, g, j);
        foreach (var (a, b, hw) in Bridges(g))
            BridgeMesh(set, a, b, hw);
        foreach (var lot in g.OpenLots)
            Flat(set, new Vector2(lot.X, lot.Y), new Vector2(lot.Z, lot.W), 0.03f, "calcada", 25f);
        foreach (var b in g.Buildings)
            BuildingMesh(set, b);
        foreach (var lm in g.Landmarks)
            LandmarkMesh(set, lm);
        foreach (var p in g.Parking)
            ParkingMesh(set, p);
        Hills(set);
        return set.Build();
    }

    private static void Flat(TileSet set, Vector2 min, Vector2 max, float y, string material, float step)
    {
        for (float x = min.X; x < max.X - 0.01f; x += step)
        {
            for (float z = min.Y; z < max.Y - 0.01f; z += step)
            {
                float x1 = MathF.Min(x + step, max.X), z1 = MathF.Min(z + step, max.Y);
                var b = set.At(new Vector2((x + x1) * 0.5f, (z + z1) * 0.5f), material);
                b.Quad(new Vector3(x, y, z), new Vector3(x, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z), Vector3.UnitY);
            }
        }
    }

    /// <summary>Grass on both banks in 25 m squares (fog and light are worked out per vertex), the water and the banks' walls.</summary>
    private static void GroundMesh(TileSet set, RoadGraph g)
    {
        var r = g.River;
        Flat(set, new Vector2(-GroundHalf, -GroundHalf), new Vector2(GroundHalf, r.Y), 0f, "grama", 25f);
        Flat(set, new Vector2(-GroundHalf, r.W), new Vector2(GroundHalf, GroundHalf), 0f, "grama", 25f);
        Flat(set, new Vector2(-GroundHalf, r.Y), new Vector2(GroundHalf, r.W), WaterLevel, "agua", 25f);
        for (float x = -GroundHalf; x < GroundHalf; x += 25f)
        {
            set.At(new Vector2(x + 12f, r.Y), "calcada").Quad(new Vector3(x, 0f, r.Y), new Vector3(x + 25f, 0f, r.Y), new Vector3(x + 25f, RiverBed, r.Y), new Vector3(x, RiverBed, r.Y), Vector3.UnitZ);
            set.At(new Vector2(x + 12f, r.W), "calcada").Quad(new Vector3(x, 0f, r.W), new Vector3(x, RiverBed, r.W), new Vector3(x + 25f, RiverBed, r.W), new Vector3(x + 25f, 0f, r.W), -Vector3.UnitZ);
        }
    }

    /// <summary>How far from a junction a road's asphalt starts (the junction's square covers the rest).</summary>
    private static float Trim(RoadGraph g, int junction) => g.Junctions[junction].Roads.Count >= 2 ? g.Junctions[junction].Radius : 0f;

    private static void RoadMesh(TileSet set, RoadGraph g, Road road)
    {
        var line = Cut(road.Points, Trim(g, road.From), Trim(g, road.To));
        float hw = road.HalfWidth;
        bool overWater(Vector2 p) => p.Y > g.River.Y - 6f && p.Y < g.River.W + 6f;
        float run = 0f;
        for (int i = 1; i < line.Count; i++)
        {
            var a = line[i - 1];
            var b = line[i];
            float len = Vector2.Distance(a, b);
            if (len < 1e-3f)
                continue;
            var d = (b - a) / len;
            var right = new Vector2(-d.Y, d.X);
            var mid = (a + b) * 0.5f;
            var asphalt = set.At(mid, "asfalto");
            Strip(asphalt, a, b, right, -hw, hw, RoadY);
            // Pavements with their kerbs, a little shorter than the asphalt so they stop short of the crossing road.
            var pave = set.At(mid, "calcada");
            for (int s = -1; s <= 1; s += 2)
            {
                float inner = hw * s, outer = (hw + TownPlan.Pavement) * s;
                Strip(pave, a, b, right, MathF.Min(inner, outer), MathF.Max(inner, outer), PavementTop);
                // The kerb's face and a pale edge along its top: plain, so they join the markings' draw.
                var kerb = set.At(mid, "meiofio");
                Kerb(kerb, a, b, right, inner, s);
                float edge = inner + 0.18f * s;
                Strip(kerb, a, b, right, MathF.Min(inner, edge), MathF.Max(inner, edge), PavementTop + 0.004f);
            }
            if (overWater(mid))
            {
                // Railings on the bridge.
                var rail = set.At(mid, "metal");
                for (int s = -1; s <= 1; s += 2)
                {
                    var o = right * ((hw + TownPlan.Pavement) * s);
                    rail.Beam(new Vector3(a.X + o.X, 1f, a.Y + o.Y), new Vector3(b.X + o.X, 1f, b.Y + o.Y), Vector3.UnitY, 0.12f, 0.12f);
                }
            }
            // Markings: a dashed white line on streets, a solid yellow pair on avenues and the ring.
            if (road.IsMajor)
            {
                var paint = set.At(mid, "faixaamarela");
                Strip(paint, a, b, right, -0.3f, -0.15f, MarkY);
                Strip(paint, a, b, right, 0.15f, 0.3f, MarkY);
                var white = set.At(mid, "faixa");
                Strip(white, a, b, right, -hw + 0.3f, -hw + 0.45f, MarkY);
                Strip(white, a, b, right, hw - 0.45f, hw - 0.3f, MarkY);
            }
            else
            {
                var paint = set.At(mid, "faixa");
                for (float t = (3f - run % 6f + 6f) % 6f; t < len; t += 6f)
                {
                    float t1 = MathF.Min(t + 3f, len);
                    Strip(paint, a + d * t, a + d * t1, right, -0.08f, 0.08f, MarkY);
                }
            }
            run += len;
        }
        // Stop lines where the road meets a junction it must stop or wait at.
        StopLine(set, g, road, road.To, line[^1], line.Count > 1 ? Vector2.Normalize(line[^1] - line[^2]) : Vector2.UnitY, true);
        StopLine(set, g, road, road.From, line[0], line.Count > 1 ? Vector2.Normalize(line[1] - line[0]) : Vector2.UnitY, false);
        // Street lamps' posts along the waterfront are real props; trees line the hill road.
        if (road.Kind == RoadKind.Serra)
        {
            for (int i = 2; i < road.Points.Length - 1; i += 2)
            {
                // Beside the road, on alternate sides, and only where no road passes near.
                var d = Vector2.Normalize(road.Points[i + 1] - road.Points[i - 1]);
                var at = road.Points[i] + new Vector2(-d.Y, d.X) * ((road.HalfWidth + 9f) * (i % 4 == 0 ? 1f : -1f));
                if (!g.IsRoad(at, TownPlan.Pavement + 4f))
                    Tree(set, at);
            }
        }
    }

    private static void StopLine(TileSet set, RoadGraph g, Road road, int junction, Vector2 end, Vector2 d, bool arriving)
    {
        var j = g.Junctions[junction];
        bool stops = j.Rule == JunctionRule.Semaforo || (j.Rule == JunctionRule.Pare && !road.IsMajor);
        if (!stops)
            return;
        var right = new Vector2(-d.Y, d.X);
        // The line is across the lane arriving at the junction: on the right of the way in.
        var inward = arriving ? d : -d;
        var laneRight = new Vector2(-inward.Y, inward.X);
        var at = end - inward * 0.8f;
        var b = set.At(at, "faixa");
        _ = right;
        Strip(b, at - inward * 0.25f, at + inward * 0.25f, laneRight, 0.1f, road.HalfWidth - 0.2f, MarkY);
        if (j.Rule == JunctionRule.Semaforo)
        {
            // A crossing before the stop line, and the light's post on the corner.
            for (float s = -road.HalfWidth + 0.5f; s < road.HalfWidth - 0.5f; s += 1.2f)
                Strip(b, at - inward * 4.5f, at - inward * 1.5f, laneRight, s, s + 0.6f, MarkY);
            var post = end - inward * 1.5f + laneRight * (road.HalfWidth + 1f);
            var pole = set.At(post, "escuro");
            pole.Box(new Vector3(post.X, 2f, post.Y), new Vector3(0.18f, 4f, 0.18f));
            var head = new Vector3(post.X, 3.6f, post.Y) - new Vector3(inward.X, 0f, inward.Y) * 0.2f;
            pole.Box(head, new Vector3(0.4f, 1.1f, 0.4f));
        }
    }

    /// <summary>Where on a light's post the three lamps sit, for the lane arriving at a junction.</summary>
    public static Vector3 LampPosition(RoadGraph g, Lane lane, int colour)
    {
        var road = g.Roads[lane.Road];
        var line = Cut(lane.Points, 0f, Trim(g, lane.To));
        var end = line[^1];
        var inward = lane.EndDirection;
        var laneRight = new Vector2(-inward.Y, inward.X);
        // The lane is offset right of the centre line by half the half width.
        var post = end - inward * 1.5f + laneRight * (road.HalfWidth * 0.5f + 1f);
        return new Vector3(post.X, 3.95f - colour * 0.35f, post.Y) - new Vector3(inward.X, 0f, inward.Y) * 0.42f;
    }

    private static void Kerb(MeshBuilder b, Vector2 a, Vector2 c, Vector2 right, float at, int side)
    {
        var o = right * at;
        var p0 = new Vector3(a.X + o.X, RoadY, a.Y + o.Y);
        var p1 = new Vector3(c.X + o.X, RoadY, c.Y + o.Y);
        var up = new Vector3(0f, PavementTop - RoadY, 0f);
        var n = new Vector3(-right.X * side, 0f, -right.Y * side);
        b.Quad(p0, p1, p1 + up, p0 + up, n);
    }

    private static void Strip(MeshBuilder b, Vector2 a, Vector2 c, Vector2 right, float from, float to, float y)
    {
        var f = right * from;
        var t = right * to;
        b.Quad(new Vector3(a.X + f.X, y, a.Y + f.Y), new Vector3(a.X + t.X, y, a.Y + t.Y), new Vector3(c.X + t.X, y, c.Y + t.Y), new Vector3(c.X + f.X, y, c.Y + f.Y), Vector3.UnitY);
    }

    /// <summary>A polyline with its ends cut back by the given lengths, split into pieces of at most 20 m.</summary>
    private static List<Vector2> Cut(Vector2[] pts, float start, float end)
    {
        float total = 0f;
        for (int i = 1; i < pts.Length; i++)
            total += Vector2.Distance(pts[i - 1], pts[i]);
        var list = new List<Vector2>();
        float from = start, to = total - end;
        if (to <= from)
            return new List<Vector2> { pts[0], pts[^1] };
        float run = 0f;
        for (int i = 1; i < pts.Length; i++)
        {
            var a = pts[i - 1];
            var b = pts[i];
            float len = Vector2.Distance(a, b);
            float s0 = MathF.Max(from, run), s1 = MathF.Min(to, run + len);
            if (s1 > s0)
            {
                int n = Math.Max(1, (int)MathF.Ceiling((s1 - s0) / 20f));
                for (int k = 0; k <= n; k++)
                {
                    var p = Vector2.Lerp(a, b, (s0 + (s1 - s0) * k / n - run) / len);
                    if (list.Count == 0 || Vector2.DistanceSquared(list[^1], p) > 1e-6f)
                        list.Add(p);
                }
            }
            run += len;
        }
        if (list.Count < 2)
            list = new List<Vector2> { pts[0], pts[^1] };
        return list;
    }

    private static void JunctionMesh(TileSet set, RoadGraph g, Junction j)
    {
        if (j.Roads.Count < 2)
            return;
        var p = j.Position;
        float r = j.Radius;
        set.At(p, "asfalto").Quad(new Vector3(p.X - r, RoadY + 0.002f, p.Y - r), new Vector3(p.X - r, RoadY + 0.002f, p.Y + r),
            new Vector3(p.X + r, RoadY + 0.002f, p.Y + r), new Vector3(p.X + r, RoadY + 0.002f, p.Y - r), Vector3.UnitY);
        if (j.Roads.Count < 3)
            return;
        // Pavement corners, where the kerbs of two crossing roads meet.
        var pave = set.At(p, "calcada");
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
            {
                var c = p + new Vector2(sx * (r + TownPlan.Pavement * 0.5f), sz * (r + TownPlan.Pavement * 0.5f));
                if (!g.IsRoad(c))
                    pave.Box(new Vector3(c.X, PavementTop * 0.5f, c.Y), new Vector3(TownPlan.Pavement, PavementTop, TownPlan.Pavement));
            }
    }

    private static void BridgeMesh(TileSet set, Vector2 a, Vector2 b, float hw)
    {
        var mid = (a + b) * 0.5f;
        var d = Vector2.Normalize(b - a);
        var right = new Vector2(-d.Y, d.X);
        var deck = set.At(mid, "calcada");
        float w = hw + TownPlan.Pavement;
        // The deck's sides and underside, and two piers in the water.
        for (int s = -1; s <= 1; s += 2)
        {
            var o = right * (w * s);
            deck.Quad(new Vector3(a.X + o.X, 0f, a.Y + o.Y), new Vector3(b.X + o.X, 0f, b.Y + o.Y), new Vector3(b.X + o.X, -1.2f, b.Y + o.Y), new Vector3(a.X + o.X, -1.2f, a.Y + o.Y), new Vector3(o.X, 0f, o.Y));
        }
        Strip(deck, b, a, right, -w, w, -1.2f);
        for (int k = 1; k <= 2; k++)
        {
            var p = Vector2.Lerp(a, b, k / 3f);
            deck.Box(new Vector3(p.X, (RiverBed - 1.2f) * 0.5f, p.Y), new Vector3(2f * w * 0.8f, -RiverBed - 1.2f + 0.4f, 2f));
        }
    }

    private static void BuildingMesh(TileSet set, Lot lot)
    {
        var c = lot.Centre;
        var wall = set.At(c, PropMeshes.WallColours[lot.Colour].Name);
        wall.BoxMinMax(new Vector3(lot.Min.X, 0f, lot.Min.Y), new Vector3(lot.Max.X, lot.Height, lot.Max.Y));
        var dark = set.At(c, "escuro");
        // Window bands on every floor of all four faces, a touch proud of the wall.
        for (float y = 2f; y + 1.2f < lot.Height; y += 3.2f)
        {
            dark.BoxMinMax(new Vector3(lot.Min.X + 0.8f, y, lot.Min.Y - 0.05f), new Vector3(lot.Max.X - 0.8f, y + 1.2f, lot.Max.Y + 0.05f));
            dark.BoxMinMax(new Vector3(lot.Min.X - 0.05f, y, lot.Min.Y + 0.8f), new Vector3(lot.Max.X + 0.05f, y + 1.2f, lot.Max.Y - 0.8f));
        }
        if (lot.District == District.Residencial)
        {
            // A pitched roof on the houses.
            var roof = set.At(c, "telhado");
            float ridge = lot.Height + 2.2f;
            var a0 = new Vector3(lot.Min.X - 0.3f, lot.Height, lot.Min.Y - 0.3f);
            var a1 = new Vector3(lot.Max.X + 0.3f, lot.Height, lot.Min.Y - 0.3f);
            var b0 = new Vector3(lot.Min.X - 0.3f, lot.Height, lot.Max.Y + 0.3f);
            var b1 = new Vector3(lot.Max.X + 0.3f, lot.Height, lot.Max.Y + 0.3f);
            var r0 = new Vector3(lot.Min.X - 0.3f, ridge, c.Y);
            var r1 = new Vector3(lot.Max.X + 0.3f, ridge, c.Y);
            roof.Quad(a0, r0, r1, a1, -Vector3.UnitZ + Vector3.UnitY);
            roof.Quad(b1, r1, r0, b0, Vector3.UnitZ + Vector3.UnitY);
            roof.Triangle(a0, b0, r0);
            roof.Triangle(b1, a1, r1);
        }
        else
        {
            set.At(c, "metal").BoxMinMax(new Vector3(c.X - 1.5f, lot.Height, c.Y - 1.5f), new Vector3(c.X + 1.5f, lot.Height + 1.5f, c.Y + 1.5f));
        }
    }

    private static void LandmarkMesh(TileSet set, PointOfInterest lm)
    {
        var p = new Vector3(lm.Position.X, 0f, lm.Position.Y);
        switch (lm.Name)
        {
            case "Torre da TV":
                set.At(lm.Position, "calcada").Cylinder(p, Vector3.UnitY, 2.5f, 1.4f, lm.Height, 12);
                set.At(lm.Position, "paredebranca").Cylinder(p + new Vector3(0f, lm.Height * 0.72f, 0f), Vector3.UnitY, 7f, 7f, 4f, 16);
                set.At(lm.Position, "neon").Cylinder(p + new Vector3(0f, lm.Height, 0f), Vector3.UnitY, 0.4f, 0.1f, 8f, 6);
                break;
            case "Caixa d'água":
                for (int k = 0; k < 4; k++)
                {
                    var leg = new Vector3(k % 2 == 0 ? -3f : 3f, 0f, k < 2 ? -3f : 3f);
                    set.At(lm.Position, "metal").Beam(p + leg, p + leg * 0.6f + new Vector3(0f, lm.Height - 8f, 0f), Vector3.UnitX, 0.4f, 0.4f);
                }
                set.At(lm.Position, "paredeazul").Cylinder(p + new Vector3(0f, lm.Height - 8f, 0f), Vector3.UnitY, 5f, 5f, 8f, 16);
                break;
            case "Guindastes":
                for (int k = 0; k < 2; k++)
                {
                    var q = p + new Vector3(0f, 0f, k * 30f - 15f);
                    var yellow = set.At(lm.Position, "paredeamarela");
                    yellow.Box(q + new Vector3(0f, lm.Height * 0.5f, 0f), new Vector3(1.5f, lm.Height, 1.5f));
                    yellow.Box(q + new Vector3(-8f, lm.Height, 0f), new Vector3(34f, 1.4f, 1.4f));
                    set.At(lm.Position, "metal").Box(q + new Vector3(-20f, lm.Height - 6f, 0f), new Vector3(0.2f, 12f, 0.2f));
                }
                // Stacks of containers on the lot.
                for (int k = 0; k < 10; k++)
                {
                    var q = p + new Vector3(-60f + (k % 5) * 14f, 1.3f + (k / 5) * 2.6f, -40f);
                    set.At(lm.Position, PropMeshes.WallColours[k % 4].Name).Box(q, new Vector3(12f, 2.6f, 2.5f));
                }
                break;
            case "Farol":
                for (int k = 0; k < 6; k++)
                    set.At(lm.Position, k % 2 == 0 ? "paredebranca" : "toldo").Cylinder(p + new Vector3(0f, k * lm.Height / 6f, 0f), Vector3.UnitY, 2.4f - k * 0.2f, 2.2f - k * 0.2f, lm.Height / 6f, 12);
                set.At(lm.Position, "luz").Cylinder(p + new Vector3(0f, lm.Height, 0f), Vector3.UnitY, 1.2f, 1.2f, 1.6f, 10);
                break;
        }
    }

    private static void ParkingMesh(TileSet set, ParkingSpace p)
    {
        var side = new Vector2(-p.Facing.Y, p.Facing.X);
        var b = set.At(p.Position, "faixa");
        var a = p.Position - side * 1.3f - p.Facing * 2.4f;
        var c = p.Position - side * 1.3f + p.Facing * 2.4f;
        Strip(b, a, c, side, -0.06f, 0.06f, 0.13f);
    }

    private static void Tree(TileSet set, Vector2 at)
    {
        var p = new Vector3(at.X, 0f, at.Y);
        set.At(at, "tronco").Cylinder(p, Vector3.UnitY, 0.3f, 0.22f, 3f, 6);
        set.At(at, "pinheiro").Cylinder(p + new Vector3(0f, 2.2f, 0f), Vector3.UnitY, 2.4f, 0.1f, 6f, 8);
    }

    /// <summary>Hills on the horizon past the fence, so the town's edge is land and not a void.</summary>
    private static void Hills(TileSet set)
    {
        var rng = new Random(5);
        for (int i = 0; i < 40; i++)
        {
            float a = i / 40f * MathF.PI * 2f;
            float r = 770f;
            var at = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            at = Vector2.Clamp(at, new Vector2(-GroundHalf + 40f), new Vector2(GroundHalf - 40f));
            float h = 25f + (float)rng.NextDouble() * 45f;
            set.At(at, i % 3 == 0 ? "pinheiro" : "folhagem").Cylinder(new Vector3(at.X, -1f, at.Y), Vector3.UnitY, 70f + h, 12f, h, 12, smooth: true);
        }
    }
}
