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
    private static LandmarkMeshes[]? s_landmarks;

    /// <summary>The joined pieces of one tile, made once (on the loading thread) and shared by every visit.</summary>
    private sealed record TileMeshes(Vector3 Centre, MeshPiece[] Pieces);

    /// <summary>A landmark's own pieces (not in a tile: it is seen from across the town), relative to its base.</summary>
    private sealed record LandmarkMeshes(PointOfInterest Landmark, MeshPiece[] Pieces);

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
            s_tiles = Make(TownPlan.Town, out s_landmarks);
            _ = Driving.RoadLayout.Map;
            PrepareMilliseconds = TimeProvider.System.GetElapsedTime(start).TotalMilliseconds;
        }
    }

    /// <summary>Each prepared tile's centre and joined pieces (geometry relative to the centre), for checks of what is drawn.</summary>
    internal static IEnumerable<(Vector3 Centre, MeshPiece[] Pieces)> PreparedTiles()
    {
        Prepare();
        foreach (var t in s_tiles!)
            yield return (t.Centre, t.Pieces);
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
            // Asphalt and then grass and water are drawn after what lies on them (see GroundLayer).
            foreach (var r in tile.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.SharedMaterial?.Name is "grama" or "asfalto" or "calcada")
                    r.CastShadows = false;
                r.GroundLayer = GroundLayerOf(r.SharedMaterial?.Name);
            }
            tiles.Add(tile);
        }
        var far = new SceneObject(host, "MarcosAoLonge", root).AddComponent<MarcosAoLonge>();
        foreach (var lm in s_landmarks!)
        {
            var o = WorldProps.Spawn(host, "Marco: " + lm.Landmark.Name, lm.Pieces, root);
            o.Transform.Position = new Vector3(lm.Landmark.Position.X, 0f, lm.Landmark.Position.Y);
            far.Add(o);
        }
        Colliders(host, root, g);
        return tiles.ToArray();
    }

    /// <summary>Which ground layer a tile's piece of this material is drawn in (0: with everything else).</summary>
    internal static int GroundLayerOf(string? material) => material switch
    {
        "asfalto" => 1,
        "grama" or "agua" => 2,
        _ => 0,
    };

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
        Terrain(host, root, g.Terrain);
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

    /// <summary>The hill's ground as triangles on the plain's box (only the raised cells: the box carries the rest).</summary>
    private static void Terrain(Host host, SceneObject root, TownTerrain t)
    {
        if (t.Max <= 0f)
            return;
        var corners = new Vector3[(t.CellsX + 1) * (t.CellsZ + 1)];
        for (int k = 0; k <= t.CellsZ; k++)
            for (int i = 0; i <= t.CellsX; i++)
                corners[k * (t.CellsX + 1) + i] = t.CornerPoint(i, k);
        var tris = new List<int>();
        for (int k = 0; k < t.CellsZ; k++)
        {
            for (int i = 0; i < t.CellsX; i++)
            {
                if (!t.Raised(i, k))
                    continue;
                int c00 = k * (t.CellsX + 1) + i, c10 = c00 + 1, c01 = c00 + t.CellsX + 1, c11 = c01 + 1;
                // Split along (i, k)–(i + 1, k + 1), as TownTerrain.HeightAt reads it.
                tris.AddRange(stackalloc[] { c00, c11, c10, c00, c01, c11 });
            }
        }
        var o = new SceneObject(host, "Morro", root);
        var mesh = o.AddComponent<MeshCollider>();
        mesh.Vertices = corners;
        mesh.Triangles = tris.ToArray();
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
        WindowWalls => s_windowWalls,
        SheetWalls => s_sheetWalls,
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

    private static TileMeshes[] Make(RoadGraph g, out LandmarkMeshes[] landmarks)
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
        var own = new List<LandmarkMeshes>();
        foreach (var lm in g.Landmarks)
        {
            var parts = new SortedDictionary<string, MeshBuilder>(StringComparer.Ordinal);
            var at = new Vector3(lm.Position.X, 0f, lm.Position.Y);
            MeshBuilder Own(string material)
            {
                if (!parts.TryGetValue(material, out var b))
                    parts[material] = b = new MeshBuilder { Frame = Matrix4x4.CreateTranslation(-at) };
                return b;
            }
            LandmarkMesh(set, Own, lm);
            var pieces = new List<MeshPiece>();
            foreach (var (material, b) in parts)
                if (!b.IsEmpty)
                    pieces.Add(new MeshPiece(material, b.ToMesh("Marco/" + lm.Name + "/" + material), Mat(material)));
            if (pieces.Count > 0)
                own.Add(new LandmarkMeshes(lm, PieceBatch.Merge(pieces.ToArray())));
        }
        landmarks = own.ToArray();
        foreach (var p in g.Parking)
            ParkingMesh(set, p);
        Hills(set);
        return set.Build();
    }

    private static void Flat(TileSet set, Vector2 min, Vector2 max, float y, string material, float step, TownTerrain? skip = null)
    {
        for (float x = min.X; x < max.X - 0.01f; x += step)
        {
            for (float z = min.Y; z < max.Y - 0.01f; z += step)
            {
                float x1 = MathF.Min(x + step, max.X), z1 = MathF.Min(z + step, max.Y);
                if (skip is not null && Raised(skip, x, z, x1, z1))
                    continue;
                var b = set.At(new Vector2((x + x1) * 0.5f, (z + z1) * 0.5f), material);
                b.Quad(new Vector3(x, y, z), new Vector3(x, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z), Vector3.UnitY);
            }
        }
    }

    /// <summary>
    /// Grass on both banks in 25 m squares (fog and light are worked out per vertex), left out wherever a road, its
    /// pavements, a junction, a lot or a building covers it wholly (down to 3.125 m squares): on the software
    /// rasteriser every hidden grass pixel drawn before the road over it is shaded twice. Then the water and the banks' walls.
    /// </summary>
    private static void GroundMesh(TileSet set, RoadGraph g)
    {
        var r = g.River;
        var cover = new GroundCover(g);
        var t = g.Terrain;
        Grass(set, cover, new Vector2(-GroundHalf, -GroundHalf), new Vector2(GroundHalf, r.Y), t);
        if (t.Max > 0f)
            TerrainMesh(set, t);
        Grass(set, cover, new Vector2(-GroundHalf, r.W), new Vector2(GroundHalf, GroundHalf));
        Flat(set, new Vector2(-GroundHalf, r.Y), new Vector2(GroundHalf, r.W), WaterLevel, "agua", 25f);
        for (float x = -GroundHalf; x < GroundHalf; x += 25f)
        {
            set.At(new Vector2(x + 12f, r.Y), "calcada").Quad(new Vector3(x, 0f, r.Y), new Vector3(x + 25f, 0f, r.Y), new Vector3(x + 25f, RiverBed, r.Y), new Vector3(x, RiverBed, r.Y), Vector3.UnitZ);
            set.At(new Vector2(x + 12f, r.W), "calcada").Quad(new Vector3(x, 0f, r.W), new Vector3(x, RiverBed, r.W), new Vector3(x + 25f, RiverBed, r.W), new Vector3(x + 25f, 0f, r.W), -Vector3.UnitZ);
        }
    }

    // Squares of the hill (raised in its grid) are left to its own mesh.
    private static void Grass(TileSet set, GroundCover cover, Vector2 min, Vector2 max, TownTerrain? skip = null)
    {
        const float step = 25f;
        for (float x = min.X; x < max.X - 0.01f; x += step)
        {
            for (float z = min.Y; z < max.Y - 0.01f; z += step)
            {
                float x1 = MathF.Min(x + step, max.X), z1 = MathF.Min(z + step, max.Y);
                if (skip is not null && Raised(skip, x, z, x1, z1))
                    continue;
                GrassCell(set, cover, new Vector2(x, z), new Vector2(x1, z1));
            }
        }
    }

    // Side of the grid a 25 m cell is judged on: its squares at the smallest size the cover is looked at.
    private const int CellGrid = 8;

    /// <summary>
    /// One 25 m cell of grass: the cover is judged by quarters down to the smallest squares, and the squares left
    /// uncovered are then joined into as few rectangles as rows allow, so a cell along a road is a handful of quads
    /// rather than dozens (the rasteriser's cost per vertex is paid on every one).
    /// </summary>
    private static void GrassCell(TileSet set, GroundCover cover, Vector2 lo, Vector2 hi)
    {
        var size = hi - lo;
        if (size.X < GroundCover.Smallest * CellGrid - 0.01f || size.Y < GroundCover.Smallest * CellGrid - 0.01f)
        {
            // A cell cut short by the river: its quarters do not fall on the grid, so they are drawn as they are.
            GrassSquares(cover, lo, hi, (a, b) => GrassQuad(set, a, b));
            return;
        }
        var grass = new bool[CellGrid * CellGrid];
        GrassSquares(cover, lo, hi, (a, b) =>
        {
            int c0 = GridIndex(a.X - lo.X), c1 = GridIndex(b.X - lo.X);
            int r0 = GridIndex(a.Y - lo.Y), r1 = GridIndex(b.Y - lo.Y);
            for (int r = r0; r < r1; r++)
                Array.Fill(grass, true, r * CellGrid + c0, c1 - c0);
        });
        float cell = GroundCover.Smallest;
        for (int row = 0; row < CellGrid; row++)
        {
            for (int col = 0; col < CellGrid; col++)
            {
                if (!grass[row * CellGrid + col])
                    continue;
                int w = 1;
                while (col + w < CellGrid && grass[row * CellGrid + col + w])
                    w++;
                int h = 1;
                while (row + h < CellGrid && Array.IndexOf(grass, false, (row + h) * CellGrid + col, w) < 0)
                    h++;
                for (int r = row; r < row + h; r++)
                    Array.Fill(grass, false, r * CellGrid + col, w);
                var a = lo + new Vector2(col * cell, row * cell);
                GrassQuad(set, a, a + new Vector2(w * cell, h * cell));
            }
        }
    }

    private static int GridIndex(float metres) => (int)MathF.Round(metres / GroundCover.Smallest);

    // The squares of [lo, hi] that get grass: free ones whole, partly covered ones split in four down to the smallest
    // size, which are then drawn whatever covers them.
    private static void GrassSquares(GroundCover cover, Vector2 lo, Vector2 hi, Action<Vector2, Vector2> square)
    {
        switch (cover.Classify(lo, hi))
        {
            case Coverage.Covered:
                return;
            case Coverage.Partial when hi.X - lo.X > GroundCover.Smallest:
                var mid = (lo + hi) * 0.5f;
                GrassSquares(cover, lo, mid, square);
                GrassSquares(cover, new Vector2(mid.X, lo.Y), new Vector2(hi.X, mid.Y), square);
                GrassSquares(cover, new Vector2(lo.X, mid.Y), new Vector2(mid.X, hi.Y), square);
                GrassSquares(cover, mid, hi, square);
                return;
            default:
                square(lo, hi);
                return;
        }
    }

    private static void GrassQuad(TileSet set, Vector2 lo, Vector2 hi) =>
        set.At((lo + hi) * 0.5f, "grama").Quad(new Vector3(lo.X, 0f, lo.Y), new Vector3(lo.X, 0f, hi.Y), new Vector3(hi.X, 0f, hi.Y), new Vector3(hi.X, 0f, lo.Y), Vector3.UnitY);

    private enum Coverage { Free, Partial, Covered }

    /// <summary>
    /// The shapes drawn over the grass: each road piece's asphalt and pavements as one rectangle (the same pieces the
    /// road mesh is made of, so a bend's outer wedge between two pieces stays grass), junction squares, lots and
    /// buildings. A square counts as covered only when one shape holds all its corners.
    /// </summary>
    private sealed class GroundCover
    {
        public const float Smallest = 3.125f;
        private const float Bucket = 25f;

        // A rectangle: a corner, its two edge vectors, and the box round it.
        private readonly record struct Shape(Vector2 Origin, Vector2 U, Vector2 V, Vector2 Min, Vector2 Max)
        {
            public bool Holds(Vector2 p)
            {
                var d = p - Origin;
                float a = Vector2.Dot(d, U) / U.LengthSquared(), b = Vector2.Dot(d, V) / V.LengthSquared();
                return a >= 0f && a <= 1f && b >= 0f && b <= 1f;
            }
        }

        private readonly Dictionary<(int, int), List<Shape>> _buckets = new();

        public GroundCover(RoadGraph g)
        {
            foreach (var road in g.Roads)
            {
                var line = Cut(road.Points, Trim(g, road.From), Trim(g, road.To));
                float w = road.HalfWidth + TownPlan.Pavement;
                int start = 0;
                for (int i = 1; i < line.Count; i++)
                {
                    // Pieces in a straight run make one rectangle, so a square across their joint still counts as covered.
                    bool last = i == line.Count - 1;
                    if (!last && Vector2.Distance(line[i], line[i + 1]) > 1e-3f && Vector2.Distance(line[start], line[i]) > 1e-3f
                        && Vector2.Dot(Vector2.Normalize(line[i] - line[start]), Vector2.Normalize(line[i + 1] - line[i])) > 0.999999f)
                        continue;
                    var a = line[start];
                    var b = line[i];
                    start = i;
                    if (Vector2.Distance(a, b) < 1e-3f)
                        continue;
                    var d = Vector2.Normalize(b - a);
                    var right = new Vector2(-d.Y, d.X) * w;
                    Add(a - right, b - a, right * 2f);
                }
            }
            foreach (var j in g.Junctions)
                if (j.Roads.Count >= 2)
                    AddBox(j.Position - new Vector2(j.Radius), j.Position + new Vector2(j.Radius));
            foreach (var lot in g.OpenLots)
                AddBox(new Vector2(lot.X, lot.Y), new Vector2(lot.Z, lot.W));
            foreach (var b in g.Buildings)
                AddBox(b.Min, b.Max);
        }

        private void AddBox(Vector2 min, Vector2 max) => Add(min, new Vector2(max.X - min.X, 0f), new Vector2(0f, max.Y - min.Y));

        private void Add(Vector2 origin, Vector2 u, Vector2 v)
        {
            var min = Vector2.Min(Vector2.Min(origin, origin + u), Vector2.Min(origin + v, origin + u + v));
            var max = Vector2.Max(Vector2.Max(origin, origin + u), Vector2.Max(origin + v, origin + u + v));
            var shape = new Shape(origin, u, v, min, max);
            for (int i = (int)MathF.Floor(min.X / Bucket); i <= (int)MathF.Floor(max.X / Bucket); i++)
                for (int k = (int)MathF.Floor(min.Y / Bucket); k <= (int)MathF.Floor(max.Y / Bucket); k++)
                {
                    if (!_buckets.TryGetValue((i, k), out var list))
                        _buckets[(i, k)] = list = new List<Shape>();
                    list.Add(shape);
                }
        }

        /// <summary>Whether no shape, some shapes, or one whole shape lies over the square.</summary>
        public Coverage Classify(Vector2 lo, Vector2 hi)
        {
            var result = Coverage.Free;
            for (int i = (int)MathF.Floor(lo.X / Bucket); i <= (int)MathF.Floor(hi.X / Bucket); i++)
                for (int k = (int)MathF.Floor(lo.Y / Bucket); k <= (int)MathF.Floor(hi.Y / Bucket); k++)
                {
                    if (!_buckets.TryGetValue((i, k), out var list))
                        continue;
                    foreach (var s in list)
                    {
                        if (s.Max.X <= lo.X || s.Min.X >= hi.X || s.Max.Y <= lo.Y || s.Min.Y >= hi.Y)
                            continue;
                        if (s.Holds(lo) && s.Holds(hi) && s.Holds(new Vector2(lo.X, hi.Y)) && s.Holds(new Vector2(hi.X, lo.Y)))
                            return Coverage.Covered;
                        result = Coverage.Partial;
                    }
                }
            return result;
        }
    }

    /// <summary>Whether the hill's grid has any raised cell in a square of the plain (the grid is aligned to the squares).</summary>
    private static bool Raised(TownTerrain t, float x0, float z0, float x1, float z1)
    {
        int i0 = (int)MathF.Floor((x0 - t.X0) / TownTerrain.Cell), i1 = (int)MathF.Ceiling((x1 - t.X0) / TownTerrain.Cell);
        int k0 = (int)MathF.Floor((z0 - t.Z0) / TownTerrain.Cell), k1 = (int)MathF.Ceiling((z1 - t.Z0) / TownTerrain.Cell);
        if (i1 <= 0 || k1 <= 0 || i0 >= t.CellsX || k0 >= t.CellsZ)
            return false;
        for (int k = Math.Max(k0, 0); k < Math.Min(k1, t.CellsZ); k++)
            for (int i = Math.Max(i0, 0); i < Math.Min(i1, t.CellsX); i++)
                if (t.Raised(i, k))
                    return true;
        return false;
    }

    /// <summary>The hill's grass: every cell of each 25 m square that has a raised one, smooth-shaded from the grid.</summary>
    private static void TerrainMesh(TileSet set, TownTerrain t)
    {
        const int per = (int)(25f / TownTerrain.Cell);
        for (int sk = 0; sk < t.CellsZ; sk += per)
        {
            for (int si = 0; si < t.CellsX; si += per)
            {
                float x0 = t.X0 + si * TownTerrain.Cell, z0 = t.Z0 + sk * TownTerrain.Cell;
                if (!Raised(t, x0, z0, x0 + 25f, z0 + 25f))
                    continue;
                var b = set.At(new Vector2(x0 + 12.5f, z0 + 12.5f), "grama");
                for (int k = sk; k < Math.Min(sk + per, t.CellsZ); k++)
                {
                    for (int i = si; i < Math.Min(si + per, t.CellsX); i++)
                    {
                        var p00 = t.DrawnPoint(i, k);
                        var p10 = t.DrawnPoint(i + 1, k);
                        var p01 = t.DrawnPoint(i, k + 1);
                        var p11 = t.DrawnPoint(i + 1, k + 1);
                        var n00 = t.CornerNormal(i, k);
                        var n10 = t.CornerNormal(i + 1, k);
                        var n01 = t.CornerNormal(i, k + 1);
                        var n11 = t.CornerNormal(i + 1, k + 1);
                        b.SmoothTriangle(p00, n00, p11, n11, p10, n10, Vector3.UnitY);
                        b.SmoothTriangle(p00, n00, p01, n01, p11, n11, Vector3.UnitY);
                    }
                }
            }
        }
    }

    /// <summary>How far from a junction a road's asphalt starts (the junction's square covers the rest).</summary>
    private static float Trim(RoadGraph g, int junction) => g.Junctions[junction].Roads.Count >= 2 ? g.Junctions[junction].Radius : 0f;

    private static void RoadMesh(TileSet set, RoadGraph g, Road road)
    {
        // The hill road in short pieces, so its asphalt follows the ground's grid within a centimetre or so.
        var line = Cut(road.Points, Trim(g, road.From), Trim(g, road.To), g.Terrain.Max > 0f && road.Kind == RoadKind.Serra ? TownTerrain.Cell : 20f);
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
            float ha = g.HeightAt(a), hb = g.HeightAt(b);
            var right = new Vector2(-d.Y, d.X);
            // The edges meet the next piece's at a bend (mitred), so no wedge of grass shows at the outside of a curve.
            var ra = Mitre(line, i - 1);
            var rb = Mitre(line, i);
            var mid = (a + b) * 0.5f;
            var asphalt = set.At(mid, "asfalto");
            Strip(asphalt, a, b, ra, rb, -hw, hw, RoadY, ha, hb);
            // Pavements with their kerbs, a little shorter than the asphalt so they stop short of the crossing road.
            var pave = set.At(mid, "calcada");
            for (int s = -1; s <= 1; s += 2)
            {
                float inner = hw * s, outer = (hw + TownPlan.Pavement) * s;
                Strip(pave, a, b, ra, rb, MathF.Min(inner, outer), MathF.Max(inner, outer), PavementTop, ha, hb);
                // The kerb's face and a pale edge along its top: plain, so they join the markings' draw.
                var kerb = set.At(mid, "meiofio");
                Kerb(kerb, a, b, ra, rb, inner, s, ha, hb);
                float edge = inner + 0.18f * s;
                Strip(kerb, a, b, ra, rb, MathF.Min(inner, edge), MathF.Max(inner, edge), PavementTop + 0.004f, ha, hb);
                if (road.Kind == RoadKind.Serra)
                {
                    // The pavement's outer edge down to the verge's grass, drawn a little below the ground there.
                    var oa = a + ra * outer;
                    var ob = b + rb * outer;
                    var q0 = new Vector3(oa.X, ha - TownTerrain.DrawnSink - 0.1f, oa.Y);
                    var q1 = new Vector3(ob.X, hb - TownTerrain.DrawnSink - 0.1f, ob.Y);
                    var n = new Vector3(right.X * s, 0f, right.Y * s);
                    pave.Polygon(stackalloc[] { q0, q1, new Vector3(ob.X, hb + PavementTop, ob.Y) }, n);
                    pave.Polygon(stackalloc[] { q0, new Vector3(ob.X, hb + PavementTop, ob.Y), new Vector3(oa.X, ha + PavementTop, oa.Y) }, n);
                }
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
                Strip(paint, a, b, right, -0.3f, -0.15f, MarkY, ha, hb);
                Strip(paint, a, b, right, 0.15f, 0.3f, MarkY, ha, hb);
                var white = set.At(mid, "faixa");
                Strip(white, a, b, right, -hw + 0.3f, -hw + 0.45f, MarkY, ha, hb);
                Strip(white, a, b, right, hw - 0.45f, hw - 0.3f, MarkY, ha, hb);
            }
            else
            {
                var paint = set.At(mid, "faixa");
                for (float t = (3f - run % 6f + 6f) % 6f; t < len; t += 6f)
                {
                    float t1 = MathF.Min(t + 3f, len);
                    Strip(paint, a + d * t, a + d * t1, right, -0.08f, 0.08f, MarkY, ha + (hb - ha) * (t / len), ha + (hb - ha) * (t1 / len));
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
                    Tree(set, at, g.HeightAt(at));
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

    private static void Kerb(MeshBuilder b, Vector2 a, Vector2 c, Vector2 ra, Vector2 rc, float at, int side, float ha, float hc)
    {
        var oa = ra * at;
        var oc = rc * at;
        var p0 = new Vector3(a.X + oa.X, ha + RoadY, a.Y + oa.Y);
        var p1 = new Vector3(c.X + oc.X, hc + RoadY, c.Y + oc.Y);
        var up = new Vector3(0f, PavementTop - RoadY, 0f);
        var right = Vector2.Normalize(ra + rc);
        var n = new Vector3(-right.X * side, 0f, -right.Y * side);
        b.Quad(p0, p1, p1 + up, p0 + up, n);
    }

    /// <summary>The way across a polyline at its point i: the pieces' own at the ends, mitred between them.</summary>
    private static Vector2 Mitre(List<Vector2> line, int i)
    {
        var dIn = i > 0 ? Vector2.Normalize(line[i] - line[i - 1]) : Vector2.Normalize(line[1] - line[0]);
        var dOut = i + 1 < line.Count ? Vector2.Normalize(line[i + 1] - line[i]) : dIn;
        var d = Vector2.Normalize(dIn + dOut);
        return new Vector2(-d.Y, d.X) / MathF.Max(0.5f, Vector2.Dot(d, dIn));
    }

    /// <summary>A band across a way from a to c with its own across-vector at each end, y above the ground's heights ha and hc.</summary>
    private static void Strip(MeshBuilder b, Vector2 a, Vector2 c, Vector2 ra, Vector2 rc, float from, float to, float y, float ha, float hc)
    {
        var p0 = new Vector3(a.X + ra.X * from, y + ha, a.Y + ra.Y * from);
        var p1 = new Vector3(a.X + ra.X * to, y + ha, a.Y + ra.Y * to);
        var p2 = new Vector3(c.X + rc.X * to, y + hc, c.Y + rc.Y * to);
        var p3 = new Vector3(c.X + rc.X * from, y + hc, c.Y + rc.Y * from);
        // Two triangles: mitred on a slope the four corners are not in one plane.
        b.Polygon(stackalloc[] { p0, p1, p2 }, Vector3.UnitY);
        b.Polygon(stackalloc[] { p0, p2, p3 }, Vector3.UnitY);
    }

    /// <summary>A band across a way from a to c, y above the ground's heights ha at a and hc at c.</summary>
    private static void Strip(MeshBuilder b, Vector2 a, Vector2 c, Vector2 right, float from, float to, float y, float ha = 0f, float hc = 0f)
    {
        var f = right * from;
        var t = right * to;
        b.Quad(new Vector3(a.X + f.X, y + ha, a.Y + f.Y), new Vector3(a.X + t.X, y + ha, a.Y + t.Y), new Vector3(c.X + t.X, y + hc, c.Y + t.Y), new Vector3(c.X + f.X, y + hc, c.Y + f.Y), Vector3.UnitY);
    }

    /// <summary>A polyline with its ends cut back by the given lengths, split into pieces of at most the given length.</summary>
    private static List<Vector2> Cut(Vector2[] pts, float start, float end, float piece = 20f)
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
                int n = Math.Max(1, (int)MathF.Ceiling((s1 - s0) / piece));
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

    /// <summary>Names of the town's wall skins: one texture each, painted per vertex in the lot's colour, so a tile's walls are one draw whatever their colours.</summary>
    private const string WindowWalls = "fachada-janelas", SheetWalls = "fachada-chapa", RoofTiles = "telhas";

    private static readonly Material s_windowWalls = BuildingSkins.Material(BuildingStyle.Windows, Rgba.White);
    private static readonly Material s_sheetWalls = BuildingSkins.Material(BuildingStyle.Sheet, Rgba.White);

    private static void BuildingMesh(TileSet set, Lot lot)
    {
        var c = lot.Centre;
        var style = lot.District == District.Industrial ? BuildingStyle.Sheet : BuildingStyle.Windows;
        var wall = set.At(c, style == BuildingStyle.Sheet ? SheetWalls : WindowWalls);
        // The skin is laid out from the lot's own centre (in the tile's frame), so windows sit evenly on each wall.
        var local = Vector3.Transform(new Vector3(c.X, 0f, c.Y), wall.Frame);
        var map = BuildingSkins.UvMap(style);
        wall.UvMap = (p, n) => map(p - local, n);
        wall.Tint = Rgba.Hex(PropMeshes.WallColours[lot.Colour].Hex);
        var lo = new Vector3(lot.Min.X, 0f, lot.Min.Y);
        var hi = new Vector3(lot.Max.X, lot.Height, lot.Max.Y);
        // Four walls; the ground hides the underside.
        wall.Quad(new Vector3(lo.X, 0f, lo.Z), new Vector3(lo.X, hi.Y, lo.Z), new Vector3(hi.X, hi.Y, lo.Z), new Vector3(hi.X, 0f, lo.Z), -Vector3.UnitZ);
        wall.Quad(new Vector3(hi.X, 0f, hi.Z), new Vector3(hi.X, hi.Y, hi.Z), new Vector3(lo.X, hi.Y, hi.Z), new Vector3(lo.X, 0f, hi.Z), Vector3.UnitZ);
        wall.Quad(new Vector3(lo.X, 0f, hi.Z), new Vector3(lo.X, hi.Y, hi.Z), new Vector3(lo.X, hi.Y, lo.Z), new Vector3(lo.X, 0f, lo.Z), -Vector3.UnitX);
        wall.Quad(new Vector3(hi.X, 0f, lo.Z), new Vector3(hi.X, hi.Y, lo.Z), new Vector3(hi.X, hi.Y, hi.Z), new Vector3(hi.X, 0f, hi.Z), Vector3.UnitX);
        if (lot.District == District.Residencial)
        {
            // A pitched roof of clay tiles on the houses; the gable ends are wall.
            var roof = set.At(c, RoofTiles);
            var tiles = BuildingSkins.UvMap(BuildingStyle.RoofTiles);
            roof.UvMap = (p, n) => tiles(p - local, n);
            float ridge = lot.Height + 2.2f;
            var a0 = new Vector3(lot.Min.X - 0.3f, lot.Height, lot.Min.Y - 0.3f);
            var a1 = new Vector3(lot.Max.X + 0.3f, lot.Height, lot.Min.Y - 0.3f);
            var b0 = new Vector3(lot.Min.X - 0.3f, lot.Height, lot.Max.Y + 0.3f);
            var b1 = new Vector3(lot.Max.X + 0.3f, lot.Height, lot.Max.Y + 0.3f);
            var r0 = new Vector3(lot.Min.X - 0.3f, ridge, c.Y);
            var r1 = new Vector3(lot.Max.X + 0.3f, ridge, c.Y);
            roof.Quad(a0, r0, r1, a1, -Vector3.UnitZ + Vector3.UnitY);
            roof.Quad(b1, r1, r0, b0, Vector3.UnitZ + Vector3.UnitY);
            wall.Triangle(new Vector3(lo.X, hi.Y, lo.Z), new Vector3(lo.X, hi.Y, hi.Z), new Vector3(lo.X, ridge - 0.1f, c.Y));
            wall.Triangle(new Vector3(hi.X, hi.Y, hi.Z), new Vector3(hi.X, hi.Y, lo.Z), new Vector3(hi.X, ridge - 0.1f, c.Y));
        }
        else
        {
            // A flat roof with a plant room on it.
            set.At(c, "parede").Quad(new Vector3(lo.X, hi.Y, lo.Z), new Vector3(lo.X, hi.Y, hi.Z), new Vector3(hi.X, hi.Y, hi.Z), new Vector3(hi.X, hi.Y, lo.Z), Vector3.UnitY);
            set.At(c, "metal").BoxMinMax(new Vector3(c.X - 1.5f, lot.Height, c.Y - 1.5f), new Vector3(c.X + 1.5f, lot.Height + 1.5f, c.Y + 1.5f));
        }
    }

    private static void LandmarkMesh(TileSet set, Func<string, MeshBuilder> own, PointOfInterest lm)
    {
        var p = new Vector3(lm.Position.X, 0f, lm.Position.Y);
        switch (lm.Name)
        {
            case "Torre da TV":
                own("concreto").Cylinder(p, Vector3.UnitY, 2.5f, 1.4f, lm.Height, 12);
                own("paredebranca").Cylinder(p + new Vector3(0f, lm.Height * 0.72f, 0f), Vector3.UnitY, 7f, 7f, 4f, 16);
                own("neon").Cylinder(p + new Vector3(0f, lm.Height, 0f), Vector3.UnitY, 0.4f, 0.1f, 8f, 6);
                break;
            case "Caixa d'água":
                for (int k = 0; k < 4; k++)
                {
                    var leg = new Vector3(k % 2 == 0 ? -3f : 3f, 0f, k < 2 ? -3f : 3f);
                    own("metal").Beam(p + leg, p + leg * 0.6f + new Vector3(0f, lm.Height - 8f, 0f), Vector3.UnitX, 0.4f, 0.4f);
                }
                own("paredeazul").Cylinder(p + new Vector3(0f, lm.Height - 8f, 0f), Vector3.UnitY, 5f, 5f, 8f, 16);
                break;
            case "Guindastes":
                for (int k = 0; k < 2; k++)
                {
                    var q = p + new Vector3(0f, 0f, k * 30f - 15f);
                    var yellow = own("paredeamarela");
                    yellow.Box(q + new Vector3(0f, lm.Height * 0.5f, 0f), new Vector3(1.5f, lm.Height, 1.5f));
                    yellow.Box(q + new Vector3(-8f, lm.Height, 0f), new Vector3(34f, 1.4f, 1.4f));
                    own("metal").Box(q + new Vector3(-20f, lm.Height - 6f, 0f), new Vector3(0.2f, 12f, 0.2f));
                }
                // Stacks of containers on the lot: part of the ground's tile, not of what is seen from afar.
                for (int k = 0; k < 10; k++)
                {
                    var q = p + new Vector3(-60f + (k % 5) * 14f, 1.3f + (k / 5) * 2.6f, -40f);
                    set.At(new Vector2(q.X, q.Z), PropMeshes.WallColours[k % 4].Name).Box(q, new Vector3(12f, 2.6f, 2.5f));
                }
                break;
            case "Farol":
                for (int k = 0; k < 6; k++)
                    own(k % 2 == 0 ? "paredebranca" : "toldo").Cylinder(p + new Vector3(0f, k * lm.Height / 6f, 0f), Vector3.UnitY, 2.4f - k * 0.2f, 2.2f - k * 0.2f, lm.Height / 6f, 12);
                own("luz").Cylinder(p + new Vector3(0f, lm.Height, 0f), Vector3.UnitY, 1.2f, 1.2f, 1.6f, 10);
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

    private static void Tree(TileSet set, Vector2 at, float ground)
    {
        // Sunk a little, so a trunk on a slope has no gap under its downhill side.
        var p = new Vector3(at.X, ground - 0.3f, at.Y);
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
