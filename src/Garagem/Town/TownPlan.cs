using System.Numerics;

namespace Garagem.Town;

/// <summary>
/// Lays out the town: a centre of blocks with lights, a waterfront along a river with a bridge to the residential
/// district, an industrial area with open lots, a ring road round it all with its access roads, and a winding hill
/// road. The same seed always gives the same town.
/// </summary>
public static class TownPlan
{
    /// <summary>Half the side of the square inside the fence.</summary>
    public const float BoundaryHalf = 720f;

    /// <summary>Distance from the origin to the ring road's straight sides.</summary>
    public const float RingHalf = 560f;

    /// <summary>The river between the waterfront and the residential district, in Z.</summary>
    public const float RiverSouth = 300f, RiverNorth = 350f;

    /// <summary>The waterfront road's Z.</summary>
    public const float Promenade = 260f;

    /// <summary>Pavement width beside every road, in metres.</summary>
    public const float Pavement = 3f;

    /// <summary>Metres between traffic spawn points along a lane.</summary>
    public const float SpawnSpacing = 40f;

    /// <summary>The top of the hill the hill road climbs over.</summary>
    public static readonly Vector2 HillSummit = new(-372f, -190f);

    private static readonly object s_lock = new();
    private static RoadGraph? s_town;

    /// <summary>The town (made once, then shared).</summary>
    public static RoadGraph Town
    {
        get
        {
            lock (s_lock)
                return s_town ??= Build();
        }
    }

    /// <summary>Ground rectangles kept free of generated buildings: the plaza blocks round the origin hold the scene's own props.</summary>
    public static readonly Vector4[] Reserved =
    {
        new(-100f, -100f, 100f, 100f),
        new(100f, 100f, 200f, 200f),
    };

    public static float HalfWidth(RoadKind kind) => kind switch
    {
        RoadKind.Avenida => 6f,
        RoadKind.Via => 7f,
        RoadKind.Serra => 4f,
        _ => 4.5f,
    };

    public static float SpeedLimit(RoadKind kind) => kind switch
    {
        RoadKind.Avenida => 50f / 3.6f,
        RoadKind.Via => 80f / 3.6f,
        RoadKind.Serra => 50f / 3.6f,
        _ => 40f / 3.6f,
    };

