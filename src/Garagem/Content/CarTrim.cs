/*
 * Adds the fixed outside details of a car, and the engine block, to the mesh pieces of its body,
 * one piece per surface kind. Build is the single entry point: it runs the parts that every car
 * gets, then those the style's flags ask for. Positions are worked out from the CarProfile curves
 * (deck, underside, half-width, roof), so trim follows the body when a style changes; the loft
 * supplies the windscreen pillars and the engine-bay section, and the plan supplies the wells.
 * Parts are sunk a few millimetres or centimetres into their neighbours so that no gap shows and
 * faces do not coincide.
 */
using System.Numerics;

namespace Garagem.Content;

/// <summary>Outside details fixed to the body: bumpers and plates, grille, mirrors, exhaust, engine, and the style's extras.</summary>
internal sealed class CarTrim
{
    private readonly CarProfile _p;
    /// <summary>
    /// Read only by Engine, which looks for a well between the hood's two ends.
    /// </summary>
    private readonly OpeningPlan _plan;
    private readonly BodyLoft _loft;

    public CarTrim(CarProfile profile, OpeningPlan plan, BodyLoft loft)
    {
        _p = profile;
        _plan = plan;
        _loft = loft;
    }

    public void Build(BodyPieceSet body)
    {
        Bumpers(body);
        Mirrors(body);
        Exhaust(body);
        Engine(body);
        var s = _p.Style;
        if (s.Flares)
            Flares(body[BodySurface.Trim]);
        // HasCabin must be tested here and for the light bar, because both methods index RoofLine,
        // which is null for an open car.
        if (s.RoofRack && _p.HasCabin)
            RoofRack(body[BodySurface.Trim]);
        if (s.BullBar)
            BullBar(body[BodySurface.Trim]);
        if (s.LightBar && _p.HasCabin)
            LightBar(body);
        if (s.Fins)
            Fins(body[BodySurface.Paint]);
    }

