using System.Numerics;

namespace Garagem.Content;

/// <summary>
/// The lower body lofted along the car through cross-sections (with the wheel-arch cut-outs and the wells open under
/// the openings), and the greenhouse lofted on top of it, or an open cockpit with its windscreen.
/// </summary>
internal sealed class BodyLoft
{
    /// <summary>Points round one cross-section of the lower body.</summary>
    public const int SectionPoints = 16;

    /// <summary>Points round one cross-section of the greenhouse: outer glass line, then the inner lining.</summary>
    private const int CabinSectionPoints = 8;

    /// <summary>Plain sections at least this often along the car, so long flat stretches still bend smoothly.</summary>
    private const float MaxSectionSpacing = 0.4f;

    /// <summary>Sections closer than this are merged.</summary>
    private const float MergeDistance = 2e-3f;

    private static readonly float[] s_taperSections = { 1f, 0.6f, 0.3f };

    private readonly CarProfile _p;
    private readonly OpeningPlan _plan;

    public BodyLoft(CarProfile profile, OpeningPlan plan)
    {
        _p = profile;
        _plan = plan;
    }

    /// <summary>One cross-section of the lower body at z; heights and half-widths in metres.</summary>
    public sealed class Section
    {
        public float Z;

        /// <summary>Underside of the floor pan.</summary>
        public float BottomY;

        /// <summary>Underside outboard of the floor pan: the top of the arch cut-out over a wheel, else the floor.</summary>
        public float ArchY;

        /// <summary>Top of the lower body.</summary>
        public float DeckY;

        public float HalfWidth;

        /// <summary>Width and drop of the rounded top edge, and the bevel at the sill.</summary>
        public float Shoulder, ShoulderDrop, SillBevel;

        public float FloorHalfWidth;

        /// <summary>Half-width of a well and the height of its floor (the deck where no well is open).</summary>
        public float WellHalfWidth, WellFloorY;

        public bool Open;

        /// <summary>The outline: right sill up the left side, across the deck and the well, down the right, along the floor.</summary>
        public readonly Vector3[] Loop = new Vector3[SectionPoints];
    }

    /// <summary>The z of every section of the lower body in order; Jump marks a step in the outline (a well's wall or an arch edge).</summary>
    public List<(float Z, bool Jump)> SectionPlan()
    {
        var list = new List<(float Z, bool Jump)>();
        void Add(float z, bool jump = false)
        {
            if (z >= _p.TailZ - 1e-4f && z <= _p.NoseZ + 1e-4f)
                list.Add((Math.Clamp(z, _p.TailZ, _p.NoseZ), jump));
        }
        var s = _p.Style;
        float ra = _p.ArchRadius;
        Add(_p.TailZ);
        Add(_p.NoseZ);
        foreach (var pt in s.Deck)
            Add(_p.ZAt(pt.Z));
        if (_p.RoofLine is { } roof)
            foreach (var pt in roof)
                Add(pt.Z);
        foreach (float zw in _p.AxleZs)
        {
            // Seven sections round each arch, then where the fender hump starts and halfway down it.
            for (int a = 0; a <= 6; a++)
                Add(zw + ra * MathF.Cos(a * MathF.PI / 6f), a == 0 || a == 6);
            Add(zw - ra - 0.35f);
            Add(zw + ra + 0.35f);
            Add(zw - ra - 0.17f);
            Add(zw + ra + 0.17f);
        }
        foreach (float k in s_taperSections)
        {
            Add(_p.NoseZ - s.TaperLength * k);
            Add(_p.TailZ + s.TaperLength * k);
        }
        foreach (var w in _plan.Wells)
        {
            Add(w.RearZ, true);
            Add(w.FrontZ, true);
        }
        foreach (var d in _plan.Doors)
        {
            Add(d.RearZ);
            Add(d.FrontZ);
        }
        Add(_plan.HoodFrontZ);
        Add(_plan.HoodRearZ);
        if (s.Rear == RearKind.Boot)
        {
            Add(_plan.LidRearZ);
            Add(_plan.LidFrontZ);
        }
        for (float z = _p.TailZ + MaxSectionSpacing; z < _p.NoseZ; z += MaxSectionSpacing)
            Add(z);

        list.Sort((a, b) => a.Z.CompareTo(b.Z));
        var merged = new List<(float Z, bool Jump)>();
        foreach (var item in list)
        {
            if (merged.Count > 0 && item.Z - merged[^1].Z < MergeDistance)
            {
                var last = merged[^1];
                merged[^1] = last.Jump ? last : item.Jump ? item : last;
                continue;
            }
            merged.Add(item);
        }
        return merged;
    }

