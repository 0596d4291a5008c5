using Garagem.Content;

namespace Garagem.Driving;

/// <summary>
/// How a car drives, worked out from its catalogue entry: dearer cars are faster and quicker, vans and pickups
/// slower, heavier ones heavier. Immutable; one per car definition.
/// </summary>
public sealed record CarTuning(float MassKg, float TopSpeedKmh, float Acceleration, float BrakeDeceleration,
    float ReverseSpeedKmh, float MaxSteerDegrees, float HighSpeedSteerDegrees, float CentreOfMassHeight, float InertiaScale)
{
    /// <summary>Cheapest and dearest price the speed scale runs between, in reais.</summary>
    public const float CheapPrice = 15000f;
    public const float DearPrice = 890000f;

    /// <summary>Forward gears of the automatic gearbox.</summary>
    public const int Gears = 5;

    public const float IdleRpm = 900f;
    public const float RedlineRpm = 7000f;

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
        return new CarTuning(mass, top, accel, 9f, 25f, 32f, 6f, car.WheelRadius * 0.5f, 1.6f);
    }

    /// <summary>Top speed of each forward gear, in metres per second.</summary>
    public float GearTopSpeed(int gear) => TopSpeed * (gear switch { 0 => 0.22f, 1 => 0.42f, 2 => 0.62f, 3 => 0.82f, _ => 1f });

    /// <summary>Steering limit at a speed in metres per second: full lock when slow, less as the car goes faster.</summary>
    public float SteerLimit(float speed)
    {
        float f = Math.Clamp(MathF.Abs(speed) / (TopSpeed * 0.6f), 0f, 1f);
        return MaxSteerDegrees + (HighSpeedSteerDegrees - MaxSteerDegrees) * MathF.Sqrt(f);
    }
}