    private void Bumpers(BodyPieceSet body)
    {
        var s = _p.Style;
        float bh = s.BumperHeight;
        var mat = s.ChromeBumpers ? body[BodySurface.Chrome] : body[BodySurface.Trim];
        // Bevel on the outer edges.
        const float ch = 0.04f;
        float nose = _p.NoseZ;
        float tail = _p.TailZ;

        // The bumper starts 1 cm below the body's underside at the nose, so the body's lower edge
        // is hidden behind it.
        float y0 = _p.BottomHeight(nose) - 0.01f;
        float y1 = y0 + bh;
        // The bumper reaches 0.14 m back into the body and stands 0.05 m proud of the nose.
        float z0 = nose - 0.14f;
        float z1 = nose + 0.05f;
        // Sampled 5 cm behind the nose, where the taper has taken less, so the bumper is a little
        // wider than the body end it wraps.
        float hwB = _p.HalfWidth(nose - 0.05f) + 0.012f;
        // The outline is in (z, y) and is swept from +hwB across the car to -hwB. Its points run
        // counter-clockwise with z to the right and y up; the rear bumper and the fins keep the
        // same order, so a new point must too.
        var front = new[] { new Vector2(z0, y0), new Vector2(z1 - ch, y0), new Vector2(z1, y0 + ch), new Vector2(z1, y1 - ch), new Vector2(z1 - ch, y1), new Vector2(z0, y1) };
        mat.Prism(front, new Vector3(hwB, 0f, 0f), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX, 2f * hwB);
        Plates(body, new Vector3(0f, y0 + bh * 0.5f, z1), 1f, bh);

        float ry0 = _p.BottomHeight(tail) - 0.01f;
        float ry1 = ry0 + bh;
        float rz0 = tail - 0.05f;
        float rz1 = tail + 0.14f;
        float hwR = _p.HalfWidth(tail + 0.05f) + 0.012f;
        // Here the bevels are on the low-z side, since the outer face of the rear bumper looks
        // back.
        var rear = new[] { new Vector2(rz0 + ch, ry0), new Vector2(rz1, ry0), new Vector2(rz1, ry1), new Vector2(rz0 + ch, ry1), new Vector2(rz0, ry1 - ch), new Vector2(rz0, ry0 + ch) };
        mat.Prism(rear, new Vector3(hwR, 0f, 0f), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX, 2f * hwR);
        Plates(body, new Vector3(0f, ry0 + bh * 0.5f, rz0), -1f, bh);

        // Grille or air intake between the headlights.
        float faceTop = _p.DeckHeight(nose) - 0.03f;
        var (hlW, _) = CarLamps.HeadlampSize(s.Head);
        float hwF = _p.HalfWidth(nose);
        // Half-width of the grille: 45% of the nose, or less if the headlamp plus its margins
        // needs the room. With a nose half-width of 0.8 the limits are 0.36 and 0.68 minus the
        // lamp width, so lamps wider than 0.32 narrow it.
        float gx = MathF.Min(hwF * 0.45f, hwF - 0.09f - hlW - 0.03f);
        if (s.Head == LampShape.Slim)
        {
            // The intake stands 8 mm out of the bumper face and the plate 12 mm, so the plate
            // covers the middle and the intake shows on either side. For a bumper 0.12 high it
            // spans 0.015 to 0.054 above the lower edge.
            body[BodySurface.Underside].BoxMinMax(new Vector3(-hwF * 0.55f, y0 + 0.015f, z1 - 0.03f), new Vector3(hwF * 0.55f, y0 + MathF.Min(0.07f, bh * 0.45f), z1 + 0.008f));
        }
        else if (gx > 0.1f && faceTop - y1 > 0.08f)
        {
            // Reached only if the opening is over 0.2 m wide and more than 0.08 m lies between the
            // bumper top and faceTop; otherwise the nose stays plain.
            body[BodySurface.Underside].BoxMinMax(new Vector3(-gx, y1 + 0.015f, nose - 0.02f), new Vector3(gx, faceTop - 0.015f, nose + 0.012f));
            if (s.ChromeGrille)
            {
                for (int i = 1; i <= 3; i++)
                {
                    // Bars stand at the quarter points of the opening: if it is 0.2 m high, at
                    // 0.05, 0.10 and 0.15 above its lower edge.
                    float y = y1 + 0.015f + (faceTop - y1 - 0.03f) * i / 4f;
                    body[BodySurface.Chrome].Box(new Vector3(0f, y, nose + 0.016f), new Vector3(2f * gx, 0.014f, 0.01f));
                }
            }
        }
    }

    /// <summary>A number plate with its blue band, on a bumper face looking along z (facing +1 forward, -1 back).</summary>
    private static void Plates(BodyPieceSet body, Vector3 faceCentre, float facing, float bumperHeight)
    {
        // Leaves at least 1 cm of bumper above and below the plate, so bumperHeight must exceed
        // 0.02.
        float h = MathF.Min(0.11f, bumperHeight - 0.02f);
        // Half the plate's 0.012 thickness, so its back lies on the bumper face.
        var c = faceCentre + new Vector3(0f, 0f, facing * 0.006f);
        body[BodySurface.PlateWhite].Box(c, new Vector3(0.36f, h, 0.012f));
        // The band is sunk 0.5 mm into the plate's front and stands 2.5 mm out, with its top 1 mm
        // below the plate's edge.
        body[BodySurface.PlateBlue].Box(c + new Vector3(0f, h * 0.5f - 0.012f, facing * 0.007f), new Vector3(0.36f, 0.022f, 0.003f));
    }

