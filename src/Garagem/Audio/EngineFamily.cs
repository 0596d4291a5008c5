using Garagem.Content;

namespace Garagem.Audio;

/// <summary>The kinds of engine a car can sound like; each has its own cylinders, harmonics, noise and exhaust.</summary>
public enum EngineFamily
{
    FourCylinder,
    V6,
    V8,
    Diesel,
}

/// <summary>How one family sounds: the numbers the synthesiser builds its waveforms and filters from.</summary>
/// <param name="Cylinders">Firings per engine cycle (two revolutions): the firing frequency is rpm × cylinders ÷ 120.</param>
/// <param name="Roll">How fast the firing harmonics fall (1 = as 1/n); a higher roll is a duller note.</param>
/// <param name="Uneven">Level of the cycle's own (sub-firing) orders: a V8's burble, a four's evenness.</param>
/// <param name="Noise">Combustion noise beside the note.</param>
/// <param name="Clatter">A diesel's sharp knock on each firing.</param>
/// <param name="ResonanceHz">The exhaust's resonance, where the pipe rings.</param>
public sealed record EngineProfile(EngineFamily Family, int Cylinders, float Roll, float Uneven, float Noise, float Clatter, float ResonanceHz)
{
    public static readonly EngineProfile Four = new(EngineFamily.FourCylinder, 4, 1.1f, 0.06f, 0.10f, 0f, 260f);
    public static readonly EngineProfile SixV = new(EngineFamily.V6, 6, 0.95f, 0.12f, 0.08f, 0f, 210f);
    public static readonly EngineProfile EightV = new(EngineFamily.V8, 8, 0.9f, 0.2f, 0.09f, 0f, 150f);
    public static readonly EngineProfile DieselFour = new(EngineFamily.Diesel, 4, 1.6f, 0.15f, 0.22f, 0.35f, 130f);

    public static EngineProfile Of(EngineFamily family) => family switch
    {
        EngineFamily.V6 => SixV,
        EngineFamily.V8 => EightV,
        EngineFamily.Diesel => DieselFour,
        _ => Four,
    };

    /// <summary>
    /// The engine a catalogue car carries: a name that says V8 has one; work vehicles are diesels; muscle cars,
    /// limousines and the top sports car are V8s; coupés, SUVs, roadsters and the prototype V6s; the rest fours.
    /// </summary>
    public static EngineFamily FamilyOf(CarDefinition car)
    {
        ArgumentNullException.ThrowIfNull(car);
        if (car.Name.Contains("V8", StringComparison.Ordinal))
            return EngineFamily.V8;
        return car.Style switch
        {
            BodyStyle.Pickup or BodyStyle.Van or BodyStyle.OffRoadJeep => EngineFamily.Diesel,
            BodyStyle.MuscleCar or BodyStyle.Limousine or BodyStyle.SportsCar => EngineFamily.V8,
            BodyStyle.Coupe or BodyStyle.Suv or BodyStyle.Roadster or BodyStyle.Prototype => EngineFamily.V6,
            _ => EngineFamily.FourCylinder,
        };
    }

    /// <summary>Cars named Turbo whistle as the boost builds.</summary>
    public static bool HasTurbo(CarDefinition car) => car.Name.Contains("Turbo", StringComparison.Ordinal);
}