    /// <summary>The section z values strictly between two ends, with the ends, in order.</summary>
    public List<float> SectionZsBetween(float z0, float z1)
    {
        var zs = new List<float> { z0, z1 };
        foreach (var (z, _) in SectionPlan())
            if (z > z0 + MergeDistance && z < z1 - MergeDistance)
                zs.Add(z);
        zs.Sort();
        return zs;
    }

    /// <summary>The cross-section at z; side -1 or 1 takes it just behind or ahead of z, where the outline steps.</summary>
    public Section SectionAt(float z, int side)
    {
        float zq = z + side * 1e-4f;
        var st = new Section { Z = z };
        float ra = _p.ArchRadius;
        float yb = _p.BottomHeight(z);
        float yt = _p.DeckHeight(z);
        float hw = _p.HalfWidth(z);
        float ya = yb;
        foreach (float zw in _p.AxleZs)
            if (MathF.Abs(zq - zw) < ra)
                ya = MathF.Max(ya, _p.WheelRadius + MathF.Sqrt(MathF.Max(0f, ra * ra - (z - zw) * (z - zw))));
        float c = _p.ShoulderWidth(hw);
        float cv = MathF.Min(c * 1.1f, (yt - yb) * 0.3f);
        ya = MathF.Min(ya, yt - cv - 0.03f);
        float cb = Math.Clamp(MathF.Min(_p.Style.Sill, (yt - cv - ya) * 0.3f), 0.004f, MathF.Max(_p.Style.Sill, 0.004f));
        float xa = MathF.Min(_p.FloorHalfWidth, hw - cb - 0.03f);
        float xn = hw - c - 0.05f;
        // Over a wheel the well stays between the wheel arches; narrowing even where no well is open keeps
        // the well's front and back walls plain rectangles.
        if (ya > yb + 1e-3f)
            xn = MathF.Min(xn, xa - 0.03f);
        float yN = yt;
        bool open = false;
        foreach (var well in _plan.Wells)
        {
            if (zq <= well.RearZ || zq >= well.FrontZ)
                continue;
            float yf = MathF.Max(well.FloorY, yb + 0.06f);
            if (xn > xa - 0.03f && ya > yb + 1e-3f)
                yf = MathF.Max(yf, ya + 0.03f);
            if (yf < yt - 0.05f)
            {
                open = true;
                yN = yf;
            }
            break;
        }
        st.BottomY = yb;
        st.ArchY = ya;
        st.DeckY = yt;
        st.HalfWidth = hw;
        st.Shoulder = c;
        st.ShoulderDrop = cv;
        st.SillBevel = cb;
        st.FloorHalfWidth = xa;
        st.WellHalfWidth = xn;
        st.WellFloorY = yN;
        st.Open = open;
        var l = st.Loop;
        l[0] = new Vector3(hw - cb, ya, z);
        l[1] = new Vector3(hw, ya + cb, z);
        l[2] = new Vector3(hw, yt - cv, z);
        l[3] = new Vector3(hw - c, yt, z);
        l[4] = new Vector3(xn, yt, z);
        l[5] = new Vector3(xn, yN, z);
        l[6] = new Vector3(-xn, yN, z);
        l[7] = new Vector3(-xn, yt, z);
        l[8] = new Vector3(-(hw - c), yt, z);
        l[9] = new Vector3(-hw, yt - cv, z);
        l[10] = new Vector3(-hw, ya + cb, z);
        l[11] = new Vector3(-(hw - cb), ya, z);
        l[12] = new Vector3(-xa, ya, z);
        l[13] = new Vector3(-xa, yb, z);
        l[14] = new Vector3(xa, yb, z);
        l[15] = new Vector3(xa, ya, z);
        return st;
    }

