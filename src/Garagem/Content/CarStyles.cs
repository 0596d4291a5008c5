/*
 * Holds one shape recipe per body style and hands it out by enum value. Deck and Cabin are
 * side-view lines of (z, y) points: CarProfile adds Shift to z and multiplies by the car's length,
 * and multiplies y by its height, while tapers, shoulder and tumblehome are used as plain metres.
 * Points must run from tail to nose, and two Deck points must not share a z, because the deck
 * interpolation divides by the gap between them. The first and last Cabin heights are ignored:
 * CarProfile puts those two ends on the deck.
 */
namespace Garagem.Content;

/// <summary>The shape recipe of every body style.</summary>
internal static class CarStyles
{
    /// <summary>
    /// A style without an arm here throws instead of falling back to another shape, so a new one
    /// needs both a recipe and an arm. Cars of one style share its Deck and Cabin arrays, so
    /// nothing may write to them.
    /// </summary>
    public static StyleShape For(BodyStyle style) => style switch
    {
        BodyStyle.Hatchback => Hatchback,
        BodyStyle.Sedan => Sedan,
        BodyStyle.Coupe => Coupe,
        BodyStyle.Pickup => Pickup,
        BodyStyle.Suv => Suv,
        BodyStyle.Van => Van,
        BodyStyle.Roadster => Roadster,
        BodyStyle.StationWagon => Wagon,
        BodyStyle.MuscleCar => Muscle,
        BodyStyle.MicroCar => Micro,
        BodyStyle.OffRoadJeep => Jeep,
        BodyStyle.SportsCar => Sports,
        BodyStyle.ClassicRound => Classic,
        BodyStyle.Limousine => Limousine,
        BodyStyle.Prototype => Prototype,
        _ => throw new ArgumentOutOfRangeException(nameof(style), style, "no shape for this style"),
    };

    /// <summary>
    /// The rear cabin foot at -0.465 lies between deck points -0.485 and -0.46, so it lands at 0.62
    /// + 0.8 * 0.02 = 0.636 of the height unless a fender hump lifts it. Shift 0.02 moves the body
    /// forward over the axles: nose at 0.52 of the length, tail at -0.48.
    /// </summary>
    private static readonly StyleShape Hatchback = new()
    {
        Deck = new[] { (-0.5f, 0.50f), (-0.485f, 0.62f), (-0.46f, 0.64f), (0.16f, 0.635f), (0.19f, 0.62f), (0.40f, 0.55f), (0.48f, 0.52f), (0.5f, 0.47f) },
        Cabin = new[] { (-0.465f, 0f), (-0.43f, 0.97f), (-0.25f, 1.0f), (0.0f, 1.0f), (0.19f, 0f) },
        Rear = RearKind.Hatch,
        CargoStart = -0.28f,
        FrontDoor = 0.25f,
        RearDoor = 0.19f,
        Shift = 0.02f,
        Tumblehome = 0.15f,
        FrontChin = 0.15f,
        RearChin = 0.2f,
        Spoiler = true,
    };

    /// <summary>
    /// The windscreen foot at 0.24 repeats a deck point, so the glass meets the body exactly where
    /// the deck line bends. Move the two together.
    /// </summary>
    private static readonly StyleShape Sedan = new()
    {
        Deck = new[] { (-0.5f, 0.50f), (-0.49f, 0.64f), (-0.46f, 0.67f), (-0.28f, 0.68f), (-0.21f, 0.665f), (0.20f, 0.64f), (0.24f, 0.63f), (0.42f, 0.56f), (0.5f, 0.49f) },
        Cabin = new[] { (-0.22f, 0f), (-0.10f, 1.0f), (0.07f, 1.0f), (0.24f, 0f) },
        Rear = RearKind.Boot,
        FrontDoor = 0.23f,
        RearDoor = 0.19f,
        Tumblehome = 0.15f,
        ChromeGrille = true,
    };