    public static RoadGraph Build()
    {
        var g = new RoadGraph { BoundaryHalf = BoundaryHalf, River = new Vector4(-1000f, RiverSouth, 1000f, RiverNorth) };
        var at = new Dictionary<Vector2, int>();
        int J(float x, float z, District d)
        {
            var p = new Vector2(x, z);
            if (at.TryGetValue(p, out int id))
                return id;
            id = g.Junctions.Count;
            g.Junctions.Add(new Junction { Id = id, Position = p, District = d });
            at[p] = id;
            return id;
        }
        void R(int a, int b, RoadKind kind, District d, params Vector2[] mid)
        {
            var pts = new Vector2[mid.Length + 2];
            pts[0] = g.Junctions[a].Position;
            mid.CopyTo(pts, 1);
            pts[^1] = g.Junctions[b].Position;
            var road = new Road { Id = g.Roads.Count, From = a, To = b, Kind = kind, District = d, Points = pts, HalfWidth = HalfWidth(kind), SpeedLimit = SpeedLimit(kind) };
            g.Roads.Add(road);
            g.Junctions[a].Roads.Add(road.Id);
            g.Junctions[b].Roads.Add(road.Id);
        }

        // The centre: a 5 × 5 grid of junctions 100 m apart, avenues along X = 0 and Z = 0.
        for (int i = -2; i <= 2; i++)
            for (int k = -2; k <= 2; k++)
                J(i * 100f, k * 100f, District.Centro);
        for (int i = -2; i <= 2; i++)
        {
            for (int k = -2; k < 2; k++)
            {
                R(J(i * 100f, k * 100f, 0), J(i * 100f, (k + 1) * 100f, 0), i == 0 ? RoadKind.Avenida : RoadKind.Rua, District.Centro);
                R(J(k * 100f, i * 100f, 0), J((k + 1) * 100f, i * 100f, 0), i == 0 ? RoadKind.Avenida : RoadKind.Rua, District.Centro);
            }
        }

        // The waterfront road along the river's south bank, reached from the centre's top row.
        int[] orla = { J(-RingHalf, Promenade, District.Anel), J(-200f, Promenade, District.Orla), J(0f, Promenade, District.Orla), J(200f, Promenade, District.Orla), J(RingHalf, Promenade, District.Anel) };
        for (int i = 0; i + 1 < orla.Length; i++)
            R(orla[i], orla[i + 1], RoadKind.Rua, District.Orla);
        R(J(-200f, 200f, 0), orla[1], RoadKind.Rua, District.Orla);
        R(J(0f, 200f, 0), orla[2], RoadKind.Avenida, District.Orla);
        R(J(200f, 200f, 0), orla[3], RoadKind.Rua, District.Orla);

        // The bridge over the river to the residential district: a grid of streets 120 m apart.
        for (int i = -2; i <= 2; i++)
        {
            J(i * 120f, 400f, District.Residencial);
            J(i * 120f, 480f, District.Residencial);
        }
        R(orla[2], J(0f, 400f, 0), RoadKind.Avenida, District.Orla);
        for (int i = -2; i <= 2; i++)
        {
            R(J(i * 120f, 400f, 0), J(i * 120f, 480f, 0), i == 0 ? RoadKind.Avenida : RoadKind.Rua, District.Residencial);
            if (i < 2)
            {
                R(J(i * 120f, 400f, 0), J((i + 1) * 120f, 400f, 0), RoadKind.Rua, District.Residencial);
                R(J(i * 120f, 480f, 0), J((i + 1) * 120f, 480f, 0), RoadKind.Rua, District.Residencial);
            }
        }

        // The ring road, its junctions in loop order (anticlockwise from the south-east), rounded at the corners.
        const float h = RingHalf;
        var ring = new (float X, float Z)[]
        {
            (h, -300f), (h, 0f), (h, Promenade), (0f, h), (-h, Promenade), (-h, 0f), (-h, -250f), (0f, -h),
        };
        int[] ringIds = new int[ring.Length];
        for (int i = 0; i < ring.Length; i++)
            ringIds[i] = J(ring[i].X, ring[i].Z, District.Anel);
        for (int i = 0; i < ring.Length; i++)
        {
            var a = new Vector2(ring[i].X, ring[i].Z);
            var b = new Vector2(ring[(i + 1) % ring.Length].X, ring[(i + 1) % ring.Length].Z);
            var mid = new List<Vector2>();
            if (a.X != b.X && a.Y != b.Y)
            {
                // A corner between two sides: the square's corner nearest both, rounded off.
                var corner = new Vector2(MathF.Abs(a.X) == h ? a.X : b.X, MathF.Abs(a.Y) == h ? a.Y : b.Y);
                var dIn = Vector2.Normalize(corner - a);
                var dOut = Vector2.Normalize(b - corner);
                const float radius = 90f;
                var p0 = corner - dIn * radius;
                var p2 = corner + dOut * radius;
                for (int s = 0; s <= 8; s++)
                {
                    float t = s / 8f;
                    mid.Add((1 - t) * (1 - t) * p0 + 2 * (1 - t) * t * corner + t * t * p2);
                }
            }
            R(ringIds[i], ringIds[(i + 1) % ring.Length], RoadKind.Via, District.Anel, mid.ToArray());
        }

        // The access roads from the centre's avenues out to the ring.
        R(J(200f, 0f, 0), J(h, 0f, 0), RoadKind.Avenida, District.Anel);
        R(J(-200f, 0f, 0), J(-h, 0f, 0), RoadKind.Avenida, District.Anel);
        R(J(0f, -200f, 0), J(0f, -h, 0), RoadKind.Avenida, District.Anel);
        R(J(0f, 480f, 0), J(0f, h, 0), RoadKind.Avenida, District.Residencial);

        // The industrial area in the south-east: a square of roads round open lots, joined to the centre and the ring.
        int i1 = J(300f, -300f, District.Industrial), i2 = J(450f, -300f, District.Industrial);
        int i3 = J(300f, -450f, District.Industrial), i4 = J(450f, -450f, District.Industrial);
        R(J(200f, -200f, 0), i1, RoadKind.Rua, District.Industrial, new Vector2(300f, -200f));
        R(i1, i2, RoadKind.Rua, District.Industrial);
        R(i1, i3, RoadKind.Rua, District.Industrial);
        R(i2, i4, RoadKind.Rua, District.Industrial);
        R(i3, i4, RoadKind.Rua, District.Industrial);
        R(i2, J(h, -300f, 0), RoadKind.Rua, District.Industrial);
        g.OpenLots.Add(new Vector4(310f, -440f, 440f, -310f));
        g.OpenLots.Add(new Vector4(460f, -440f, 548f, -310f));

        // The hill road: from the centre's west side out to the ring in wide curves, over a hill's shoulder.
        Road hill;
        {
            var a = new Vector2(-200f, -100f);
            var b = new Vector2(-h, -250f);
            var side = Vector2.Normalize(new Vector2(-(b - a).Y, (b - a).X));
            var mid = new Vector2[90];
            for (int s = 1; s <= mid.Length; s++)
            {
                float t = s / (mid.Length + 1f);
                mid[s - 1] = Vector2.Lerp(a, b, t) + side * (60f * MathF.Sin(t * MathF.PI * 3f) * MathF.Sin(t * MathF.PI));
            }
            R(J(-200f, -100f, 0), J(-h, -250f, 0), RoadKind.Serra, District.Serra, mid);
            hill = g.Roads[^1];
        }

        Rules(g);
        Lanes(g);
        g.Terrain = TownTerrain.Build(g, hill, HillSummit, 38f, 150f);
        foreach (var lane in g.Lanes)
            for (int i = 0; i < lane.Points.Length; i++)
                lane.Heights[i] = g.Terrain.HeightAt(lane.Points[i]);
        Buildings(g);
        Extras(g);
        return g;
    }

