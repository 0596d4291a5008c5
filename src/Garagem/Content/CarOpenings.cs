using System.Numerics;
using Garagem.Platform.Rendering;
using Garagem.Platform;

namespace Garagem.Content;

/// <summary>
/// The opening panels as separate hinged parts: the hood hinged at the windscreen, the doors on their front edges, and
/// at the back a boot lid hinged at the rear window, a tailgate hinged at the roof's rear edge or a bed gate hinged at
/// the bed floor. Each panel's meshes are built in pivot space, so a script opens it by turning the panel object.
/// </summary>
internal sealed class CarOpenings
{
    /// <summary>How far each panel turns when fully open, in degrees.</summary>
    private const float HoodOpenDegrees = 55f;
    private const float DoorOpenDegrees = 65f;
    private const float LidOpenDegrees = 65f;
    private const float TailgateOpenDegrees = 80f;
    private const float BedGateOpenDegrees = 90f;

    /// <summary>How far a panel's skin stands proud of the body under it.</summary>
    private const float SkinProud = 0.012f;

    private static readonly (string Left, string Right)[] s_doorNames =
    {
        ("PortaEsquerda", "PortaDireita"),
        ("PortaTraseiraEsquerda", "PortaTraseiraDireita"),
    };

    private readonly CarProfile _p;
    private readonly OpeningPlan _plan;
    private readonly BodyLoft _loft;
    private readonly Material _paint;
    private readonly Material _trim;

    public CarOpenings(CarProfile profile, OpeningPlan plan, BodyLoft loft, Material paint, Material trim)
    {
        _p = profile;
        _plan = plan;
        _loft = loft;
        _paint = paint;
        _trim = trim;
    }

    private BodyPieceSet NewSet() => new(_p.PaintUv);

    private List<MeshPiece> Pieces(BodyPieceSet set, Vector3 pivot) => set.ToPieces(_p.Car.Name, pivot, _paint, _trim);

    /// <summary>A thin slab lying on the deck between two z values, covering the well below it.</summary>
    private void DeckSlab(BodyPieceSet set, float z0, float z1, float inset)
    {
        var loops = new List<Vector3[]>();
        foreach (float z in _loft.SectionZsBetween(z0, z1))
        {
            float hw = _p.HalfWidth(z);
            float x = hw - _p.ShoulderWidth(hw) - inset;
            float y = _p.DeckHeight(z);
            loops.Add(new[] { new Vector3(x, y - 0.03f, z), new Vector3(x, y + SkinProud, z), new Vector3(-x, y + SkinProud, z), new Vector3(-x, y - 0.03f, z) });
        }
        set.Solid(MeshBuilder.NewSolidId());
        // Only the top is painted: the slab's edges are a few centimetres thick and, seen nearly edge-on once the panel
        // is open, came out thinner than a pixel as a dashed bright line; dark, they read as the panel's gap.
        for (int s = 0; s + 1 < loops.Count; s++)
        {
            for (int j = 0; j < 4; j++)
            {
                int k = (j + 1) % 4;
                set[j == 1 ? BodySurface.Paint : BodySurface.Interior].Quad(loops[s][j], loops[s][k], loops[s + 1][k], loops[s + 1][j]);
            }
        }
        set[BodySurface.Interior].Polygon(loops[0], -Vector3.UnitZ);
        set[BodySurface.Interior].Polygon(loops[^1], Vector3.UnitZ);
        set.Solid(-1);
    }

    /// <summary>The hood, hinged on its top rear edge at the windscreen; it opens by lifting its front.</summary>
    public PanelMeshes Hood()
    {
        var set = NewSet();
        float rear = _plan.HoodRearZ;
        float front = _plan.HoodFrontZ;
        DeckSlab(set, rear, front, 0.02f);
        if (_p.Style.Scoop)
        {
            float zMid = (front + rear) * 0.5f;
            float y = _p.DeckHeight(zMid) + SkinProud;
            set[BodySurface.Paint].BoxMinMax(new Vector3(-0.26f, y - 0.01f, zMid - 0.3f), new Vector3(0.26f, y + 0.08f, zMid + 0.3f));
            set[BodySurface.Underside].BoxMinMax(new Vector3(-0.22f, y + 0.01f, zMid + 0.3f), new Vector3(0.22f, y + 0.065f, zMid + 0.31f));
        }
        var hinge = new Vector3(0f, _p.DeckHeight(rear) + SkinProud, rear);
        // A negative turn about X lifts what lies ahead of the hinge.
        return new PanelMeshes("Capo", hinge, Rotations.Euler(-HoodOpenDegrees, 0f, 0f), Pieces(set, hinge));
    }

