namespace Garagem.Content;

/// <summary>
/// Where the hood, the doors and the trunk lid, tailgate or bed gate cut the body, and the open wells under them,
/// as z values in car space (metres). Decided before the body is lofted, since the loft follows the cuts.
/// </summary>
internal sealed class OpeningPlan
{
    /// <summary>Gap left round every opening panel, in metres.</summary>
    public const float PanelGap = 0.005f;

    /// <summary>A well open from the deck down to its floor, between two z values.</summary>
    public readonly record struct Well(float RearZ, float FrontZ, float FloorY);

    /// <summary>A door's rear and front edges.</summary>
    public readonly record struct DoorSpan(float RearZ, float FrontZ);

    private readonly List<Well> _wells = new();
    private readonly List<DoorSpan> _doors = new();

    public OpeningPlan(CarProfile profile)
    {
        var s = profile.Style;
        var roof = profile.RoofLine;
        float ride = profile.RideHeight;
        WindscreenZ = roof is not null ? roof[^1].Z : profile.ZAt(s.ScreenBase);
        HoodRearZ = WindscreenZ - 0.015f;
        HoodFrontZ = profile.NoseZ - 0.035f;
        if (HoodFrontZ - HoodRearZ > 0.3f)
            _wells.Add(new Well(HoodRearZ + 0.05f, HoodFrontZ - 0.1f, ride + 0.12f));

        switch (s.Rear)
        {
            case RearKind.Boot:
                LidFrontZ = (roof is not null ? roof[0].Z : profile.ZAt(s.LidFront)) - 0.012f;
                LidRearZ = profile.TailZ + 0.012f;
                _wells.Add(new Well(LidRearZ + 0.07f, LidFrontZ - 0.05f, ride + 0.1f));
                break;
            case RearKind.Hatch:
                CargoStartZ = profile.ZAt(s.CargoStart);
                _wells.Add(new Well(profile.TailZ - 1f, CargoStartZ, ride + 0.1f));
                break;
            case RearKind.Bed:
                BedFrontZ = roof![0].Z - 0.05f;
                _wells.Add(new Well(profile.TailZ - 1f, BedFrontZ, ride + 0.2f));
                break;
        }
        // An open car's cockpit is a well too.
        if (roof is null)
            _wells.Add(new Well(profile.ZAt(s.LidFront) + 0.03f, WindscreenZ - 0.06f, ride + 0.1f));

        float frontArch = profile.FrontAxleZ - profile.ArchRadius - 0.025f;
        float rearArch = profile.RearAxleZ + profile.ArchRadius + 0.025f;
        float front = MathF.Min(WindscreenZ + 0.03f, frontArch);
        if (s.Doors == 2)
        {
            float rear = MathF.Max(front - s.FrontDoor * profile.Length, rearArch);
            _doors.Add(new DoorSpan(rear + PanelGap, front - PanelGap));
        }
        else
        {
            // The rear door keeps 0.4 m clear of the rear arch.
            float pillar = MathF.Max(front - s.FrontDoor * profile.Length, rearArch + 0.4f);
            _doors.Add(new DoorSpan(pillar + PanelGap, front - PanelGap));
            float rearFront = float.IsNaN(s.RearDoorStart) ? pillar : MathF.Min(profile.ZAt(s.RearDoorStart), pillar);
            float rearRear = MathF.Max(rearFront - s.RearDoor * profile.Length, rearArch);
            _doors.Add(new DoorSpan(rearRear + PanelGap, rearFront - PanelGap));
        }
    }

    /// <summary>Base of the windscreen.</summary>
    public float WindscreenZ { get; }

    /// <summary>The hood's hinge edge (at the windscreen) and its front edge.</summary>
    public float HoodRearZ { get; }

    public float HoodFrontZ { get; }

    /// <summary>Boot lid: its rear edge and its hinge edge (at the rear window).</summary>
    public float LidRearZ { get; }

    public float LidFrontZ { get; }

    /// <summary>Hatch: where the solid cabin ends and the cargo area begins.</summary>
    public float CargoStartZ { get; }

    /// <summary>Pickup: front wall of the bed.</summary>
    public float BedFrontZ { get; }

    public IReadOnlyList<Well> Wells => _wells;

    /// <summary>Front doors, then rear doors on a four-door car.</summary>
    public IReadOnlyList<DoorSpan> Doors => _doors;

    /// <summary>Whether z lies within a door opening (the panel gaps included).</summary>
    public bool UnderDoor(float z)
    {
        foreach (var d in _doors)
            if (z > d.RearZ - PanelGap && z < d.FrontZ + PanelGap)
                return true;
        return false;
    }
}