    private static void Rules(RoadGraph g)
    {
        var lit = new HashSet<Vector2> { new(0f, 0f), new(0f, 100f), new(0f, -100f), new(100f, 0f), new(-100f, 0f), new(0f, 200f), new(0f, Promenade) };
        foreach (var j in g.Junctions)
        {
            float radius = 0f;
            bool major = false, minor = false;
            foreach (int r in j.Roads)
            {
                radius = MathF.Max(radius, g.Roads[r].HalfWidth);
                if (g.Roads[r].IsMajor)
                    major = true;
                else
                    minor = true;
            }
            j.Radius = radius;
            j.Rule = j.Roads.Count < 3 ? JunctionRule.Livre
                : lit.Contains(j.Position) ? JunctionRule.Semaforo
                : major && minor ? JunctionRule.Pare
                : JunctionRule.Preferencia;
        }
    }

    /// <summary>Each road's two lanes, kept to the right of its centre line, and which lane may follow which.</summary>
    private static void Lanes(RoadGraph g)
    {
        foreach (var road in g.Roads)
        {
            road.Forward = AddLane(g, road, road.Points, road.From, road.To);
            var back = (Vector2[])road.Points.Clone();
            Array.Reverse(back);
            road.Backward = AddLane(g, road, back, road.To, road.From);
        }
        foreach (var lane in g.Lanes)
        {
            var j = g.Junctions[lane.To];
            var next = new List<int>();
            foreach (int r in j.Roads)
            {
                var road = g.Roads[r];
                bool same = r == lane.Road;
                if (same && j.Roads.Count > 1)
                    continue;
                if (road.From == j.Id)
                    next.Add(road.Forward);
                if (road.To == j.Id)
                    next.Add(road.Backward);
            }
            lane.Next = next.ToArray();
        }
    }