    /// <summary>Front left, front right, rear left, rear right; a two-door car gets empty rear doors.</summary>
    public IEnumerable<PanelMeshes> Doors()
    {
        for (int i = 0; i < 2; i++)
        {
            var (leftName, rightName) = s_doorNames[i];
            if (i >= _plan.Doors.Count)
            {
                yield return new PanelMeshes(leftName, Vector3.Zero, Quaternion.Identity, Array.Empty<MeshPiece>());
                yield return new PanelMeshes(rightName, Vector3.Zero, Quaternion.Identity, Array.Empty<MeshPiece>());
                continue;
            }
            var span = _plan.Doors[i];
            // Left door (+X) first, as in the panel order.
            for (int side = 1; side >= -1; side -= 2)
            {
                var set = NewSet();
                if (side < 0)
                    set.Frame = Matrix4x4.CreateScale(-1f, 1f, 1f);
                DoorSlab(set, span.RearZ, span.FrontZ);
                // The hinge line runs up the outer skin at the door's front edge.
                var st = _loft.SectionAt(span.FrontZ, 0);
                var hinge = new Vector3(side * (st.HalfWidth + SkinProud), (st.BottomY + st.DeckY) * 0.5f, span.FrontZ);
                // Turning about Y swings the rear edge outwards: negative on the left (+X), positive on the right.
                var open = Rotations.Euler(0f, side < 0 ? DoorOpenDegrees : -DoorOpenDegrees, 0f);
                yield return new PanelMeshes(side > 0 ? leftName : rightName, hinge, open, Pieces(set, hinge));
            }
        }
    }

    /// <summary>The left-hand door (+X) between two z values (the frame mirrors it for the right).</summary>
    private void DoorSlab(BodyPieceSet set, float zr, float zf)
    {
        var loops = new List<Vector3[]>();
        foreach (float z in _loft.SectionZsBetween(zr, zf))
        {
            var st = _loft.SectionAt(z, 0);
            float hw = st.HalfWidth;
            float y1 = st.ArchY + st.SillBevel;
            float y2 = st.DeckY - st.ShoulderDrop;
            float x3 = hw - st.Shoulder;
            loops.Add(new[]
            {
                new Vector3(hw + SkinProud, y1, z), new Vector3(hw + SkinProud, y2, z), new Vector3(x3 + 0.006f, st.DeckY + 0.01f, z),
                new Vector3(x3 - 0.03f, st.DeckY + 0.01f, z), new Vector3(hw - 0.035f, y2, z), new Vector3(hw - 0.035f, y1, z),
            });
        }
        set.Solid(MeshBuilder.NewSolidId());
        // The outer skin and its shoulder are painted; the door's edges (top under the window, bottom, front and rear)
        // are dark like its inside. Painted, those few-centimetre strips showed as dashed bright lines once the door
        // was open: seen nearly edge-on they are thinner than a pixel.
        for (int s = 0; s + 1 < loops.Count; s++)
        {
            for (int j = 0; j < 6; j++)
            {
                int k = (j + 1) % 6;
                var surface = j is 0 or 1 ? BodySurface.Paint : BodySurface.Interior;
                set[surface].Quad(loops[s][j], loops[s][k], loops[s + 1][k], loops[s + 1][j]);
            }
        }
        set[BodySurface.Interior].Polygon(loops[0], -Vector3.UnitZ);
        set[BodySurface.Interior].Polygon(loops[^1], Vector3.UnitZ);
        set.Solid(-1);

        // The handle, near the rear edge.
        var mid = _loft.SectionAt((zr + zf) * 0.5f, 0);
        set[BodySurface.Trim].Box(new Vector3(mid.HalfWidth + 0.02f, mid.DeckY - mid.ShoulderDrop - 0.05f, zr + 0.14f), new Vector3(0.016f, 0.03f, 0.12f));

        if (!_p.HasCabin)
            return;
        // The door's window: the greenhouse side between the door edges, a little proud of it.
        var roof = _p.RoofLine!;
        float za = zf - 0.03f;
        float zb = zr + 0.03f;
        za = MathF.Min(za, roof[^1].Z - 0.02f);
        zb = MathF.Max(zb, _loft.GreenhouseRearZ + 0.03f);
        if (za - zb < 0.15f)
            return;
        // Bottom edge front to back along the window line, then the top edge back to front.
        var zs = _loft.SectionZsBetween(zb, za);
        var top = new List<Vector2>();
        var outline = new List<Vector2>();
        // The glass starts inside the door's top: resting on it, the 5 mm left between them showed as a dashed crack.
        for (int i = zs.Count - 1; i >= 0; i--)
            outline.Add(new Vector2(zs[i], _p.DeckHeight(zs[i]) - 0.01f));
        foreach (float z in zs)
            top.Add(new Vector2(z, MathF.Max(_p.RoofHeight(z) - 0.035f, _p.DeckHeight(z) + 0.045f)));
        outline.AddRange(top);
        float tallest = 0f;
        foreach (var pt in top)
            tallest = MathF.Max(tallest, pt.Y - _p.DeckHeight(pt.X));
        if (tallest < 0.1f)
            return;
        var outer = new Vector3[outline.Count];
        var inner = new Vector3[outline.Count];
        for (int i = 0; i < outline.Count; i++)
        {
            var (z, y) = (outline[i].X, outline[i].Y);
            outer[i] = new Vector3(_p.GlassHalfWidth(z, y) + 0.014f, y, z);
            inner[i] = new Vector3(_p.GlassHalfWidth(z, y) - 0.008f, y, z);
        }
        BodyLoft.Plate(set[BodySurface.Glass], outer, inner, new Vector3(1f, 0.15f, 0f));
    }