    /// <summary>
    /// Door mirrors on arms fixed to the windscreen pillar just above the window line, reaching out past the body side,
    /// so the housing stands beside the car with its glass looking back.
    /// </summary>
    private void Mirrors(BodyPieceSet body)
    {
        const float mountAboveDeck = 0.08f;
        const float armThickness = 0.03f;
        const float armDepth = 0.04f;
        const float armReach = 0.04f;
        var housingSize = new Vector3(0.13f, 0.085f, 0.07f);
        for (int side = -1; side <= 1; side += 2)
        {
            var mount = PillarPoint(side, mountAboveDeck);
            float hw = _p.HalfWidth(mount.Z);
            // The arm starts inside the pillar and ends under the housing.
            float inner = mount.X * side - 0.01f;
            float outer = hw + armReach;
            var armMin = new Vector3(inner, mount.Y - armThickness * 0.5f, mount.Z - armDepth * 0.5f);
            var armMax = new Vector3(outer, mount.Y + armThickness * 0.5f, mount.Z + armDepth * 0.5f);
            // Mirroring negates x, which swaps the smaller and larger ends: 0.60 to 0.84 becomes
            // -0.84 to -0.60. Side picks the corners so that the minimum stays the minimum.
            body[BodySurface.Trim].BoxMinMax(Side(armMin, armMax, side, true), Side(armMin, armMax, side, false));
            // The housing overlaps the arm's outer end from above.
            var housing = new Vector3(side * (outer - 0.02f + housingSize.X * 0.5f), mount.Y + housingSize.Y * 0.5f - armThickness * 0.4f, mount.Z);
            body[BodySurface.Paint].Box(housing, housingSize);
            // The glass is on the -Z face, 1 mm inside the housing and 5 mm out of it.
            body[BodySurface.Chrome].Box(housing + new Vector3(0f, 0f, -0.037f), new Vector3(0.11f, 0.07f, 0.006f));
        }
    }

    /// <summary>A box given for the left side (+X), as corners for the requested side.</summary>
    private static Vector3 Side(Vector3 min, Vector3 max, int side, bool wantMin) =>
        side > 0 ? (wantMin ? min : max) : wantMin ? new Vector3(-max.X, min.Y, min.Z) : new Vector3(-min.X, max.Y, max.Z);

    /// <summary>The point on the centre line of a windscreen pillar, a height above the window line at its foot.</summary>
    private Vector3 PillarPoint(int side, float aboveDeck)
    {
        var (foot, head) = _loft.WindscreenPillar(side);
        // Turns a height into a fraction of the pillar: 0.08 on a pillar rising 0.4 gives 0.2. A
        // pillar lower than the requested height yields its head, and the 1e-3 floor prevents
        // division by zero.
        float t = Math.Clamp(aboveDeck / MathF.Max(head.Y - foot.Y, 1e-3f), 0f, 1f);
        return Vector3.Lerp(foot, head, t);
    }

    /// <summary>Tailpipe tips tucked under the rear bumper, their tops just inside its lower face.</summary>
    private void Exhaust(BodyPieceSet body)
    {
        const float tipRadius = 0.035f;
        const float tucked = 0.005f;
        // Must match the lower edge of the rear bumper in Bumpers, or the tips come away from it.
        float bumperBottom = _p.BottomHeight(_p.TailZ) - 0.01f;
        float ey = bumperBottom - tipRadius + tucked;
        float hwR = _p.HalfWidth(_p.TailZ);
        for (int side = -1; side <= 1; side += 2)
        {
            // A single tip sits on the right (-X), away from the driver.
            if (side > 0 && !_p.Style.DualExhaust)
                continue;
            body[BodySurface.Chrome].Cylinder(new Vector3(side * hwR * 0.55f, ey, _p.TailZ + 0.12f), -Vector3.UnitZ, tipRadius, 0.04f, 0.2f, 8);
        }
    }