    /// <summary>Lofts the lower body into the set as one closed solid and returns its sections.</summary>
    public List<Section> BuildLowerBody(BodyPieceSet body)
    {
        var sections = new List<Section>();
        foreach (var (z, jump) in SectionPlan())
        {
            if (jump)
            {
                sections.Add(SectionAt(z, -1));
                sections.Add(SectionAt(z, 1));
            }
            else
            {
                sections.Add(SectionAt(z, 0));
            }
        }

        body.Solid(MeshBuilder.NewSolidId());
        for (int s = 0; s + 1 < sections.Count; s++)
        {
            var a = sections[s];
            var b = sections[s + 1];
            // Behind a door the side is the door shut's lining; the door panel covers it.
            bool door = _plan.UnderDoor((a.Z + b.Z) * 0.5f) && b.Z > a.Z;
            for (int j = 0; j < SectionPoints; j++)
            {
                int k = (j + 1) % SectionPoints;
                var surface = j switch
                {
                    0 or 10 => BodySurface.Trim,
                    1 or 2 or 8 or 9 => door ? BodySurface.Interior : BodySurface.Paint,
                    3 or 7 => BodySurface.Paint,
                    4 or 6 => BodySurface.Interior,
                    5 => a.Open || b.Open ? BodySurface.Interior : BodySurface.Paint,
                    _ => BodySurface.Underside,
                };
                body[surface].Quad(a.Loop[j], a.Loop[k], b.Loop[k], b.Loop[j]);
            }
        }
        body[BodySurface.Paint].Polygon(sections[0].Loop, -Vector3.UnitZ);
        body[BodySurface.Paint].Polygon(sections[^1].Loop, Vector3.UnitZ);
        body.Solid(-1);
        return sections;
    }

    // ---------------- greenhouse ----------------

    /// <summary>One greenhouse section: outer glass line, then the lining; open leaves the inside hollow up to the roof lining.</summary>
    public Vector3[] CabinSection(float z, bool open)
    {
        float yb = _p.DeckHeight(z);
        float yt = _p.RoofHeight(z);
        float wb = _p.GlassBaseHalfWidth(z);
        float wt = _p.GlassHalfWidth(z, yt);
        float yM = yb;
        float inner = wb - 0.03f;
        float innerTop = inner;
        if (open && yt - 0.035f > yb + 0.02f)
        {
            yM = yt - 0.035f;
            innerTop = _p.GlassHalfWidth(z, yM) - 0.03f;
        }
        else
        {
            open = false;
        }
        return new[]
        {
            new Vector3(wb, yb, z), new Vector3(wt, yt, z), new Vector3(-wt, yt, z), new Vector3(-wb, yb, z),
            new Vector3(-inner, yb, z), new Vector3(-(open ? innerTop : inner), yM, z),
            new Vector3(open ? innerTop : inner, yM, z), new Vector3(inner, yb, z),
        };
    }

    private bool RoofAt(float zMid)
    {
        var roof = _p.RoofLine!;
        int last = roof.Length - 1;
        int from = _p.Style.RoofFrom;
        int to = _p.Style.RoofTo < 0 ? roof.Length - 1 + _p.Style.RoofTo : _p.Style.RoofTo;
        for (int i = 0; i < last; i++)
            if (zMid >= roof[i].Z && zMid <= roof[i + 1].Z)
                return i >= from && i < to;
        return false;
    }