    /// <summary>
    /// Slim headlamps make CarTrim cut a low intake into the bumper in place of the grille above
    /// it, so setting ChromeGrille here would add no bars.
    /// </summary>
    private static readonly StyleShape Coupe = new()
    {
        Deck = new[] { (-0.5f, 0.50f), (-0.49f, 0.63f), (-0.45f, 0.665f), (-0.32f, 0.67f), (0.18f, 0.63f), (0.22f, 0.62f), (0.42f, 0.54f), (0.5f, 0.46f) },
        Cabin = new[] { (-0.33f, 0f), (-0.08f, 1.0f), (0.03f, 1.0f), (0.22f, 0f) },
        Rear = RearKind.Boot,
        Doors = 2,
        FrontDoor = 0.28f,
        Tumblehome = 0.17f,
        Head = LampShape.Slim,
        Spoiler = true,
        DualExhaust = true,
    };

    /// <summary>
    /// The cab's back wall takes 0.01 of the length, from -0.10 to -0.09, to climb from deck to
    /// full height: 5 cm on a 5 m car, so nearly upright.
    /// </summary>
    private static readonly StyleShape Pickup = new()
    {
        Deck = new[] { (-0.5f, 0.50f), (-0.495f, 0.58f), (0.14f, 0.58f), (0.17f, 0.575f), (0.45f, 0.56f), (0.5f, 0.50f) },
        Cabin = new[] { (-0.10f, 0f), (-0.09f, 1.0f), (0.07f, 1.0f), (0.165f, 0f) },
        Rear = RearKind.Bed,
        Doors = 2,
        FrontDoor = 0.2f,
        FrontChin = 0.2f,
        RearChin = 0.22f,
        Tumblehome = 0.08f,
        Shoulder = 0.05f,
        BumperHeight = 0.2f,
        Flares = true,
        Metallic = false,
        ChromeGrille = true,
    };

    /// <summary>
    /// The roof rack runs between the second and the second-last cabin points, here -0.45 and 0.04.
    /// On a 4.5 m car that is 2.205 m, less 0.12 m at each end.
    /// </summary>
    private static readonly StyleShape Suv = new()
    {
        Deck = new[] { (-0.5f, 0.50f), (-0.49f, 0.58f), (0.22f, 0.585f), (0.25f, 0.575f), (0.45f, 0.54f), (0.5f, 0.48f) },
        Cabin = new[] { (-0.47f, 0f), (-0.45f, 0.97f), (0.04f, 1.0f), (0.245f, 0f) },
        Rear = RearKind.Hatch,
        CargoStart = -0.26f,
        FrontDoor = 0.22f,
        RearDoor = 0.2f,
        FrontChin = 0.19f,
        RearChin = 0.21f,
        Tumblehome = 0.1f,
        BumperHeight = 0.18f,
        RoofRack = true,
        Flares = true,
    };

    /// <summary>
    /// Tumblehome 0.06 leans each glass side in by 6 cm at the tallest roof point, and by
    /// proportionally less lower down.
    /// </summary>
    private static readonly StyleShape Van = new()
    {
        Deck = new[] { (-0.5f, 0.46f), (-0.49f, 0.50f), (0.36f, 0.50f), (0.40f, 0.49f), (0.48f, 0.44f), (0.5f, 0.38f) },
        Cabin = new[] { (-0.49f, 0f), (-0.485f, 0.99f), (0.25f, 1.0f), (0.39f, 0f) },
        Rear = RearKind.Hatch,
        CargoStart = -0.12f,
        FrontDoor = 0.18f,
        RearDoor = 0.2f,
        Tumblehome = 0.06f,
        Shoulder = 0.05f,
        FrontChin = 0.14f,
        RearChin = 0.16f,
        Tail = LampShape.Rect,
        Metallic = false,
    };

    /// <summary>
    /// With Cabin null there is no roof line: RoofHeight returns the deck and CabinHeight is a
    /// nominal 0.4. CarTrim would skip a roof rack or light bar set here. ScreenBase repeats the
    /// deck point at 0.12.
    /// </summary>
    private static readonly StyleShape Roadster = new()
    {
        Deck = new[] { (-0.5f, 0.50f), (-0.485f, 0.63f), (-0.44f, 0.66f), (-0.15f, 0.67f), (0.08f, 0.64f), (0.12f, 0.62f), (0.40f, 0.55f), (0.5f, 0.45f) },
        Cabin = null,
        LidFront = -0.19f,
        ScreenBase = 0.12f,
        ScreenTop = (0.01f, 0.93f),
        Rear = RearKind.Boot,
        Doors = 2,
        FrontDoor = 0.27f,
        Head = LampShape.Round,
        RollHoops = true,
        FrontChin = 0.13f,
        RearChin = 0.17f,
    };