    /// <summary>An engine block in the well under the hood, with an air filter or a cover on top.</summary>
    private void Engine(BodyPieceSet body)
    {
        var s = _p.Style;
        foreach (var w in _plan.Wells)
        {
            // Skips wells not wholly under the hood, such as one further back. The first that fits
            // is used and the loop ends there, even if it proves too shallow for an engine.
            if (w.RearZ < _plan.HoodRearZ || w.FrontZ > _plan.HoodFrontZ)
                continue;
            float zMid = (w.RearZ + w.FrontZ) * 0.5f;
            var st = _loft.SectionAt(zMid, 0);
            float floor = st.Open ? st.WellFloorY : w.FloorY;
            // Keeps 6 cm free below the deck. With the floor at 0.35 and the deck at 0.60 the
            // block stops at 0.54 rather than 0.65; under 8 cm of height no engine is built.
            float top = MathF.Min(st.DeckY - 0.06f, floor + 0.3f);
            if (top - floor < 0.08f)
                break;
            float half = MathF.Min(0.32f, st.WellHalfWidth - 0.08f);
            float len = MathF.Min(0.55f, (w.FrontZ - w.RearZ) * 0.6f);
            body[BodySurface.Underside].BoxMinMax(new Vector3(-half, floor, zMid - len * 0.5f), new Vector3(half, top, zMid + len * 0.5f));
            if (s.ChromeBumpers || s.Scoop || s.Rear == RearKind.Bed || s.BullBar)
                body[BodySurface.Chrome].Cylinder(new Vector3(0f, top, zMid), Vector3.UnitY, 0.15f, 0.15f, 0.04f, 12);
            else
                body[BodySurface.Trim].Box(new Vector3(0f, top + 0.012f, zMid), new Vector3(half * 1.4f, 0.024f, len * 0.8f));
            break;
        }
    }

