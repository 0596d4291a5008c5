/*
 * Builds the world props out of boxes, cylinders, prisms and flat quads, in metres with Y up. A
 * public prop method makes one Parts, draws into its per-material MeshBuilders, and ends with
 * Build, which turns the builders into pieces and asks the caller's mat function for the
 * materials. Pieces come out in the order their materials were first asked for, so the first
 * material a method touches becomes the root piece. No builder outlives its call, and the random
 * shapes use fixed seeds, so the same arguments give the same geometry.
 */
using System.Numerics;
using Garagem.Platform.Rendering;

namespace Garagem.Content;

/// <summary>Geometry of the world props; each returns its pieces (mesh plus material), the first for the root object.</summary>
internal static class PropMeshes
{
    /// <summary>
    /// Tree has cases for 0 and 1 and draws the palm for anything else. Raising this count without
    /// adding a case gives more palms, not a new kind of tree.
    /// </summary>
    public const int TreeVariants = 3;
    /// <summary>
    /// Building and BuildingSize both treat variant 3 as their default branch, so a new variant
    /// needs its own case in both.
    /// </summary>
    public const int BuildingVariants = 4;

    public static readonly (string Name, string Hex)[] WallColours =
    {
        ("paredeamarela", "#F2C94C"), ("paredeazul", "#5DADE2"), ("paredeverde", "#7DBF8E"), ("paredeosa", "#F1948A"), ("paredebranca", "#F4F1EA"),
    };

    /// <summary>The skins besides the painted walls: material name, style, base colour.</summary>
    public static readonly (string Name, BuildingStyle Style, string Hex)[] Skins =
    {
        ("rebocoamarelo", BuildingStyle.Plaster, "#F2C94C"), ("rebocoazul", BuildingStyle.Plaster, "#5DADE2"), ("rebocoverde", BuildingStyle.Plaster, "#7DBF8E"),
        ("telhas", BuildingStyle.RoofTiles, "#B5523B"), ("janelasrosa", BuildingStyle.Windows, "#F1948A"),
        ("tijolo", BuildingStyle.Brick, "#A5503A"), ("chapa", BuildingStyle.Sheet, "#8E969E"),
    };

    /// <summary>Where the street lamp's light hangs, in the post's space.</summary>
    public static readonly Vector3 LampHead = new(0f, 4.8f, 1.3f);

    /// <summary>Spot lights of the showroom ceiling, aimed down at the platform.</summary>
    public static readonly (Vector3 Position, string Name)[] HallLights =
    {
        (new Vector3(0f, 5.1f, 0.5f), "LuzCentral"), (new Vector3(-3f, 5.1f, -1.5f), "LuzEsquerda"), (new Vector3(3f, 5.1f, -1.5f), "LuzDireita"),
    };

    /// <summary>
    /// Collects one prop's geometry by material name. Asking twice for a name gives the same
    /// builder, so shapes drawn at different points of a method end up in one mesh per material.
    /// </summary>
    private sealed class Parts
    {
        private readonly Dictionary<string, MeshBuilder> _byMaterial = new();
        /// <summary>
        /// Names in order of first use, kept apart from the dictionary because Build's order
        /// decides which piece is the root, and a Dictionary promises no enumeration order.
        /// </summary>
        private readonly List<string> _order = new();
        private readonly string _prop;

        public Parts(string prop) => _prop = prop;

        /// <summary>
        /// Creates the builder on first request, so even a read fixes that material's place in the
        /// order. A name that gets no faces is dropped later by Build.
        /// </summary>
        public MeshBuilder this[string material]
        {
            get
            {
                if (!_byMaterial.TryGetValue(material, out var b))
                {
                    b = new MeshBuilder();
                    _byMaterial[material] = b;
                    _order.Add(material);
                }
                return b;
            }
        }

        /// <summary>The builder of a skinned material, its faces laid out in metres of the style's texture.</summary>
        public MeshBuilder Skin(string material, BuildingStyle style)
        {
            var b = this[material];
            // The map belongs to the shared builder, so it replaces the one set before under the
            // same material name. Callers here set it before adding faces.
            b.UvMap = BuildingSkins.UvMap(style);
            return b;
        }

        /// <summary>
        /// Skips empty builders, so the root is the first material that really received faces.
        /// Meshes are named prop/material, such as "Cone/faixa"; PieceBatch reads the part up to
        /// the slash to name a joined mesh.
        /// </summary>
        public MeshPiece[] Build(Func<string, Material> mat)
        {
            var list = new List<MeshPiece>();
            foreach (var name in _order)
            {
                var b = _byMaterial[name];
                if (!b.IsEmpty)
                    list.Add(new MeshPiece(name, b.ToMesh(_prop + "/" + name), mat(name)));
            }
            return list.ToArray();
        }
    }