    /// <summary>The panel at the back, named "PortaMalas" whatever its kind, and a spare wheel's centre in its space (or null).</summary>
    public (PanelMeshes Panel, Vector3? SpareWheel) RearPanel() => _p.Style.Rear switch
    {
        RearKind.Hatch => Tailgate(),
        RearKind.Bed => (BedGate(), null),
        _ => (TrunkLid(), null),
    };

    /// <summary>A boot lid hinged on its top front edge at the rear window; it opens by lifting its rear.</summary>
    private PanelMeshes TrunkLid()
    {
        var set = NewSet();
        float rear = _plan.LidRearZ;
        float front = _plan.LidFrontZ;
        DeckSlab(set, rear, front, 0.02f);
        float hw = _p.HalfWidth(rear + 0.2f);
        float x = hw - _p.ShoulderWidth(hw) - 0.06f;
        if (_p.Style.Wing)
        {
            float z = rear + 0.12f;
            float y = _p.DeckHeight(z) + SkinProud;
            var wingMat = _p.Style.Fins ? set[BodySurface.Paint] : set[BodySurface.Trim];
            wingMat.BoxMinMax(new Vector3(-x, y + 0.2f, z - 0.06f), new Vector3(x, y + 0.235f, z + 0.2f));
            for (int side = -1; side <= 1; side += 2)
                set[BodySurface.Trim].BoxMinMax(new Vector3(side * x * 0.6f - 0.02f, y - 0.01f, z + 0.02f), new Vector3(side * x * 0.6f + 0.02f, y + 0.21f, z + 0.1f));
        }
        else if (_p.Style.Spoiler)
        {
            float z = rear + 0.05f;
            float y = _p.DeckHeight(z) + SkinProud;
            set[BodySurface.Paint].BoxMinMax(new Vector3(-x, y, z - 0.02f), new Vector3(x, y + 0.05f, z + 0.1f));
        }
        var hinge = new Vector3(0f, _p.DeckHeight(front) + SkinProud, front);
        // A positive turn about X lifts what lies behind the hinge.
        return new PanelMeshes("PortaMalas", hinge, Rotations.Euler(LidOpenDegrees, 0f, 0f), Pieces(set, hinge));
    }

    /// <summary>Floor of the load space at the very back: the well floor, or 0.2 m under the deck.</summary>
    private float RearFloor()
    {
        var st = _loft.SectionAt(_p.TailZ, 0);
        return st.Open ? st.WellFloorY : st.DeckY - 0.2f;
    }