    /// <summary>z where the greenhouse starts at the back: the rear window's base, or the top of a tailgate.</summary>
    public float GreenhouseRearZ => _p.Style.Rear == RearKind.Hatch ? _p.RoofLine![1].Z : _p.RoofLine![0].Z;

    public void BuildGreenhouse(BodyPieceSet body)
    {
        var roof = _p.RoofLine!;
        bool hatch = _p.Style.Rear == RearKind.Hatch;
        float start = GreenhouseRearZ;
        float end = roof[^1].Z;
        var zs = new List<(float Z, bool Jump)>();
        for (int i = hatch ? 1 : 0; i < roof.Length; i++)
            zs.Add((roof[i].Z, false));
        foreach (var pt in _p.Style.Deck)
        {
            float z = _p.ZAt(pt.Z);
            if (z > start + MergeDistance && z < end - MergeDistance)
                zs.Add((z, false));
        }
        float cargo = _plan.CargoStartZ;
        if (hatch && cargo > start && cargo < end)
            zs.Add((cargo, true));
        zs.Sort((a, b) => a.Z.CompareTo(b.Z));

        var loops = new List<(float Z, Vector3[] Loop)>();
        foreach (var (z, jump) in zs)
        {
            if (jump)
            {
                loops.Add((z, CabinSection(z, true)));
                loops.Add((z, CabinSection(z, false)));
            }
            else
            {
                loops.Add((z, CabinSection(z, hatch && z < cargo)));
            }
        }

        body.Solid(MeshBuilder.NewSolidId());
        for (int s = 0; s + 1 < loops.Count; s++)
        {
            var a = loops[s].Loop;
            var b = loops[s + 1].Loop;
            float zMid = (loops[s].Z + loops[s + 1].Z) * 0.5f;
            bool painted = RoofAt(zMid) && loops[s + 1].Z > loops[s].Z + 1e-4f;
            for (int j = 0; j < CabinSectionPoints; j++)
            {
                int k = (j + 1) % CabinSectionPoints;
                var surface = j switch
                {
                    0 or 2 => BodySurface.Glass,
                    1 => painted && !_p.Style.GlassRoof ? BodySurface.Paint : BodySurface.Glass,
                    _ => BodySurface.Interior,
                };
                body[surface].Quad(a[j], a[k], b[k], b[j]);
            }
        }
        body[BodySurface.Paint].Polygon(loops[0].Loop, -Vector3.UnitZ);
        body[BodySurface.Paint].Polygon(loops[^1].Loop, Vector3.UnitZ);
        body.Solid(-1);

        // Pillars, roof rails and the window-line trim frame the glass.
        var paint = body[BodySurface.Paint];
        int roofFront = roof.Length - 2;
        for (int side = -1; side <= 1; side += 2)
        {
            var sn = new Vector3(side, 0.3f, 0f);
            Pillar(paint, Corner(side, roof[^1].Z, false), Corner(side, roof[roofFront].Z, true), sn, new Vector3(0f, 0.8f, 0.6f));
            if (!hatch)
                Pillar(paint, Corner(side, roof[0].Z, false), Corner(side, roof[1].Z, true), sn, new Vector3(0f, 0.8f, -0.6f));
            for (int i = 1; i < roofFront; i++)
                Pillar(paint, Corner(side, roof[i].Z, true), Corner(side, roof[i + 1].Z, true), sn, Vector3.UnitY);
            foreach (var d in _plan.Doors)
            {
                // Upright posts at both edges of every door where the greenhouse stands tall enough.
                for (int edge = 0; edge < 2; edge++)
                {
                    float z = edge == 0 ? d.RearZ - OpeningPlan.PanelGap : d.FrontZ + OpeningPlan.PanelGap;
                    if (z <= start + 0.05f || z >= end - 0.08f || _p.RoofHeight(z) - _p.DeckHeight(z) < 0.15f)
                        continue;
                    Pillar(paint, Corner(side, z, false), Corner(side, z, true), sn, sn);
                }
            }
            if (hatch)
                Pillar(paint, Corner(side, start, false), Corner(side, start, true), sn, sn);
            var belt = _p.Style.ChromeBumpers ? body[BodySurface.Chrome] : body[BodySurface.Trim];
            belt.Beam(Corner(side, start + 0.02f, false) + new Vector3(side * 0.012f, 0.005f, 0f),
                Corner(side, end - 0.04f, false) + new Vector3(side * 0.012f, 0.005f, 0f), new Vector3(side, 0f, 0f), 0.025f, 0.018f);
        }
        // Header across the top of the windscreen.
        float zh = roof[roofFront].Z;
        float yRf = _p.RoofHeight(zh);
        paint.Beam(new Vector3(-_p.GlassHalfWidth(zh, yRf), yRf, zh), new Vector3(_p.GlassHalfWidth(zh, yRf), yRf, zh), new Vector3(0f, 1f, 0.4f), 0.06f, 0.025f);
    }