    // ---------------- ground ----------------

    public static MeshPiece[] Ground(float size, Func<string, Material> mat)
    {
        // A square of the given size centred on the origin at y = 0: two crossing roads 10 m wide
        // and a square plaza of asphalt, with grass elsewhere. Kerbs lie at 0.006 and paint at
        // 0.012, so the layers never share a plane and flicker.
        var parts = new Parts("Chao");
        float half = size * 0.5f;
        const float cell = 5f;
        const float road = 5f;
        // Half the plaza's side, rounded down to whole cells and capped at 30 m. A size of 200
        // gives 30; a size of 120 gives 18, rounded down to 15. The plaza and road edges fall on
        // cell borders when size is a multiple of 10, since the grid starts at -half.
        float plaza = MathF.Min(30f, MathF.Floor(size * 0.15f / cell) * cell);
        // Asked only at cell centres, so a cell is wholly asphalt or wholly grass.
        bool Asphalt(float x, float z) =>
            (MathF.Abs(x) < plaza && MathF.Abs(z) < plaza) || MathF.Abs(z) < road || MathF.Abs(x) < road;

        var grass = parts["grama"];
        // Texture coordinates come from the position on the ground, one repeat per 4 m (6 m for
        // asphalt), so the pattern runs on unbroken from one quad to the next whatever their
        // lengths.
        grass.UvMap = (p, _) => new Vector2(p.X / 4f, p.Z / 4f);
        var asphalt = parts["asfalto"];
        asphalt.UvMap = (p, _) => new Vector2(p.X / 6f, p.Z / 6f);
        // Rounded up, so a size that is not a multiple of 5 gets a narrower last row and column;
        // the Min with half clips them at the edge.
        int cells = (int)MathF.Ceiling(size / cell);
        for (int j = 0; j < cells; j++)
        {
            float z0 = -half + j * cell, z1 = MathF.Min(half, z0 + cell);
            int i = 0;
            while (i < cells)
            {
                float cx = -half + (i + 0.5f) * cell;
                // The kind is taken from the run's own first cell, so the inner loop moves on by
                // at least one cell and the outer loop must end.
                bool kind = Asphalt(cx, (z0 + z1) * 0.5f);
                int start = i;
                // Runs stop at 20 m so lighting and fog worked out per vertex still look even.
                while (i < cells && i - start < 4 && Asphalt(-half + (i + 0.5f) * cell, (z0 + z1) * 0.5f) == kind)
                    i++;
                float x0 = -half + start * cell, x1 = MathF.Min(half, -half + i * cell);
                FlatQuad(kind ? asphalt : grass, x0, z0, x1, z1, 0f);
            }
        }

        // Kerbs: a pale strip on the grass side wherever the roads and the plaza meet it; the road mouths stay open.
        // Plain, so it joins the painted lines in one draw.
        var kerb = parts["meiofio"];
        // Strips 0.35 m wide, laid outside the asphalt edge. The plaza strips start at road + kw,
        // so they need a plaza of 10 m or more.
        const float kw = 0.35f;
        const float ky = 0.006f;
        foreach (float s in new[] { -1f, 1f })
        {
            // Low and high bounds of the strip beside a road, swapped by side so that n0 < n1 as
            // FlatQuad needs: 5 to 5.35 for s = 1, -5.35 to -5 for s = -1. p0 and p1 do the same
            // for the plaza's edge.
            float n0 = s > 0f ? road : -road - kw, n1 = s > 0f ? road + kw : -road;
            FlatQuad(kerb, plaza, n0, half, n1, ky);
            FlatQuad(kerb, -half, n0, -plaza, n1, ky);
            FlatQuad(kerb, n0, plaza, n1, half, ky);
            FlatQuad(kerb, n0, -half, n1, -plaza, ky);
            float p0 = s > 0f ? plaza : -plaza - kw, p1 = s > 0f ? plaza + kw : -plaza;
            // The strips along X reach out by kw to fill the plaza's outer corners, while those
            // along Z stop at the plaza's edge. This way no corner is covered twice at the same
            // height.
            FlatQuad(kerb, -plaza - kw, p0, -road - kw, p1, ky);
            FlatQuad(kerb, road + kw, p0, plaza + kw, p1, ky);
            FlatQuad(kerb, p0, -plaza, p1, -road - kw, ky);
            FlatQuad(kerb, p0, road + kw, p1, plaza, ky);
        }

        // Dashed centre lines down the roads and a border round the plaza.
        var paint = parts["faixa"];
        // Dashes of 3 m with 3 m gaps, mirrored onto the four road arms. The test on t + 3 keeps a
        // dash from running past the edge: with size 200 they start at 31, 37 and so on up to 91,
        // eleven per arm.
        for (float t = plaza + 1f; t + 3f < half; t += 6f)
        {
            FlatQuad(paint, t, -0.08f, t + 3f, 0.08f, 0.012f);
            FlatQuad(paint, -t - 3f, -0.08f, -t, 0.08f, 0.012f);
            FlatQuad(paint, -0.08f, t, 0.08f, t + 3f, 0.012f);
            FlatQuad(paint, -0.08f, -t - 3f, 0.08f, -t, 0.012f);
        }
        // The border is 0.2 m wide, its outer edge 1 m inside the plaza. The first two strips take
        // the corners and the other two fit between them, so the paint does not overlap.
        float b0 = plaza - 1.2f, b1 = plaza - 1f;
        FlatQuad(paint, -b1, b0, b1, b1, 0.012f);
        FlatQuad(paint, -b1, -b1, b1, -b0, 0.012f);
        FlatQuad(paint, -b1, -b0, -b0, b0, 0.012f);
        FlatQuad(paint, b0, -b0, b1, b0, 0.012f);
        // Parking bays along one side of the plaza.
        var yellow = parts["faixaamarela"];
        // Nine lines at most, 3 m apart, enclose eight bays. With plaza = 30 they run from x = -24
        // to 0; with plaza = 15 the break leaves seven, from -9 to 9, clear of the plaza's far
        // side.
        for (int k = 0; k <= 8; k++)
        {
            float x = -plaza + 6f + k * 3f;
            if (x > plaza - 6f)
                break;
            FlatQuad(yellow, x - 0.06f, -plaza + 1.5f, x + 0.06f, -plaza + 6.5f, 0.012f);
        }
        return parts.Build(mat);
    }