    /// <summary>Wheel-arch flares: a trim band round each arch on both sides.</summary>
    private void Flares(MeshBuilder trim)
    {
        float ra = _p.ArchRadius;
        foreach (float zw in _p.AxleZs)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                Vector3 prev = default;
                for (int k = 0; k <= 6; k++)
                {
                    // Seven points 30 degrees apart, from the front of the arch at wheel-centre
                    // height, over the top, to the rear; each is joined to the one before.
                    float t = MathF.PI * k / 6f;
                    float z = zw + (ra + 0.03f) * MathF.Cos(t);
                    // The cap keeps the band below the deck edge. At the crown, if the fender hump
                    // sets the deck, the circle would reach wheel radius + arch radius + 0.03, but
                    // the cap holds it to 0.015 below their sum.
                    float y = MathF.Min(_p.WheelRadius + (ra + 0.03f) * MathF.Sin(t), _p.DeckHeight(z) - 0.06f);
                    var p = new Vector3(side * (_p.HalfWidth(z) + 0.015f), y, z);
                    if (k > 0)
                        trim.Beam(prev, p, new Vector3(side, 0f, 0f), 0.09f, 0.05f);
                    prev = p;
                }
            }
        }
    }

    private void RoofRack(MeshBuilder trim)
    {
        var roof = _p.RoofLine!;
        float z0 = roof[1].Z + 0.12f;
        float z1 = roof[^2].Z - 0.12f;
        // The interior roof must be at least 0.64 m long, or there is no rack at all.
        if (z1 - z0 < 0.4f)
            return;
        for (int side = -1; side <= 1; side += 2)
        {
            // Each end takes its own roof height and width, so the rail slopes with the roof but
            // runs straight between its ends.
            var a = new Vector3(side * (_p.GlassHalfWidth(z0, _p.RoofHeight(z0)) - 0.07f), _p.RoofHeight(z0) + 0.06f, z0);
            var b = new Vector3(side * (_p.GlassHalfWidth(z1, _p.RoofHeight(z1)) - 0.07f), _p.RoofHeight(z1) + 0.06f, z1);
            trim.Beam(a, b, Vector3.UnitY, 0.04f, 0.035f);
            // A foot under each end of the rail.
            trim.Beam(a - new Vector3(0f, 0.07f, 0f), a, Vector3.UnitZ, 0.05f, 0.05f);
            trim.Beam(b - new Vector3(0f, 0.07f, 0f), b, Vector3.UnitZ, 0.05f, 0.05f);
        }
    }

    private void BullBar(MeshBuilder trim)
    {
        float nose = _p.NoseZ;
        float hwF = _p.HalfWidth(nose);
        float y0 = _p.BottomHeight(nose) + 0.05f;
        float y1 = _p.DeckHeight(nose) + 0.04f;
        float z = nose + 0.13f;
        float x = hwF * 0.45f;
        for (int side = -1; side <= 1; side += 2)
        {
            trim.Beam(new Vector3(side * x, y0, z), new Vector3(side * x, y1, z), Vector3.UnitZ, 0.05f, 0.05f);
            // The strut ends 2 cm behind the bumper's front face, 0.09 m above the underside, so
            // it meets the bumper only if that is more than 0.10 m high.
            trim.Beam(new Vector3(side * x, y0 + 0.04f, z), new Vector3(side * x, y0 + 0.04f, nose + 0.03f), Vector3.UnitY, 0.05f, 0.05f);
        }
        // Lengthened by half an upright's 0.05 thickness at each end to close the corners.
        trim.Beam(new Vector3(-x - 0.025f, y1, z), new Vector3(x + 0.025f, y1, z), Vector3.UnitZ, 0.05f, 0.05f);
        trim.Beam(new Vector3(-x, (y0 + y1) * 0.5f, z), new Vector3(x, (y0 + y1) * 0.5f, z), Vector3.UnitZ, 0.04f, 0.04f);
    }

    /// <summary>A bar of four lamps on posts above the windscreen header.</summary>
    private void LightBar(BodyPieceSet body)
    {
        float z = _p.RoofLine![^2].Z - 0.08f;
        float roofY = _p.RoofHeight(z);
        float y = roofY + 0.07f;
        float x = _p.GlassHalfWidth(z, roofY) * 0.85f;
        body[BodySurface.Trim].Beam(new Vector3(-x, y, z), new Vector3(x, y, z), Vector3.UnitY, 0.06f, 0.05f);
        // Lamps at -0.75, -0.25, 0.25 and 0.75 of x, evenly spaced and symmetrical.
        for (int i = 0; i < 4; i++)
            body[BodySurface.Chrome].Box(new Vector3(-x * 0.75f + x * 0.5f * i, y, z + 0.035f), new Vector3(0.12f, 0.06f, 0.02f));
        for (int side = -1; side <= 1; side += 2)
            body[BodySurface.Trim].Beam(new Vector3(side * x, roofY - 0.01f, z), new Vector3(side * x, y, z), Vector3.UnitZ, 0.03f, 0.03f);
    }

    /// <summary>Tail fins standing on the rear deck, inboard of the shoulders.</summary>
    private void Fins(MeshBuilder paint)
    {
        float tail = _p.TailZ;
        // One deck height, taken 0.4 m ahead of the tail, serves the whole fin. The base corners
        // lie 5 cm and 2 cm below it, so the fin stays rooted where the deck slopes.
        float top = _p.DeckHeight(tail + 0.4f);
        for (int side = -1; side <= 1; side += 2)
        {
            float hw = _p.HalfWidth(tail + 0.4f);
            float x = side * (hw - _p.ShoulderWidth(hw) - 0.02f);
            var fin = new[] { new Vector2(tail + 0.05f, top - 0.05f), new Vector2(tail + 0.75f, top - 0.02f), new Vector2(tail + 0.12f, top + 0.2f) };
            // The sweep runs towards -X on both sides, so starting at x + 0.015 centres the 0.03
            // thickness on x for either fin.
            paint.Prism(fin, new Vector3(x + 0.015f, 0f, 0f), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX, 0.03f);
        }
    }
}