    /// <summary>A point on the greenhouse edge: at the window line or the roof line, on one side.</summary>
    public Vector3 Corner(int side, float z, bool top)
    {
        float y = top ? _p.RoofHeight(z) : _p.DeckHeight(z);
        return new Vector3(side * _p.GlassHalfWidth(z, y), y, z);
    }

    /// <summary>A painted post from one point to another, its face turned between the two normals.</summary>
    public static void Pillar(MeshBuilder b, Vector3 from, Vector3 to, Vector3 sideNormal, Vector3 otherNormal)
    {
        var up = Vector3.Normalize(Vector3.Normalize(sideNormal) + Vector3.Normalize(otherNormal));
        b.Beam(from + up * 0.008f, to + up * 0.008f, up, 0.075f, 0.03f);
    }

    /// <summary>An open car's windscreen and its frame, the seats, the dashboard and the steering wheel.</summary>
    public void BuildOpenCockpit(BodyPieceSet body)
    {
        var s = _p.Style;
        float zW = _plan.WindscreenZ;
        var (leftFoot, leftHead) = WindscreenPillar(1);
        var (rightFoot, rightHead) = WindscreenPillar(-1);
        var normal = Vector3.Normalize(new Vector3(0f, zW - leftHead.Z, leftHead.Y - leftFoot.Y));
        var outer = new[] { leftFoot, leftHead, rightHead, rightFoot };
        var inner = new Vector3[4];
        for (int i = 0; i < 4; i++)
            inner[i] = outer[i] - normal * 0.012f;
        Plate(body[BodySurface.Glass], outer, inner, normal);
        var paint = body[BodySurface.Paint];
        paint.Beam(outer[0], outer[1], normal, 0.05f, 0.03f);
        paint.Beam(outer[3], outer[2], normal, 0.05f, 0.03f);
        paint.Beam(outer[1] + new Vector3(0.02f, 0f, 0f), outer[2] - new Vector3(0.02f, 0f, 0f), normal, 0.05f, 0.03f);

        // The cockpit is the last well planned.
        var well = _plan.Wells[^1];
        float floor = well.FloorY;
        float xs = MathF.Min(0.3f, (_p.HalfWidth(0f) - _p.ShoulderWidth(_p.HalfWidth(0f)) - 0.05f) * 0.55f);
        float zSeat = well.RearZ + 0.32f;
        var inside = body[BodySurface.Interior];
        for (int side = -1; side <= 1; side += 2)
        {
            inside.Box(new Vector3(side * xs, floor + 0.1f, zSeat), new Vector3(0.42f, 0.14f, 0.45f));
            var up = Vector3.Normalize(new Vector3(0f, 1f, -0.25f));
            inside.Box(new Vector3(side * xs, floor + 0.42f, zSeat - 0.24f), new Vector3(0.21f, 0f, 0f), up * 0.3f, Vector3.Cross(new Vector3(1f, 0f, 0f), up) * 0.06f);
            if (s.RollHoops)
            {
                var c = new Vector3(side * xs, _p.DeckHeight(zSeat - 0.38f) + 0.02f, zSeat - 0.38f);
                Vector3 prev = c + new Vector3(-0.2f, 0f, 0f);
                for (int k = 1; k <= 6; k++)
                {
                    float t = MathF.PI * k / 6f;
                    var p = c + new Vector3(-0.2f * MathF.Cos(t), 0.3f * MathF.Sin(t), 0f);
                    body[BodySurface.Chrome].Beam(prev, p, Vector3.UnitZ, 0.04f, 0.04f);
                    prev = p;
                }
            }
        }
        float dashZ = zW - 0.18f;
        inside.BoxMinMax(new Vector3(-(xs + 0.25f), _p.DeckHeight(dashZ) - 0.22f, dashZ - 0.12f), new Vector3(xs + 0.25f, _p.DeckHeight(dashZ) - 0.02f, zW - 0.04f));
        // The driver sits on the left, which is +X.
        var wheelC = new Vector3(xs, _p.DeckHeight(dashZ) + 0.02f, dashZ - 0.2f);
        var wheelFace = new Vector3(0f, -0.35f, 0.9f);
        var prevW = wheelC + new Vector3(0.17f, 0f, 0f);
        for (int k = 1; k <= 8; k++)
        {
            float t = MathF.Tau * k / 8f;
            var p = wheelC + new Vector3(0.17f * MathF.Cos(t), 0.17f * MathF.Sin(t) * 0.9f, 0.17f * MathF.Sin(t) * 0.35f);
            body[BodySurface.Trim].Beam(prevW, p, wheelFace, 0.03f, 0.03f);
            prevW = p;
        }
        // Two spokes hold the rim on a column that runs forward into the dashboard.
        body[BodySurface.Trim].Beam(wheelC - new Vector3(0.16f, 0f, 0f), wheelC + new Vector3(0.16f, 0f, 0f), wheelFace, 0.035f, 0.02f);
        body[BodySurface.Trim].Beam(wheelC, new Vector3(xs, _p.DeckHeight(dashZ) - 0.08f, dashZ - 0.06f), Vector3.UnitY, 0.045f, 0.045f);
    }

