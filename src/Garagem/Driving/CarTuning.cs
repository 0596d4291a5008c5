using Garagem.Content;

namespace Garagem.Driving;

/// <summary>
/// How a car drives, worked out from its catalogue entry: dearer cars are faster and quicker, vans and pickups
/// slower, heavier ones heavier. Immutable; one per car definition.
/// </summary>
public sealed record CarTuning(float MassKg, float TopSpeedKmh, float Acceleration, float BrakeDeceleration,
    float ReverseSpeedKmh, float MaxSteerDegrees, float HighSpeedSteerDegrees, float CentreOfMassHeight, float InertiaScale,
    float WheelBase)
{
    /// <summary>Cheapest and dearest price the speed scale runs between, in reais.</summary>
    public const float CheapPrice = 15000f;
    public const float DearPrice = 890000f;

    /// <summary>Forward gears of the automatic gearbox.</summary>
    public const int Gears = 5;

    /// <summary>Friction coefficient of the tyres on asphalt; a surface keeps its share of it.</summary>
    public const float TyreFriction = 1.3f;

    public const float IdleRpm = 900f;
    public const float RedlineRpm = 7000f;

    /// <summary>Share of <see cref="TyreFriction"/> the front and the rear tyres have (sport tyres more, drift tyres less at the rear).</summary>
    public float FrontGrip { get; init; } = 1f;
    public float RearGrip { get; init; } = 1f;

    /// <summary>Share of its grip a fully sliding front or rear tyre keeps: below 1 a slide, once started, holds.</summary>
    public float FrontSlideGrip { get; init; } = 0.85f;
    public float RearSlideGrip { get; init; } = 0.78f;

    /// <summary>Slip angle at which the tyres' side force peaks, in radians.</summary>
    public float PeakSlip { get; init; } = 0.14f;

    /// <summary>Spring and damper stiffness against the standard suspension's (stiffer sport suspension rolls less).</summary>
    public float SpringScale { get; init; } = 1f;
    public float DamperScale { get; init; } = 1f;

    /// <summary>Engine force against the standard engine's.</summary>
    public float PowerScale { get; init; } = 1f;

    /// <summary>
    /// Gear ratios against the standard gearbox's: above 1 the gears are shorter (quicker off the line, more revs at a
    /// speed), and the top gear tops out at <see cref="TopSpeed"/> times <see cref="TopGearReach"/>.
    /// </summary>
    public float GearShortening { get; init; } = 1f;
    public float TopGearReach { get; init; } = 1f;

    /// <summary>Top speed in metres per second.</summary>
    public float TopSpeed => TopSpeedKmh / 3.6f;

    /// <summary>The tuning of a catalogue car; a price of 0 (a showcase car that is not for sale) counts as the dearest.</summary>
    public static CarTuning For(CarDefinition car)
    {
        ArgumentNullException.ThrowIfNull(car);
        float t = car.Price <= 0f ? 1f : Math.Clamp(MathF.Log(car.Price / CheapPrice) / MathF.Log(DearPrice / CheapPrice), 0f, 1f);
        float style = car.Style switch
        {
            BodyStyle.Van or BodyStyle.Limousine => 0.8f,
            BodyStyle.Pickup or BodyStyle.OffRoadJeep or BodyStyle.Suv => 0.88f,
            BodyStyle.SportsCar or BodyStyle.MuscleCar or BodyStyle.Prototype or BodyStyle.Roadster => 1.05f,
            _ => 1f,
        };
        float top = (125f + 125f * t) * style;
        float accel = (4.5f + 4.5f * t) * style;
        float mass = Math.Clamp(220f * car.Length * car.Width, 800f, 2800f);
        return new CarTuning(mass, top, accel, 9f, 25f, 38f, 6f, car.WheelRadius * 0.5f, 1.6f, car.WheelBase);
    }

    /// <summary>
    /// Speed the car reaches flat out, in metres per second: the catalogue's top speed, the gearbox's top gear, and a
    /// stronger engine's push against the air (power grows as the cube of speed).
    /// </summary>
    public float ReachedTopSpeed => TopSpeed * TopGearReach * MathF.Cbrt(PowerScale);

    /// <summary>Top speed of each forward gear (0 is first), in metres per second; shorter ratios lower all but the top gear.</summary>
    public float GearTopSpeed(int gear) => gear >= Gears - 1
        ? ReachedTopSpeed
        : ReachedTopSpeed * (gear switch { 0 => 0.22f, 1 => 0.42f, 2 => 0.62f, _ => 0.82f }) / GearShortening;

    /// <summary>
    /// Steering limit at a speed in metres per second: full lock when slow (a turning circle of about 10–11 m for a
    /// saloon), and less as the car goes faster, but never less than the angle whose turn the tyres can just hold on
    /// asphalt, so town corners are taken tightly; at speed a gentler curve keeps the car steady.
    /// </summary>
    public float SteerLimit(float speed)
    {
        float f = Math.Clamp(MathF.Abs(speed) / (TopSpeed * 0.6f), 0f, 1f);
        float curve = MaxSteerDegrees + (HighSpeedSteerDegrees - MaxSteerDegrees) * MathF.Sqrt(f);
        // A turn of radius v²/a needs atan(wheelbase / radius) at the front wheels.
        float grip = MathF.Atan(WheelBase * TyreFriction * 9.81f / MathF.Max(speed * speed, 1e-3f)) * (180f / MathF.PI);
        return MathF.Min(MaxSteerDegrees, MathF.Max(curve, grip));
    }
}
