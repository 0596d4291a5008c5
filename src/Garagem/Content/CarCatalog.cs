using Garagem.Platform.Rendering;

namespace Garagem.Content;

/// <summary>The cars of the two showrooms. Immutable data; prices in reais.</summary>
public static class CarCatalog
{
    private static readonly Rgba Black = Rgba.Hex("#1E1F22");
    private static readonly Rgba Chrome = Rgba.Hex("#C9CED4");
    private static readonly Rgba Graphite = Rgba.Hex("#3A3D42");

    /// <summary>The fourteen cars of the main showroom, slot 0 (owned from the start) cheapest.</summary>
    public static IReadOnlyList<CarDefinition> Main { get; } = new CarDefinition[]
    {
        new(0, "Jabuti 1.0", 15000f, BodyStyle.MicroCar, Rgba.Hex("#8CC63F"), Graphite, 2.80f, 1.56f, 1.52f, 1.90f, 0.27f, 1.36f, 0.16f),
        new(1, "Tatu Turbo", 24000f, BodyStyle.Hatchback, Rgba.Hex("#F5C518"), Black, 3.85f, 1.68f, 1.45f, 2.45f, 0.30f, 1.45f, 0.15f),
        new(2, "Pitanga 1962", 32000f, BodyStyle.ClassicRound, Rgba.Hex("#E4572E"), Chrome, 4.05f, 1.62f, 1.50f, 2.40f, 0.32f, 1.32f, 0.18f),
        new(3, "Sabiá Sedã", 45000f, BodyStyle.Sedan, Rgba.Hex("#2E6FD8"), Graphite, 4.55f, 1.76f, 1.46f, 2.65f, 0.31f, 1.52f, 0.15f),
        new(4, "Capivara Perua", 58000f, BodyStyle.StationWagon, Rgba.Hex("#7B4B2A"), Chrome, 4.70f, 1.78f, 1.50f, 2.70f, 0.31f, 1.54f, 0.16f),
        new(5, "Mula Picape", 72000f, BodyStyle.Pickup, Rgba.Hex("#C62828"), Graphite, 5.10f, 1.90f, 1.80f, 3.10f, 0.38f, 1.64f, 0.30f),
        new(6, "Anta Furgão", 86000f, BodyStyle.Van, Rgba.Hex("#F2F2EE"), Graphite, 4.85f, 1.90f, 1.98f, 3.00f, 0.33f, 1.66f, 0.20f),
        new(7, "Quati Trilha", 110000f, BodyStyle.OffRoadJeep, Rgba.Hex("#5B7F3A"), Black, 4.05f, 1.82f, 1.86f, 2.45f, 0.40f, 1.56f, 0.36f),
        new(8, "Arara Cupê", 145000f, BodyStyle.Coupe, Rgba.Hex("#00A6A6"), Black, 4.45f, 1.80f, 1.32f, 2.62f, 0.32f, 1.54f, 0.13f),
        new(9, "Lobo-Guará SUV", 190000f, BodyStyle.Suv, Rgba.Hex("#4A4E57"), Black, 4.65f, 1.88f, 1.72f, 2.78f, 0.36f, 1.62f, 0.24f),
        new(10, "Touro Bravo V8", 260000f, BodyStyle.MuscleCar, Rgba.Hex("#6A1B9A"), Black, 4.85f, 1.90f, 1.34f, 2.80f, 0.34f, 1.60f, 0.14f),
        new(11, "Beija-Flor Conversível", 340000f, BodyStyle.Roadster, Rgba.Hex("#FF6F91"), Chrome, 3.95f, 1.74f, 1.24f, 2.36f, 0.31f, 1.50f, 0.12f),
        new(12, "Tucano Limusine", 520000f, BodyStyle.Limousine, Rgba.Hex("#101820"), Chrome, 6.30f, 1.88f, 1.48f, 4.30f, 0.33f, 1.60f, 0.15f),
        new(13, "Onça GT", 890000f, BodyStyle.SportsCar, Rgba.Hex("#FF8F00"), Black, 4.45f, 1.94f, 1.18f, 2.65f, 0.33f, 1.66f, 0.10f),
    };

    /// <summary>
    /// The seven cars of the second showroom. Its slot s shares its ownership with slot s of the main showroom, so
    /// slots 0 to 5 are editions of the main showroom's cars in those slots: the same body and price, with a name
    /// suffix, paint and wheels of their own. Slot 6 is a showcase car that is not for sale (price 0).
    /// </summary>
    public static IReadOnlyList<CarDefinition> Second { get; } = new[]
    {
        Edition(Main[0], "Praia", Rgba.Hex("#1E88E5"), Chrome, 0.29f),
        Edition(Main[1], "Noturno", Rgba.Hex("#263238"), Graphite, 0.32f),
        Edition(Main[2], "Creme", Rgba.Hex("#F3E5AB"), Chrome, 0.34f),
        Edition(Main[3], "Executivo", Rgba.Hex("#B0B7BF"), Black, 0.33f),
        Edition(Main[4], "Safári", Rgba.Hex("#C8A165"), Black, 0.33f),
        Edition(Main[5], "Rural", Rgba.Hex("#1565C0"), Chrome, 0.40f),
        new(6, "Protótipo Relâmpago", 0f, BodyStyle.Prototype, Rgba.Hex("#E0E6EE"), Rgba.Hex("#00B8D4"), 4.70f, 2.02f, 1.14f, 2.85f, 0.34f, 1.74f, 0.11f),
    };

    /// <summary>The same car in another dress: name with a suffix, paint, trim and wheel radius (metres) of its own.</summary>
    private static CarDefinition Edition(CarDefinition car, string suffix, Rgba paint, Rgba trim, float wheelRadius) =>
        car with { Name = car.Name + " " + suffix, Paint = paint, Trim = trim, WheelRadius = wheelRadius };
}