    private static int AddLane(RoadGraph g, Road road, Vector2[] centre, int from, int to)
    {
        float offset = road.HalfWidth * 0.5f;
        var pts = new Vector2[centre.Length];
        float length = 0f;
        for (int i = 0; i < centre.Length; i++)
        {
            var dIn = i > 0 ? Vector2.Normalize(centre[i] - centre[i - 1]) : Vector2.Normalize(centre[1] - centre[0]);
            var dOut = i + 1 < centre.Length ? Vector2.Normalize(centre[i + 1] - centre[i]) : dIn;
            var d = Vector2.Normalize(dIn + dOut);
            // The right of a way (x, z) is (−z, x): a car facing +Z has +X on its left.
            var right = new Vector2(-d.Y, d.X);
            float miter = MathF.Max(0.5f, Vector2.Dot(d, dIn));
            pts[i] = centre[i] + right * (offset / miter);
            if (i > 0)
                length += Vector2.Distance(pts[i], pts[i - 1]);
        }
        var lane = new Lane
        {
            Id = g.Lanes.Count, Road = road.Id, From = from, To = to, Points = pts, Heights = new float[pts.Length], SpeedLimit = road.SpeedLimit, Length = length,
            StartDirection = Vector2.Normalize(pts[1] - pts[0]), EndDirection = Vector2.Normalize(pts[^1] - pts[^2]),
        };
        g.Lanes.Add(lane);
        return lane.Id;
    }

    /// <summary>Buildings in the blocks between roads, kept clear of every road, the river and the reserved ground.</summary>
    private static void Buildings(RoadGraph g)
    {
        var rng = new Random(19);
        // The centre's blocks: two to four towers each.
        for (int i = -2; i < 2; i++)
        {
            for (int k = -2; k < 2; k++)
            {
                var block = new Vector4(i * 100f, k * 100f, (i + 1) * 100f, (k + 1) * 100f);
                Fill(g, rng, block, 2, 2, 14f, 42f, District.Centro);
            }
        }
        // The waterfront's shops between the centre and the promenade.
        for (int i = -2; i < 2; i++)
            Fill(g, rng, new Vector4(i * 100f, 200f, (i + 1) * 100f, Promenade), 3, 1, 6f, 12f, District.Orla);
        // The residential district: rows of houses.
        for (int i = -2; i < 2; i++)
        {
            Fill(g, rng, new Vector4(i * 120f, 400f, (i + 1) * 120f, 480f), 5, 3, 4f, 8f, District.Residencial);
            Fill(g, rng, new Vector4(i * 120f, 480f, (i + 1) * 120f, RingHalf), 5, 2, 4f, 7f, District.Residencial);
            Fill(g, rng, new Vector4(i * 120f, RiverNorth + 6f, (i + 1) * 120f, 400f), 5, 1, 4f, 7f, District.Residencial);
        }
        // Warehouses round the industrial area's lots.
        Fill(g, rng, new Vector4(200f, -300f, 300f, -200f), 2, 2, 8f, 12f, District.Industrial);
        Fill(g, rng, new Vector4(300f, -560f, 450f, -450f), 2, 1, 9f, 14f, District.Industrial);
        Fill(g, rng, new Vector4(300f, -300f, 450f, -220f), 3, 1, 8f, 12f, District.Industrial);
    }