    /// <summary>Foot and head of the windscreen's edge on one side: the front pillar's line, or an open car's screen frame.</summary>
    public (Vector3 Foot, Vector3 Head) WindscreenPillar(int side)
    {
        if (_p.RoofLine is { } roof)
            return (Corner(side, roof[^1].Z, false), Corner(side, roof[^2].Z, true));
        float zW = _plan.WindscreenZ;
        float wb = _p.GlassBaseHalfWidth(zW) - 0.02f;
        float wt = wb - 0.06f;
        return (new Vector3(side * wb, _p.DeckHeight(zW) - 0.01f, zW),
            new Vector3(side * wt, _p.Style.ScreenTop.Y * _p.Height, _p.ZAt(_p.Style.ScreenTop.Z)));
    }

    /// <summary>A closed thin plate from an outer outline and a matching inner one.</summary>
    public static void Plate(MeshBuilder b, Vector3[] outer, Vector3[] inner, Vector3 outward)
    {
        int n = outer.Length;
        int saved = b.SolidId;
        b.SolidId = MeshBuilder.NewSolidId();
        b.Polygon(outer, outward);
        b.Polygon(inner, -outward);
        // Each rim face looks away from the outline: the edge crossed with the face normal, turned by the winding.
        var normal = Vector3.Zero;
        for (int i = 0; i < n; i++)
            normal += Vector3.Cross(outer[i], outer[(i + 1) % n]);
        float turn = Vector3.Dot(normal, outward) >= 0f ? 1f : -1f;
        var axis = Vector3.Normalize(outward);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var hint = Vector3.Cross(outer[j] - outer[i], axis) * turn;
            b.Quad(outer[i], outer[j], inner[j], inner[i], hint);
        }
        b.SolidId = saved;
    }
}