    /// <summary>A tailgate with the rear window, hinged at the roof's rear edge; it opens by swinging up and back.</summary>
    private (PanelMeshes Panel, Vector3? SpareWheel) Tailgate()
    {
        var roof = _p.RoofLine!;
        var set = NewSet();
        float tail = _p.TailZ;
        float z0 = roof[0].Z;
        float z1 = roof[1].Z;
        float top1 = _p.RoofHeight(z1);
        var st = _loft.SectionAt(tail, 0);

        // Rear window: the wedge of greenhouse between the deck and the roof's rear edge.
        var bl0 = new Vector3(_p.GlassBaseHalfWidth(z0), _p.DeckHeight(z0), z0);
        var br0 = new Vector3(-_p.GlassBaseHalfWidth(z0), _p.DeckHeight(z0), z0);
        var full = _loft.CabinSection(z1, false);
        set.Solid(MeshBuilder.NewSolidId());
        set[BodySurface.Glass].Polygon(new[] { bl0, full[1], full[2], br0 }, new Vector3(0f, z1 - z0, -(top1 - _p.DeckHeight(z0))));
        set[BodySurface.Glass].Polygon(new[] { bl0, full[0], full[1] }, Vector3.UnitX);
        set[BodySurface.Glass].Polygon(new[] { br0, full[2], full[3] }, -Vector3.UnitX);
        set[BodySurface.Interior].Polygon(new[] { bl0, br0, full[3], full[0] }, -Vector3.UnitY);
        set[BodySurface.Interior].Polygon(new[] { full[0], full[1], full[2], full[3] }, Vector3.UnitZ);
        set.Solid(-1);

        // Panel below the window, the strip over the cargo opening and the frame.
        float xo = st.WellHalfWidth + 0.035f;
        float floor = RearFloor();
        set[BodySurface.Paint].BoxMinMax(new Vector3(-xo, floor - 0.02f, tail - 0.028f), new Vector3(xo, st.DeckY + SkinProud, tail - 0.006f));
        if (z0 > tail + 0.01f)
            set[BodySurface.Paint].BoxMinMax(new Vector3(-xo, _p.DeckHeight(z0) - 0.02f, tail - 0.006f), new Vector3(xo, _p.DeckHeight(z0) + SkinProud, z0 + 0.01f));
        for (int side = -1; side <= 1; side += 2)
        {
            var sn = new Vector3(side, 0.3f, 0f);
            BodyLoft.Pillar(set[BodySurface.Paint], new Vector3(side * _p.GlassBaseHalfWidth(z0), _p.DeckHeight(z0), z0), new Vector3(side * _p.GlassHalfWidth(z1, top1), top1, z1), sn, new Vector3(0f, 0.5f, -0.8f));
        }
        if (_p.Style.Spoiler || _p.Style.RoofRack)
        {
            float x = _p.GlassHalfWidth(z1, top1);
            set[_p.Style.Spoiler ? BodySurface.Paint : BodySurface.Trim].BoxMinMax(new Vector3(-x, top1 - 0.01f, z1 - 0.12f), new Vector3(x, top1 + 0.03f, z1 + 0.01f));
        }
        var hinge = new Vector3(0f, top1, z1);
        Vector3? spare = _p.Style.SpareWheel
            ? new Vector3(0f, (floor + st.DeckY) * 0.5f + 0.04f, tail - 0.028f - 0.16f) - hinge
            : null;
        return (new PanelMeshes("PortaMalas", hinge, Rotations.Euler(TailgateOpenDegrees, 0f, 0f), Pieces(set, hinge)), spare);
    }

    /// <summary>A pickup's gate, hinged along the bed floor; it drops open backwards.</summary>
    private PanelMeshes BedGate()
    {
        var set = NewSet();
        float tail = _p.TailZ;
        var st = _loft.SectionAt(tail, 0);
        float floor = RearFloor();
        float xo = st.WellHalfWidth + 0.02f;
        set[BodySurface.Paint].BoxMinMax(new Vector3(-xo, floor, tail - 0.03f), new Vector3(xo, st.DeckY - 0.005f, tail - 0.004f));
        set[BodySurface.Trim].BoxMinMax(new Vector3(-0.15f, st.DeckY - 0.09f, tail - 0.036f), new Vector3(0.15f, st.DeckY - 0.05f, tail - 0.03f));
        var hinge = new Vector3(0f, floor, tail - 0.017f);
        return new PanelMeshes("PortaMalas", hinge, Rotations.Euler(-BedGateOpenDegrees, 0f, 0f), Pieces(set, hinge));
    }
}