    private static void Fill(RoadGraph g, Random rng, Vector4 block, int nx, int nz, float minH, float maxH, District d)
    {
        const float gap = 4f;
        float inset = TownPlan.HalfWidth(RoadKind.Via) + Pavement + 2f;
        float x0 = block.X + inset, z0 = block.Y + inset, x1 = block.Z - inset, z1 = block.W - inset;
        if (x1 - x0 < 6f || z1 - z0 < 6f)
            return;
        float w = (x1 - x0 - gap * (nx - 1)) / nx, l = (z1 - z0 - gap * (nz - 1)) / nz;
        for (int a = 0; a < nx; a++)
        {
            for (int b = 0; b < nz; b++)
            {
                // Each footprint shrinks a little at random, so a row is not one wall.
                float sx = w * (0.75f + 0.25f * (float)rng.NextDouble()), sz = l * (0.75f + 0.25f * (float)rng.NextDouble());
                var centre = new Vector2(x0 + a * (w + gap) + w * 0.5f, z0 + b * (l + gap) + l * 0.5f);
                var lot = new Lot(centre - new Vector2(sx, sz) * 0.5f, centre + new Vector2(sx, sz) * 0.5f,
                    minH + (maxH - minH) * (float)rng.NextDouble(), rng.Next(5), d);
                if (Clear(g, lot))
                    g.Buildings.Add(lot);
            }
        }
    }

    /// <summary>Whether a footprint keeps off every road (with its pavement), the river and the reserved ground.</summary>
    public static bool Clear(RoadGraph g, Lot lot)
    {
        foreach (var r in Reserved)
            if (lot.Max.X > r.X && lot.Min.X < r.Z && lot.Max.Y > r.Y && lot.Min.Y < r.W)
                return false;
        var river = g.River;
        if (lot.Max.Y > river.Y - 2f && lot.Min.Y < river.W + 2f)
            return false;
        foreach (var road in g.Roads)
            if (RoadToBox(road, lot.Min, lot.Max) < road.HalfWidth + Pavement)
                return false;
        return true;
    }

    /// <summary>Nearest distance from a road's centre line to a box in the ground plane (0 where it runs inside).</summary>
    public static float RoadToBox(Road road, Vector2 min, Vector2 max)
    {
        float best = float.MaxValue;
        var pts = road.Points;
        for (int i = 1; i < pts.Length; i++)
        {
            // Sampled every metre: plenty against footprints of several metres.
            var a = pts[i - 1];
            var b = pts[i];
            int n = Math.Max(1, (int)Vector2.Distance(a, b));
            for (int s = 0; s <= n; s++)
            {
                var p = Vector2.Lerp(a, b, s / (float)n);
                float dx = MathF.Max(0f, MathF.Max(min.X - p.X, p.X - max.X));
                float dz = MathF.Max(0f, MathF.Max(min.Y - p.Y, p.Y - max.Y));
                best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
            }
        }
        return best;
    }

    private static void Extras(RoadGraph g)
    {
        // Traffic spawns every SpawnSpacing metres along each lane, clear of the junctions at its ends.
        foreach (var lane in g.Lanes)
            for (float d = 20f; d < lane.Length - 25f; d += SpawnSpacing)
                g.Spawns.Add(new SpawnPoint(lane.Id, d));
        // Parking rows in the industrial lots and along the promenade's river side.
        for (float x = 320f; x < 430f; x += 3f)
        {
            g.Parking.Add(new ParkingSpace(new Vector2(x, -320f), -Vector2.UnitY, District.Industrial));
            g.Parking.Add(new ParkingSpace(new Vector2(x, -430f), Vector2.UnitY, District.Industrial));
        }
        for (float x = -180f; x < 180f; x += 6f)
            if (MathF.Abs(x) > 20f)
                g.Parking.Add(new ParkingSpace(new Vector2(x, Promenade + HalfWidth(RoadKind.Rua) + 1.2f), Vector2.UnitX, District.Orla));
        g.Landmarks.Add(new PointOfInterest("Torre da TV", new Vector2(150f, 150f), 70f));
        g.Landmarks.Add(new PointOfInterest("Caixa d'água", new Vector2(-60f, 520f), 28f));
        g.Landmarks.Add(new PointOfInterest("Guindastes", new Vector2(500f, -380f), 34f));
        g.Landmarks.Add(new PointOfInterest("Ponte", new Vector2(0f, (RiverSouth + RiverNorth) * 0.5f), 10f));
        g.Landmarks.Add(new PointOfInterest("Farol", new Vector2(-420f, Promenade + 20f), 24f));
    }
}