    private static readonly StyleShape Wagon = new()
    {
        Deck = new[] { (-0.5f, 0.50f), (-0.49f, 0.62f), (0.20f, 0.63f), (0.23f, 0.62f), (0.42f, 0.55f), (0.5f, 0.48f) },
        Cabin = new[] { (-0.48f, 0f), (-0.46f, 0.96f), (0.05f, 1.0f), (0.23f, 0f) },
        Rear = RearKind.Hatch,
        CargoStart = -0.24f,
        FrontDoor = 0.23f,
        RearDoor = 0.2f,
        Tumblehome = 0.13f,
        RoofRack = true,
        Metallic = false,
    };

    /// <summary>
    /// Scoop also gives the engine its round chrome air filter in CarTrim, as chrome bumpers, a bed
    /// or a bull bar do.
    /// </summary>
    private static readonly StyleShape Muscle = new()
    {
        Deck = new[] { (-0.5f, 0.52f), (-0.49f, 0.66f), (-0.45f, 0.68f), (-0.28f, 0.685f), (-0.22f, 0.675f), (0.08f, 0.66f), (0.11f, 0.655f), (0.46f, 0.64f), (0.5f, 0.56f) },
        Cabin = new[] { (-0.24f, 0f), (-0.10f, 1.0f), (0.0f, 1.0f), (0.11f, 0f) },
        Rear = RearKind.Boot,
        Doors = 2,
        FrontDoor = 0.27f,
        Shift = 0.02f,
        Tumblehome = 0.16f,
        Scoop = true,
        Spoiler = true,
        DualExhaust = true,
        FrontChin = 0.15f,
        RearChin = 0.18f,
    };

    /// <summary>
    /// Tapers are quadratic: over the 0.35 m TaperLength each side loses 0.1 m at the very nose,
    /// but only 0.025 m halfway along.
    /// </summary>
    private static readonly StyleShape Micro = new()
    {
        Deck = new[] { (-0.5f, 0.48f), (-0.49f, 0.55f), (0.26f, 0.56f), (0.30f, 0.55f), (0.45f, 0.48f), (0.5f, 0.42f) },
        Cabin = new[] { (-0.48f, 0f), (-0.46f, 0.98f), (0.10f, 1.0f), (0.30f, 0f) },
        Rear = RearKind.Hatch,
        CargoStart = -0.30f,
        Doors = 2,
        FrontDoor = 0.32f,
        Head = LampShape.Round,
        Tumblehome = 0.1f,
        NoseTaper = 0.1f,
        TailTaper = 0.06f,
        TaperLength = 0.35f,
        Metallic = false,
        FrontChin = 0.14f,
        RearChin = 0.16f,
    };

    /// <summary>
    /// The chins lift the underside at nose and tail to 0.25 of the height, or leave it at the ride
    /// height if that is greater. Bumpers, exhaust and bull bar take their heights from the same
    /// curve, so they move with these values.
    /// </summary>
    private static readonly StyleShape Jeep = new()
    {
        Deck = new[] { (-0.5f, 0.50f), (-0.495f, 0.55f), (0.18f, 0.55f), (0.20f, 0.545f), (0.47f, 0.53f), (0.5f, 0.47f) },
        Cabin = new[] { (-0.48f, 0f), (-0.475f, 1.0f), (0.12f, 1.0f), (0.195f, 0f) },
        Rear = RearKind.Hatch,
        CargoStart = -0.24f,
        Doors = 2,
        FrontDoor = 0.24f,
        Shoulder = 0.03f,
        Sill = 0.04f,
        Tumblehome = 0.04f,
        NoseTaper = 0.02f,
        TailTaper = 0.02f,
        FrontChin = 0.25f,
        RearChin = 0.25f,
        BumperHeight = 0.16f,
        Head = LampShape.Round,
        Flares = true,
        BullBar = true,
        SpareWheel = true,
        LightBar = true,
        Metallic = false,
    };

