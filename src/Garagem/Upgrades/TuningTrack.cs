using System.Numerics;
using Garagem.Content;
using Garagem.Driving;
using Garagem.Platform;
using Garagem.Platform.Headless;
using Garagem.Platform.Physics;

namespace Garagem.Upgrades;

/// <summary>
/// A headless test track for a car's tuning: a long flat strip of asphalt, the car on it and a scripted driver. Each
/// measure builds the car afresh at fixed steps, so the same tuning always gives the same figures (the garage's
/// upgrade table and the benchmark read them).
/// </summary>
public static class TuningTrack
{
    private const float Dt = 0.02f;

    /// <summary>Drives a car by a function of its controller, for the measures.</summary>
    private sealed class Piloto : CarDriver
    {
        public Func<ControleCarro, CarInput> Plan = _ => default;
        public ControleCarro? Car;

        protected internal override void Drive(ref CarInput input) => input = Car is null ? default : Plan(Car);
    }

    private readonly record struct Run(HeadlessDriver Driver, ControleCarro Car, Piloto Pilot);

    // A host of its own per measure: a run never sees the last one's state.
    private static T With<T>(CarDefinition car, CarTuning tuning, Func<Run, T> measure)
    {
        string folder = Path.Combine(Path.GetTempPath(), "garagem-pista-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = GameSetup.CreateHost(new HostOptions { DataDirectory = folder });
            var driver = new HeadlessDriver(host);
            host.Scenes.Register(new SceneDefinition("Pista", _ => { }));
            host.LoadScene("Pista");
            driver.Step(Dt);
            ControleCarro control = null!;
            Piloto pilot = null!;
            driver.Build(() =>
            {
                var strip = new SceneObject(host, "Pista").AddComponent<BoxCollider>();
                strip.Center = new Vector3(0f, -0.5f, 1480f);
                strip.Size = new Vector3(600f, 1f, 3000f);
                var rig = CarFactory.Build(host, car);
                foreach (var w in rig.Wheels)
                    w.SuspensionDistance = CarFactory.SuspensionDistance;
                Scenes.CarCustomisation.RideOnWheels(rig);
                pilot = rig.Root.AddComponent<Piloto>();
                control = DrivableCar.Equip(rig, pilot);
                DrivableCar.Tune(control, tuning);
                pilot.Car = control;
            });
            driver.RunFrames(60, Dt);
            return measure(new Run(driver, control, pilot));
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    private static bool Until(Run r, Func<bool> done, float seconds)
    {
        int frames = (int)(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            if (done())
                return true;
            r.Driver.Step(Dt);
        }
        return done();
    }

    /// <summary>Seconds from standing to 100 km/h at full throttle (∞ when it does not get there in a minute).</summary>
    public static float ZeroTo100(CarDefinition car, CarTuning tuning) => With(car, tuning, r =>
    {
        r.Pilot.Plan = _ => new CarInput { Throttle = 1f };
        float t = 0f;
        for (int i = 0; i < 3000; i++)
        {
            if (r.Car.VelocidadeKmh >= 100f)
                return t;
            r.Driver.Step(Dt);
            t += Dt;
        }
        return float.PositiveInfinity;
    });

    /// <summary>Fastest speed in 60 s of full throttle, in km/h.</summary>
    public static float TopKmh(CarDefinition car, CarTuning tuning) => With(car, tuning, r =>
    {
        r.Pilot.Plan = _ => new CarInput { Throttle = 1f };
        float top = 0f;
        for (int i = 0; i < 3000; i++)
        {
            r.Driver.Step(Dt);
            top = MathF.Max(top, r.Car.VelocidadeKmh);
        }
        return top;
    });

    /// <summary>Metres from 100 km/h to a stop under full braking (∞ when the car cannot reach 100 km/h).</summary>
    public static float Brake100To0(CarDefinition car, CarTuning tuning) => With(car, tuning, r =>
    {
        r.Pilot.Plan = _ => new CarInput { Throttle = 1f };
        if (!Until(r, () => r.Car.VelocidadeKmh >= 100f, 60f))
            return float.PositiveInfinity;
        float from = r.Car.Transform.Position.Z;
        r.Pilot.Plan = _ => new CarInput { Brake = 1f };
        Until(r, () => r.Car.VelocidadeKmh < 0.5f, 30f);
        return r.Car.Transform.Position.Z - from;
    });

    /// <summary>Steady lateral acceleration in g at full lock, the speed held at 50 km/h: what the tyres hold.</summary>
    public static float SkidPadG(CarDefinition car, CarTuning tuning) => With(car, tuning, r =>
    {
        r.Pilot.Plan = c => new CarInput { Throttle = c.VelocidadeKmh < 50f ? 1f : 0f };
        Until(r, () => r.Car.VelocidadeKmh >= 50f, 30f);
        r.Pilot.Plan = c => new CarInput { Throttle = c.VelocidadeKmh < 50f ? 1f : 0f, Steer = 1f };
        r.Driver.RunFrames(200, Dt);
        float sum = 0f;
        const int n = 150;
        for (int i = 0; i < n; i++)
        {
            r.Driver.Step(Dt);
            var v = r.Car.Corpo.Velocity;
            v.Y = 0f;
            sum += v.Length() * MathF.Abs(r.Car.Corpo.AngularVelocity.Y);
        }
        return sum / n / 9.81f;
    });

    /// <summary>Largest body roll in degrees through a lane change at 80 km/h (0.7 s left, 0.7 s right, at 80 % lock).</summary>
    public static float LaneChangeRoll(CarDefinition car, CarTuning tuning) => With(car, tuning, r =>
    {
        r.Pilot.Plan = c => new CarInput { Throttle = c.VelocidadeKmh < 80f ? 1f : 0f };
        Until(r, () => r.Car.VelocidadeKmh >= 80f, 40f);
        float most = 0f;
        for (int i = 0; i < 150; i++)
        {
            float steer = i < 35 ? 0.8f : i < 70 ? -0.8f : 0f;
            r.Pilot.Plan = c => new CarInput { Throttle = 0.3f, Steer = steer };
            r.Driver.Step(Dt);
            // Roll: how far the car's side axis tilts from level.
            most = MathF.Max(most, MathF.Abs(MathF.Asin(Math.Clamp(r.Car.Transform.Right.Y, -1f, 1f))) * 180f / MathF.PI);
        }
        return most;
    });

    /// <summary>
    /// Seconds a handbrake slide from 60 km/h stays past 12° of body slip while caught with counter-steer and
    /// throttle, the assists off: how long the rear keeps sliding.
    /// </summary>
    public static float SlideSeconds(CarDefinition car, CarTuning tuning) => With(car, tuning, r =>
    {
        r.Car.Assistencias = false;
        r.Pilot.Plan = _ => new CarInput { Throttle = 1f };
        Until(r, () => r.Car.VelocidadeKmh >= 60f, 30f);
        r.Pilot.Plan = _ => new CarInput { Steer = 1f, Handbrake = true };
        r.Driver.RunFrames(40, Dt);
        float held = 0f;
        r.Pilot.Plan = c =>
        {
            float slip = BodySlipDegrees(c);
            return new CarInput { Steer = Math.Clamp(-slip / 25f, -1f, 1f) * 0.6f, Throttle = MathF.Abs(slip) > 8f ? 0.7f : 0.3f };
        };
        for (int i = 0; i < 150; i++)
        {
            r.Driver.Step(Dt);
            if (MathF.Abs(BodySlipDegrees(r.Car)) > 12f)
                held += Dt;
        }
        return held;
    });

    /// <summary>Angle between where the car points and where it goes, in degrees.</summary>
    public static float BodySlipDegrees(ControleCarro car)
    {
        ArgumentNullException.ThrowIfNull(car);
        var v = car.Corpo.Velocity;
        v.Y = 0f;
        if (v.Length() < 2f)
            return 0f;
        var f = car.Transform.Forward;
        f.Y = 0f;
        if (f.LengthSquared() < 1e-4f)
            return 0f;
        return MathF.Asin(Math.Clamp(Vector3.Cross(Vector3.Normalize(v), Vector3.Normalize(f)).Y, -1f, 1f)) * 180f / MathF.PI;
    }
}
