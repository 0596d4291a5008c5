using System.Numerics;

namespace Garagem.Content;

/// <summary>
/// Generates the meshes of one car: the profile gives the lines and sizes, the opening plan where the panels cut the
/// body, the loft the lower body and greenhouse, then the trim, the hinged panels and the lamps.
/// Car space: +Z forward, +X the car's left (right-handed, Y up), ground at y = 0, origin midway between the axles.
/// </summary>
internal static class CarBodyBuilder
{
    public static CarMeshSet Build(CarDefinition car)
    {
        var profile = new CarProfile(car);
        var plan = new OpeningPlan(profile);
        var loft = new BodyLoft(profile, plan);
        var paint = ContentMaterials.Paint(car, profile.Style.Metallic);
        var trim = ContentMaterials.Trim(car.Trim);

        var body = new BodyPieceSet(profile.PaintUv);
        var sections = loft.BuildLowerBody(body);
        if (profile.HasCabin)
            loft.BuildGreenhouse(body);
        else
            loft.BuildOpenCockpit(body);
        new CarTrim(profile, plan, loft).Build(body);

        var openings = new CarOpenings(profile, plan, loft, paint, trim);
        var panels = new List<PanelMeshes> { openings.Hood() };
        panels.AddRange(openings.Doors());
        var (rearPanel, spare) = openings.RearPanel();
        panels.Add(rearPanel);

        var lamps = new CarLamps(profile, loft).Build();
        var (floor, room) = TrunkSpace(profile, plan, loft, sections);

        var pieces = body.ToPieces(car.Name, Vector3.Zero, paint, trim);
        int triangles = body.Triangles;
        foreach (var p in panels)
            foreach (var piece in p.Pieces)
                triangles += piece.Mesh.TriangleCount;
        foreach (var lamp in lamps)
            triangles += lamp.Lens.TriangleCount;

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var piece in pieces)
        {
            min = Vector3.Min(min, piece.Mesh.BoundsMin);
            max = Vector3.Max(max, piece.Mesh.BoundsMax);
        }

        float tx = car.TrackWidth * 0.5f;
        float r = car.WheelRadius;
        return new CarMeshSet
        {
            Car = car,
            Paint = paint,
            Body = pieces,
            Panels = panels,
            Lamps = lamps,
            TrunkFloor = floor,
            TrunkRoom = room,
            // A boot is shallow: the boxes lean back to face its opening.
            TrunkTilt = profile.Style.Rear == RearKind.Boot ? 30f : 0f,
            WheelCentres = new[]
            {
                new Vector3(tx, r, profile.FrontAxleZ), new Vector3(-tx, r, profile.FrontAxleZ),
                new Vector3(tx, r, profile.RearAxleZ), new Vector3(-tx, r, profile.RearAxleZ),
            },
            SpareWheel = spare,
            BodyTriangles = triangles,
            BoundsMin = min,
            BoundsMax = max,
        };
    }

    /// <summary>The floor centre and the room (width, height, depth) of the load space where the sound boxes stand.</summary>
    private static (Vector3 Floor, Vector3 Room) TrunkSpace(CarProfile profile, OpeningPlan plan, BodyLoft loft, List<BodyLoft.Section> sections)
    {
        float z0, z1, extraHeight;
        switch (profile.Style.Rear)
        {
            case RearKind.Hatch:
                z0 = profile.RoofLine![1].Z + 0.02f;
                z1 = plan.CargoStartZ - 0.03f;
                extraHeight = 0.25f;
                if (z1 - z0 < 0.3f)
                {
                    z0 = profile.TailZ + 0.05f;
                    extraHeight = 0f;
                }
                break;
            case RearKind.Bed:
                z0 = profile.TailZ + 0.05f;
                z1 = plan.BedFrontZ - 0.04f;
                extraHeight = 0.5f;
                break;
            default:
                z0 = plan.LidRearZ + 0.1f;
                z1 = plan.LidFrontZ - 0.08f;
                extraHeight = -0.03f;
                break;
        }
        float floor = 0f;
        float width = float.MaxValue;
        float deck = float.MaxValue;
        foreach (var st in sections)
        {
            if (st.Z < z0 || st.Z > z1)
                continue;
            floor = MathF.Max(floor, st.Open ? st.WellFloorY : st.DeckY);
            width = MathF.Min(width, 2f * st.WellHalfWidth - 0.04f);
            deck = MathF.Min(deck, st.DeckY);
        }
        if (width == float.MaxValue)
        {
            var st = loft.SectionAt((z0 + z1) * 0.5f, 0);
            floor = st.Open ? st.WellFloorY : st.DeckY;
            width = 2f * st.WellHalfWidth - 0.04f;
            deck = st.DeckY;
        }
        float height = MathF.Max(0.1f, deck - floor + extraHeight);
        return (new Vector3(0f, floor, (z0 + z1) * 0.5f), new Vector3(MathF.Max(0.2f, width), height, MathF.Max(0.2f, z1 - z0 - 0.04f)));
    }
}