    /// <summary>
    /// The deck dips to 0.62 at the middle and rises to 0.63 at 0.22 before dropping to 0.38 at the
    /// nose. BumperHeight 0.12 gives a number plate 0.10 high.
    /// </summary>
    private static readonly StyleShape Sports = new()
    {
        Deck = new[] { (-0.5f, 0.50f), (-0.49f, 0.62f), (-0.46f, 0.67f), (-0.24f, 0.67f), (0.0f, 0.62f), (0.22f, 0.63f), (0.34f, 0.62f), (0.44f, 0.50f), (0.5f, 0.38f) },
        Cabin = new[] { (-0.23f, 0f), (-0.08f, 1.0f), (0.03f, 1.0f), (0.24f, 0f) },
        Rear = RearKind.Boot,
        Doors = 2,
        FrontDoor = 0.26f,
        Tumblehome = 0.2f,
        Shoulder = 0.09f,
        NoseTaper = 0.14f,
        TailTaper = 0.06f,
        FrontChin = 0.11f,
        RearChin = 0.15f,
        BumperHeight = 0.12f,
        Head = LampShape.Slim,
        Tail = LampShape.Slim,
        Wing = true,
        DualExhaust = true,
    };

    /// <summary>
    /// The interior cabin points have indexes 1 to 4, the values in RoofFrom and RoofTo, so check
    /// both when adding a point. The 0.15 shoulder is capped at 0.3 of the half-width, so it
    /// shrinks wherever the half-width is under 0.5 m.
    /// </summary>
    private static readonly StyleShape Classic = new()
    {
        Deck = new[] { (-0.5f, 0.36f), (-0.485f, 0.46f), (-0.45f, 0.54f), (-0.38f, 0.60f), (-0.28f, 0.62f), (0.14f, 0.62f), (0.26f, 0.60f), (0.38f, 0.55f), (0.46f, 0.47f), (0.5f, 0.36f) },
        Cabin = new[] { (-0.30f, 0f), (-0.22f, 0.86f), (-0.12f, 0.97f), (0.0f, 1.0f), (0.06f, 0.98f), (0.16f, 0f) },
        RoofFrom = 1,
        RoofTo = 4,
        Rear = RearKind.Boot,
        Doors = 2,
        FrontDoor = 0.26f,
        Shoulder = 0.15f,
        Sill = 0.1f,
        Tumblehome = 0.22f,
        NoseTaper = 0.22f,
        TailTaper = 0.2f,
        TaperLength = 0.8f,
        FrontChin = 0.14f,
        RearChin = 0.14f,
        Head = LampShape.Round,
        Tail = LampShape.Round,
        ChromeBumpers = true,
        ChromeGrille = true,
        Metallic = false,
    };

    private static readonly StyleShape Limousine = new()
    {
        Deck = new[] { (-0.5f, 0.50f), (-0.49f, 0.64f), (-0.46f, 0.67f), (-0.30f, 0.68f), (-0.24f, 0.665f), (0.22f, 0.64f), (0.25f, 0.63f), (0.42f, 0.56f), (0.5f, 0.49f) },
        Cabin = new[] { (-0.25f, 0f), (-0.17f, 1.0f), (0.13f, 1.0f), (0.25f, 0f) },
        Rear = RearKind.Boot,
        FrontDoor = 0.16f,
        RearDoor = 0.15f,
        RearDoorStart = -0.02f,
        Tumblehome = 0.14f,
        ChromeBumpers = true,
        ChromeGrille = true,
    };

    /// <summary>
    /// BumperHeight 0.1 is near the lower limit: the two 0.04 bevels CarTrim cuts leave a flat face
    /// of 0.02, and below 0.08 they would cross.
    /// </summary>
    private static readonly StyleShape Prototype = new()
    {
        Deck = new[] { (-0.5f, 0.56f), (-0.49f, 0.66f), (-0.45f, 0.70f), (-0.26f, 0.70f), (0.05f, 0.64f), (0.32f, 0.64f), (0.42f, 0.52f), (0.5f, 0.34f) },
        Cabin = new[] { (-0.27f, 0f), (-0.10f, 1.0f), (0.0f, 0.99f), (0.30f, 0f) },
        Rear = RearKind.Boot,
        Doors = 2,
        FrontDoor = 0.27f,
        Tumblehome = 0.24f,
        Shoulder = 0.1f,
        NoseTaper = 0.2f,
        TailTaper = 0.1f,
        TaperLength = 0.6f,
        FrontChin = 0.1f,
        RearChin = 0.14f,
        BumperHeight = 0.1f,
        Head = LampShape.Slim,
        Tail = LampShape.Slim,
        GlassRoof = true,
        Fins = true,
        Wing = true,
    };
}