    /// <summary>
    /// A horizontal quad facing up. It expects x0 &lt; x1 and z0 &lt; z1, for which the corner
    /// order turns the same way as the UnitY normal.
    /// </summary>
    private static void FlatQuad(MeshBuilder b, float x0, float z0, float x1, float z1, float y)
    {
        // Marks the face as open, belonging to no closed solid. The value stays on the builder
        // after the call, so a solid drawn into it later needs an id of its own.
        b.SolidId = -1;
        b.Quad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), Vector3.UnitY);
    }

    // ---------------- small props ----------------

    public static MeshPiece[] Cone(Func<string, Material> mat)
    {
        var parts = new Parts("Cone");
        parts["cone"].Cylinder(new Vector3(0f, 0.03f, 0f), Vector3.UnitY, 0.15f, 0.025f, 0.47f, 12);
        // The band follows the cone's slope. The cone narrows by 0.125 over 0.47 m, and the band
        // covers 0.22 to 0.32 m above its base, giving radii of about 0.096 and 0.069. The added
        // 0.004 holds it just outside the cone so it is not hidden.
        float r0 = 0.15f - (0.125f * 0.22f / 0.47f) + 0.004f;
        float r1 = 0.15f - (0.125f * 0.32f / 0.47f) + 0.004f;
        parts["faixa"].Cylinder(new Vector3(0f, 0.25f, 0f), Vector3.UnitY, r0, r1, 0.1f, 12);
        parts["borracha"].Box(new Vector3(0f, 0.015f, 0f), new Vector3(0.36f, 0.03f, 0.36f));
        return parts.Build(mat);
    }

    /// <summary>
    /// Variant 0 is a leafy tree, 1 a conifer of stacked cones, and the rest a palm. The trunk is
    /// drawn first and so becomes the root piece.
    /// </summary>
    public static MeshPiece[] Tree(int variant, Func<string, Material> mat)
    {
        var parts = new Parts("Arvore" + variant);
        // A seed per variant keeps a tree's shape the same on each build. Blob takes 42 numbers
        // per call, so adding or reordering blobs reshapes the ones drawn after.
        var rng = new Random(40 + variant);
        switch (variant)
        {
            case 0:
                parts["tronco"].Cylinder(Vector3.Zero, Vector3.UnitY, 0.17f, 0.12f, 2.3f, 7);
                Blob(parts["folhagem"], new Vector3(0f, 3.1f, 0f), 1.35f, rng);
                Blob(parts["folhagem"], new Vector3(0.7f, 2.6f, 0.3f), 0.95f, rng);
                Blob(parts["folhagem"], new Vector3(-0.55f, 2.7f, -0.45f), 0.9f, rng);
                break;
            case 1:
                parts["tronco"].Cylinder(Vector3.Zero, Vector3.UnitY, 0.15f, 0.1f, 1.3f, 7);
                parts["pinheiro"].Cylinder(new Vector3(0f, 1.0f, 0f), Vector3.UnitY, 1.35f, 0f, 1.9f, 8);
                parts["pinheiro"].Cylinder(new Vector3(0f, 2.0f, 0f), Vector3.UnitY, 1.05f, 0f, 1.7f, 8);
                parts["pinheiro"].Cylinder(new Vector3(0f, 3.0f, 0f), Vector3.UnitY, 0.75f, 0f, 1.5f, 8);
                break;
            default:
            {
                var p = Vector3.Zero;
                var trunk = parts["tronco"];
                for (int i = 0; i < 6; i++)
                {
                    // The sideways step grows with i, so the trunk curves more towards the top:
                    // after six segments p is at about (0.45, 4.8, 0.15), where the fronds then
                    // start.
                    var next = p + new Vector3(0.12f * i * 0.25f, 0.8f, 0.05f * i * 0.2f);
                    // The extra 0.05 m pushes a segment into the next one, closing the wedge that
                    // would open where the direction changes.
                    trunk.Cylinder(p, next - p, 0.16f - i * 0.012f, 0.15f - i * 0.012f, (next - p).Length() + 0.05f, 7);
                    p = next;
                }
                var leaves = parts["palmeira"];
                for (int i = 0; i < 7; i++)
                {
                    // Seven fronds spread evenly round the circle, turned by 0.3 radians. They are
                    // made of two beams, one rising 0.35 m to mid and one drooping to 0.45 m below
                    // the crown.
                    float a = MathF.Tau * i / 7f + 0.3f;
                    var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                    var mid = p + dir * 1.1f + new Vector3(0f, 0.35f, 0f);
                    var tip = p + dir * 2.1f + new Vector3(0f, -0.45f, 0f);
                    leaves.Beam(p, mid, Vector3.UnitY, 0.45f, 0.04f);
                    leaves.Beam(mid, tip, Vector3.UnitY, 0.3f, 0.04f);
                }
                // A lump of trunk material over the point where the fronds meet, hiding their
                // inner ends.
                Blob(parts["tronco"], p + new Vector3(0f, -0.05f, 0f), 0.28f, rng);
                break;
            }
        }
        return parts.Build(mat);
    }

    /// <summary>A lumpy low-poly ball: an icosahedron split once, each corner pushed in or out a little.</summary>
    private static void Blob(MeshBuilder b, Vector3 centre, float radius, Random rng)
    {
        // The golden ratio: with it, the twelve points below are the corners of a regular
        // icosahedron, listed in f as 20 triangles.
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
            new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        int[] f =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        var mids = new Dictionary<(int, int), int>();
        int Mid(int a, int c)
        {
            // The smaller index goes first, so the two faces sharing an edge find the same
            // midpoint. With separate midpoints, the random push would move them apart and tear
            // the surface open.
            var key = a < c ? (a, c) : (c, a);
            if (!mids.TryGetValue(key, out int m))
            {
                m = v.Count;
                v.Add((v[a] + v[c]) * 0.5f);
                mids[key] = m;
            }
            return m;
        }
        var faces = new List<int>();
        for (int i = 0; i < f.Length; i += 3)
        {
            int a = f[i], c = f[i + 1], d = f[i + 2];
            int ab = Mid(a, c), bc = Mid(c, d), ca = Mid(d, a);
            // Three corner triangles and the middle one, wound like the face they came from. The
            // 20 faces become 80, over 12 corners plus 30 edge midpoints.
            faces.AddRange(new[] { a, ab, ca, c, bc, ab, d, ca, bc, ab, bc, ca });
        }
        var pts = new Vector3[v.Count];
        // Normalising puts corners and midpoints on one sphere before the push, which scales the
        // radius by 0.88 to 1.12: a radius of 1.35 gives distances from about 1.19 to 1.51. Points
        // are moved once, before the faces are made, so neighbours still meet.
        for (int i = 0; i < v.Count; i++)
            pts[i] = centre + Vector3.Normalize(v[i]) * radius * (0.88f + 0.24f * (float)rng.NextDouble());
        int saved = b.SolidId;
        // A fresh id makes this lump a closed solid of its own, even where it overlaps others in
        // the same builder. The builder's previous id is put back at the end.
        b.SolidId = MeshBuilder.NewSolidId();
        for (int i = 0; i < faces.Count; i += 3)
        {
            var a = pts[faces[i]];
            var c = pts[faces[i + 1]];
            var d = pts[faces[i + 2]];
            // The direction from the centre to the middle of the face tells Polygon which side is
            // outside.
            b.Polygon(new[] { a, c, d }, (a + c + d) / 3f - centre);
        }
        b.SolidId = saved;
    }

    // ---------------- buildings ----------------

    public static Vector3 BuildingSize(int variant) => variant switch
    {
        0 => new Vector3(8f, 6.2f, 7f),
        1 => new Vector3(10f, 5f, 8f),
        2 => new Vector3(10f, 18f, 10f),
        _ => new Vector3(16f, 8f, 12f),
    };

    /// <summary>
    /// The front faces +Z and the base is at y = 0. Wall boxes have the X and Z extents that
    /// BuildingSize gives for the variant, so change both together; eaves, awnings and window
    /// frames reach beyond them. Doors and signs are thin boxes set slightly into or against the
    /// wall and standing out from it, so their fronts do not share its plane.
    /// </summary>
    public static MeshPiece[] Building(int variant, Func<string, Material> mat)
    {
        var parts = new Parts("Predio" + variant);
        switch (variant)
        {
            case 0:
            {
                parts.Skin("rebocoamarelo", BuildingStyle.Plaster).BoxMinMax(new Vector3(-4f, 0f, -3.5f), new Vector3(4f, 4f, 3.5f));
                // Gable profile as (z, y), extruded along X from 4.4 to -4.4, which leaves 0.4 m
                // eaves round the 8 by 7 m walls. It starts 0.2 m below the wall top to leave no
                // gap; above the wall face at z = 3.5 the slope is at about 4.29, clear of the
                // wall's top at 4.
                var roof = new[] { new Vector2(-4.4f, 3.8f), new Vector2(4.4f, 3.8f), new Vector2(0f, 6.2f) };
                parts.Skin("telhas", BuildingStyle.RoofTiles).Prism(roof, new Vector3(4.4f, 0f, 0f), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX, 8.8f);
                parts["escuro"].BoxMinMax(new Vector3(0.6f, 0f, 3.48f), new Vector3(1.6f, 2.2f, 3.56f));
                foreach (float x in new[] { -2.4f, 3f })
                    Window(parts, new Vector3(x, 2.1f, 3.5f), new Vector2(1.2f, 1.1f), Vector3.UnitZ);
                foreach (float z in new[] { -1.5f, 1.5f })
                {
                    Window(parts, new Vector3(4f, 2.1f, z), new Vector2(1.1f, 1.1f), Vector3.UnitX);
                    Window(parts, new Vector3(-4f, 2.1f, z), new Vector2(1.1f, 1.1f), -Vector3.UnitX);
                }
                break;
            }
            case 1:
            {
                parts.Skin("rebocoazul", BuildingStyle.Plaster).BoxMinMax(new Vector3(-5f, 0f, -4f), new Vector3(5f, 4.5f, 4f));
                parts["concreto"].BoxMinMax(new Vector3(-5.1f, 4.5f, -4.1f), new Vector3(5.1f, 5f, 4.1f));
                parts["vidro"].BoxMinMax(new Vector3(-4.2f, 0.4f, 3.98f), new Vector3(1.8f, 2.8f, 4.05f));
                parts["escuro"].BoxMinMax(new Vector3(2.4f, 0f, 3.98f), new Vector3(3.8f, 2.6f, 4.05f));
                // Side profile as (z, y): a slab starting at the wall face, z = 4, and dropping
                // 0.5 m by z = 5.6, extruded over 9.2 m of the 10 m front.
                var awning = new[] { new Vector2(4f, 3.4f), new Vector2(5.6f, 2.9f), new Vector2(5.6f, 3.05f), new Vector2(4f, 3.6f) };
                parts["toldo"].Prism(awning, new Vector3(4.6f, 0f, 0f), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX, 9.2f);
                parts["neon"].BoxMinMax(new Vector3(-3f, 3.75f, 4f), new Vector3(3f, 4.3f, 4.1f));
                break;
            }
            case 2:
            {
                // The storeys' windows are in the wall's skin (the door covers the one at the middle of the ground floor).
                parts.Skin("janelasrosa", BuildingStyle.Windows).BoxMinMax(new Vector3(-5f, 0f, -5f), new Vector3(5f, 18f, 5f));
                parts["concreto"].BoxMinMax(new Vector3(-5.2f, 18f, -5.2f), new Vector3(5.2f, 18.4f, 5.2f));
                parts["metal"].BoxMinMax(new Vector3(1.5f, 18.4f, -2f), new Vector3(3.5f, 19.6f, 0f));
                parts["escuro"].BoxMinMax(new Vector3(-0.8f, 0f, 4.98f), new Vector3(0.8f, 2.4f, 5.06f));
                break;
            }
            default:
            {
                parts.Skin("rebocoverde", BuildingStyle.Plaster).BoxMinMax(new Vector3(-8f, 0f, -6f), new Vector3(8f, 5.5f, 6f));
                var roof = new[] { new Vector2(-6.4f, 5.3f), new Vector2(6.4f, 5.3f), new Vector2(0f, 8f) };
                parts.Skin("chapa", BuildingStyle.Sheet).Prism(roof, new Vector3(8.3f, 0f, 0f), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX, 16.6f);
                parts["escuro"].BoxMinMax(new Vector3(-2.6f, 0f, 5.98f), new Vector3(2.6f, 4.4f, 6.06f));
                parts["faixaamarela"].BoxMinMax(new Vector3(-2.8f, 4.4f, 5.98f), new Vector3(2.8f, 4.6f, 6.08f));
                for (int k = -1; k <= 1; k += 2)
                    Window(parts, new Vector3(k * 5.5f, 4.2f, 6f), new Vector2(2.4f, 0.8f), Vector3.UnitZ);
                break;
            }
        }
        return parts.Build(mat);
    }

    /// <summary>Footprint and height of the garage house, for its collider.</summary>
    public static readonly Vector3 GarageSize = new(8f, 5.8f, 7f);

    /// <summary>
    /// The player's garage in town: a flat-roofed workshop with a wide roll-up door, a "GARAGEM" sign in the
    /// showroom's neon over it and a concrete apron, so it reads apart from the houses. Faces +Z.
    /// </summary>
    public static MeshPiece[] GarageHouse(Func<string, Material> mat)
    {
        var parts = new Parts("Garagem");
        parts.Skin("tijolo", BuildingStyle.Brick).BoxMinMax(new Vector3(-4f, 0f, -3.5f), new Vector3(4f, 4.6f, 3.5f));
        parts["concreto"].BoxMinMax(new Vector3(-4.2f, 4.6f, -3.7f), new Vector3(4.2f, 5f, 3.7f));
        parts["faixaamarela"].BoxMinMax(new Vector3(-4.02f, 4.2f, -3.52f), new Vector3(4.02f, 4.6f, 3.52f));
        // The roll-up door: a dark opening with metal slats across it.
        parts["escuro"].BoxMinMax(new Vector3(-2.4f, 0f, 3.48f), new Vector3(2.4f, 3.1f, 3.54f));
        // Slats 0.3 m high every 0.38 m, so 8 cm of the dark opening shows between them. The last
        // ends at 3.04, just under the opening's top at 3.1.
        for (int k = 0; k < 8; k++)
        {
            float y = 0.08f + k * 0.38f;
            parts["metal"].BoxMinMax(new Vector3(-2.3f, y, 3.54f), new Vector3(2.3f, y + 0.3f, 3.6f));
        }
        parts["faixaamarela"].BoxMinMax(new Vector3(-2.6f, 3.1f, 3.5f), new Vector3(2.6f, 3.3f, 3.62f));
        // The sign on a dark plate, so the neon reads against the pale wall.
        parts["escuro"].BoxMinMax(new Vector3(-2.62f, 3.3f, 3.5f), new Vector3(2.62f, 4.2f, 3.53f));
        // The text is 41 pixels wide and 7 high, so at 0.12 it measures 4.92 by about 0.83 m. It
        // fits the 5.24 by 0.9 m plate and ends just below the yellow band at 4.2; a longer text
        // or larger pixel needs a larger plate.
        Sign(parts["neon"], "GARAGEM", new Vector3(0f, 3.37f, 3.53f), 0.12f);
        Window(parts, new Vector3(-3.3f, 2.1f, 3.5f), new Vector2(0.9f, 1.0f), Vector3.UnitZ);
        Window(parts, new Vector3(3.3f, 2.1f, 3.5f), new Vector2(0.9f, 1.0f), Vector3.UnitZ);
        foreach (float z in new[] { -1.5f, 1.5f })
        {
            Window(parts, new Vector3(4f, 2.1f, z), new Vector2(1.1f, 1.1f), Vector3.UnitX);
            Window(parts, new Vector3(-4f, 2.1f, z), new Vector2(1.1f, 1.1f), -Vector3.UnitX);
        }
        // The apron in front of the door, flush with the ground.
        parts["concreto"].BoxMinMax(new Vector3(-2.8f, 0f, 3.5f), new Vector3(2.8f, 0.025f, 6.5f));
        return parts.Build(mat);
    }

    /// <summary>A glass pane with a white frame, standing proud of a wall face.</summary>
    private static void Window(Parts parts, Vector3 centre, Vector2 size, Vector3 outward)
    {
        // The horizontal direction along the wall: UnitX for a wall facing +Z. Outward must be a
        // horizontal unit vector, since a vertical one gives a zero cross product and a flat box.
        var across = Vector3.Cross(Vector3.UnitY, outward);
        var frameC = centre + outward * 0.04f;
        // These three vectors are half extents. The frame reaches from the wall face to 0.08 m out
        // and is 0.08 m wider than the pane on all four sides.
        parts["faixa"].Box(frameC, across * (size.X * 0.5f + 0.08f), Vector3.UnitY * (size.Y * 0.5f + 0.08f), outward * 0.04f);
        // The glass spans 0.05 to 0.09 m from the wall, so it shows 1 cm in front of the solid
        // frame box, which has no hole cut in it.
        parts["vidro"].Box(frameC + outward * 0.03f, across * (size.X * 0.5f), Vector3.UnitY * (size.Y * 0.5f), outward * 0.02f);
    }

    // ---------------- street ----------------

    public static MeshPiece[] Ramp(Func<string, Material> mat)
    {
        var parts = new Parts("Rampa");
        // Side profile as (z, y): the ramp climbs 1.2 m over 6 m towards +Z, a slope of 0.2, and
        // is extruded from x = 2 to -2.
        var side = new[] { new Vector2(-3f, 0f), new Vector2(3f, 0f), new Vector2(3f, 1.2f) };
        parts["concreto"].Prism(side, new Vector3(2f, 0f, 0f), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX, 4f);
        // The slope runs along (0, 1.2, 6), and this vector is perpendicular to it, so the stripes
        // lie flat on the ramp.
        var up = Vector3.Normalize(new Vector3(0f, 6f, -1.2f));
        for (int i = 0; i < 4; i++)
        {
            float z = -2.2f + i * 1.5f;
            // Height of the slope at z, from the same 0.2: the stripes sit at 0.16, 0.46, 0.76 and
            // 1.06. The lift of 0.01 is half their thickness, which keeps them on top of the
            // concrete.
            float y = (z + 3f) * 0.2f;
            parts["faixaamarela"].Beam(new Vector3(-1.9f, y, z) + up * 0.01f, new Vector3(1.9f, y, z) + up * 0.01f, up, 0.35f, 0.02f);
        }
        return parts.Build(mat);
    }

    /// <summary>
    /// The arm reaches towards +Z. LampHead lies about 0.1 m under the glowing panel at the arm's
    /// end, so the two must move together.
    /// </summary>
    public static MeshPiece[] Lamppost(Func<string, Material> mat)
    {
        var parts = new Parts("Poste");
        parts["metal"].Cylinder(Vector3.Zero, Vector3.UnitY, 0.09f, 0.065f, 5f, 8);
        parts["metal"].Beam(new Vector3(0f, 4.85f, 0f), new Vector3(0f, 5f, 1.25f), Vector3.UnitY, 0.07f, 0.07f);
        parts["concreto"].Box(new Vector3(0f, 0.2f, 0f), new Vector3(0.32f, 0.4f, 0.32f));
        parts["escuro"].Box(new Vector3(0f, 4.98f, 1.3f), new Vector3(0.3f, 0.12f, 0.55f));
        parts["luz"].Box(new Vector3(0f, 4.91f, 1.3f), new Vector3(0.24f, 0.025f, 0.45f));
        return parts.Build(mat);
    }

    // ---------------- showroom ----------------

    public static MeshPiece[] Turntable(Func<string, Material> mat)
    {
        // The origin is at the centre of the top surface and the body hangs down to
        // -TurntableHeight, so a thing placed at y = 0 stands on it. The radius is 1, apart from
        // the glowing ring, which stands 0.008 out to show round the foot.
        var parts = new Parts("Plataforma");
        float h = WorldProps.TurntableHeight;
        parts["escuro"].Cylinder(new Vector3(0f, -h, 0f), Vector3.UnitY, 1f, 1f, h - 0.012f, 48);
        parts["metal"].Cylinder(new Vector3(0f, -0.012f, 0f), Vector3.UnitY, 0.985f, 0.985f, 0.012f, 48);
        parts["neonazul"].Cylinder(new Vector3(0f, -h + 0.01f, 0f), Vector3.UnitY, 1.008f, 1.008f, 0.025f, 48);
        return parts.Build(mat);
    }

    /// <summary>
    /// Three walls, a floor and a ceiling; the +Z side has no wall. The floor spans 40 m and so
    /// runs on past the walls, in 5 m tiles that give per-vertex lighting enough points.
    /// </summary>
    public static MeshPiece[] Hall(Func<string, Material> mat)
    {
        var parts = new Parts("Salao");
        var floor = parts["piso"];
        floor.UvMap = (p, _) => new Vector2(p.X / 2f, p.Z / 2f);
        for (int i = 0; i < 8; i++)
            for (int j = 0; j < 8; j++)
                FlatQuad(floor, -20f + i * 5f, -20f + j * 5f, -15f + i * 5f, -15f + j * 5f, 0f);

        var ceiling = parts["escuro"];
        for (int i = 0; i < 4; i++)
            ceiling.Quad(new Vector3(-14f + i * 7f, 7f, -10f), new Vector3(-7f + i * 7f, 7f, -10f), new Vector3(-7f + i * 7f, 7f, 9f), new Vector3(-14f + i * 7f, 7f, 9f), -Vector3.UnitY);
        var wall = parts["parede"];
        wall.BoxMinMax(new Vector3(-14f, 0f, -10.3f), new Vector3(14f, 7f, -10f));
        wall.BoxMinMax(new Vector3(-14.3f, 0f, -10.3f), new Vector3(-14f, 7f, 9f));
        wall.BoxMinMax(new Vector3(14f, 0f, -10.3f), new Vector3(14.3f, 7f, 9f));
        var column = parts["concreto"];
        foreach (float x in new[] { -13.4f, -6.5f, 6.5f, 13.4f })
            column.BoxMinMax(new Vector3(x - 0.35f, 0f, -10f), new Vector3(x + 0.35f, 7f, -9.4f));
        foreach (float z in new[] { -4f, 2.5f })
            foreach (float x in new[] { -13.7f, 13.7f })
                column.BoxMinMax(new Vector3(x - 0.3f, 0f, z - 0.35f), new Vector3(x + 0.3f, 7f, z + 0.35f));
        // Glass panels between the side columns.
        foreach (float x in new[] { -13.98f, 13.98f })
            parts["vidro"].BoxMinMax(new Vector3(x - 0.02f, 1.2f, -3.2f), new Vector3(x + 0.02f, 5.8f, 1.7f));

        // Light strips along the foot of the walls and the sign on the back wall.
        var blue = parts["neonazul"];
        // The strips touch the inner wall faces and stand 4 cm into the room, so they are not
        // buried in the walls.
        blue.BoxMinMax(new Vector3(-13.9f, 0.25f, -10f), new Vector3(13.9f, 0.33f, -9.96f));
        blue.BoxMinMax(new Vector3(-14f, 0.25f, -9.9f), new Vector3(-13.96f, 0.33f, 8.8f));
        blue.BoxMinMax(new Vector3(13.96f, 0.25f, -9.9f), new Vector3(14f, 0.33f, 8.8f));
        blue.BoxMinMax(new Vector3(-5.6f, 3.1f, -10f), new Vector3(5.6f, 3.18f, -9.94f));
        Sign(parts["neon"], "GARAGEM", new Vector3(0f, 3.6f, -9.95f), 0.2f);

        // Ceiling lamp fixtures above the platform.
        foreach (var (pos, _) in HallLights)
        {
            // The rod rises from inside the housing to 7.05, slightly through the ceiling at 7, so
            // no gap shows at either end. The fixtures take their places from HallLights and
            // follow any change there.
            parts["metal"].Cylinder(pos + new Vector3(0f, 0.25f, 0f), Vector3.UnitY, 0.02f, 0.02f, 1.7f, 6);
            parts["escuro"].Cylinder(pos + new Vector3(0f, -0.05f, 0f), Vector3.UnitY, 0.34f, 0.12f, 0.32f, 12);
            parts["luz"].Cylinder(pos + new Vector3(0f, -0.07f, 0f), Vector3.UnitY, 0.3f, 0.3f, 0.02f, 12);
        }
        return parts.Build(mat);
    }

    /// <summary>
    /// Letters 5 pixels wide and 7 high, top row first. Only the letters of GARAGEM are here; Sign
    /// throws a KeyNotFoundException for any other character, so add a glyph before using new text.
    /// </summary>
    private static readonly Dictionary<char, string[]> s_font = new()
    {
        ['G'] = new[] { ".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".###." },
        ['A'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['R'] = new[] { "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#" },
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['M'] = new[] { "#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#" },
    };

    /// <summary>Block letters on a wall facing +Z, bottom-centred at the origin given.</summary>
    private static void Sign(MeshBuilder b, string text, Vector3 bottomCentre, float pixel)
    {
        // A letter takes 5 pixels plus a 1 pixel gap, and the last has no gap after it, hence the
        // -1: seven letters make 41 pixels.
        float width = (text.Length * 6 - 1) * pixel;
        float x0 = bottomCentre.X - width * 0.5f;
        for (int c = 0; c < text.Length; c++)
        {
            var rows = s_font[text[c]];
            for (int r = 0; r < 7; r++)
            {
                // Runs of lit pixels in a row become one bar.
                int col = 0;
                while (col < 5)
                {
                    if (rows[r][col] != '#')
                    {
                        col++;
                        continue;
                    }
                    int start = col;
                    while (col < 5 && rows[r][col] == '#')
                        col++;
                    float xa = x0 + (c * 6 + start) * pixel;
                    // The bar ends 12% of a pixel short, and its height is cut by the same share,
                    // leaving thin dark lines between rows. The top row of G, ".###.", gives one
                    // bar from pixel 1 to 3.88.
                    float xb = x0 + (c * 6 + col) * pixel - pixel * 0.12f;
                    // Row 0 is the top of the letter, so the row number is flipped: row 6 rests on
                    // the origin's height.
                    float y = bottomCentre.Y + (6 - r) * pixel;
                    b.BoxMinMax(new Vector3(xa, y, bottomCentre.Z), new Vector3(xb, y + pixel * 0.88f, bottomCentre.Z + 0.06f));
                }
            }
        }
    }
}
