namespace Garagem.Content;

/// <summary>How the rear of a body opens.</summary>
internal enum RearKind
{
    /// <summary>A lid over a boot behind the rear window.</summary>
    Boot,
    /// <summary>A tailgate with the rear window, over a cargo area.</summary>
    Hatch,
    /// <summary>An open bed with a drop-down tailgate.</summary>
    Bed,
}

internal enum LampShape
{
    Rect,
    Round,
    Slim,
}

/// <summary>
/// Shape recipe of a body style. Profiles are side views from rear to front: z as a fraction of the
/// length about the body centre, y as a fraction of the overall height.
/// </summary>
internal sealed class StyleShape
{
    /// <summary>Top line of the lower body: tail, boot lid, belt line under the windows, hood, nose.</summary>
    public required (float Z, float Y)[] Deck { get; init; }

    /// <summary>Top line of the greenhouse; its first and last points sit on the deck (their Y is ignored). Null for an open car.</summary>
    public (float Z, float Y)[]? Cabin { get; init; }

    /// <summary>Cabin intervals [RoofFrom, RoofTo) are painted roof; the others are glass. RoofTo below 0 counts from the end.</summary>
    public int RoofFrom { get; init; } = 1;

    public int RoofTo { get; init; } = -1;

    public float FrontChin { get; init; } = 0.16f;

    public float RearChin { get; init; } = 0.19f;

    /// <summary>Width of the rounded-off top edge of the body sides, in metres.</summary>
    public float Shoulder { get; init; } = 0.08f;

    public float Sill { get; init; } = 0.06f;

    /// <summary>How much narrower the roof is than the window line, in metres.</summary>
    public float Tumblehome { get; init; } = 0.14f;

    public float NoseTaper { get; init; } = 0.08f;

    public float TailTaper { get; init; } = 0.06f;

    public float TaperLength { get; init; } = 0.45f;

    /// <summary>Body centre ahead of the wheelbase centre, as a fraction of the length.</summary>
    public float Shift { get; init; }

    public RearKind Rear { get; init; }

    /// <summary>Hatch: where the solid cabin ends and the cargo area begins (z fraction).</summary>
    public float CargoStart { get; init; } = -0.3f;

    /// <summary>Open car: front of the boot lid (z fraction); windscreen base and top.</summary>
    public float LidFront { get; init; } = -0.2f;

    public (float Z, float Y) ScreenTop { get; init; } = (0f, 0.9f);

    public float ScreenBase { get; init; } = 0.12f;

    public int Doors { get; init; } = 4;

    /// <summary>Front door length as a fraction of the car length.</summary>
    public float FrontDoor { get; init; } = 0.25f;

    public float RearDoor { get; init; } = 0.2f;

    /// <summary>Front edge of the rear door (z fraction); NaN puts it right behind the front door.</summary>
    public float RearDoorStart { get; init; } = float.NaN;

    public LampShape Head { get; init; } = LampShape.Rect;

    public LampShape Tail { get; init; } = LampShape.Rect;

    public float BumperHeight { get; init; } = 0.15f;

    public bool Metallic { get; init; } = true;

    public bool ChromeBumpers { get; init; }

    public bool Spoiler { get; init; }

    public bool Wing { get; init; }

    public bool Scoop { get; init; }

    public bool RoofRack { get; init; }

    public bool Flares { get; init; }

    public bool BullBar { get; init; }

    public bool SpareWheel { get; init; }

    public bool LightBar { get; init; }

    public bool RollHoops { get; init; }

    public bool Fins { get; init; }

    public bool GlassRoof { get; init; }

    public bool DualExhaust { get; init; }

    public bool ChromeGrille { get; init; }
}
