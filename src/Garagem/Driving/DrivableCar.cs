using System.Numerics;
using Garagem.Content;
using Garagem.Platform.Physics;
using Garagem.Platform;

namespace Garagem.Driving;

/// <summary>Makes a built car drivable: a rigid body with a low centre of mass, the body's colliders and the controller.</summary>
public static class DrivableCar
{
    /// <summary>
    /// Adds physics and the arcade controller to the car's root; its wheels become the ray-cast wheels. The player
    /// drives it, or, with <paramref name="driver"/>, whoever that is (traffic, a test); give null for no driver yet.
    /// </summary>
    public static ControleCarro Equip(CarRig rig) => Equip(rig, rig?.Root.AddComponent<MotoristaJogador>());

    /// <inheritdoc cref="Equip(CarRig)"/>
    public static ControleCarro Equip(CarRig rig, CarDriver? driver)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var car = rig.Definition;
        var tuning = CarTuning.For(car);
        var root = rig.Root;

        var body = root.AddComponent<Rigidbody>();
        body.Mass = tuning.MassKg;
        body.CenterOfMass = new Vector3(0f, tuning.CentreOfMassHeight, 0f);
        body.InertiaBox = new Vector3(car.Width, car.Height, car.Length) * MathF.Sqrt(tuning.InertiaScale);
        body.KeepAwake = true;
        body.ContinuousCollision = true;
        body.AngularDamping = 0.02f;

        // The lower body and the cabin; the wheels are rays, so the boxes start above the tyres' reach.
        float floor = car.BaseRideHeight + 0.05f;
        float belt = floor + (car.Height - floor) * 0.5f;
        var lower = root.AddComponent<ConvexCollider>();
        lower.Points = LowerBody(car.Width * 0.96f, floor, belt, car.Length * 0.98f);
        lower.Center = new Vector3(0f, (floor + belt) * 0.5f, 0f);
        lower.Friction = 0.3f;
        var cabin = new SceneObject(root.Host, "Cabine", root).AddComponent<BoxCollider>();
        cabin.Size = new Vector3(car.Width * 0.8f, car.Height - belt, car.Length * 0.5f);
        cabin.Center = new Vector3(0f, (belt + car.Height) * 0.5f, -car.Length * 0.05f);
        cabin.Friction = 0.3f;

        var control = root.AddComponent<ControleCarro>();
        control.Rodas = rig.Wheels;
        control.Corpo = body;
        Tune(control, tuning);
        control.ModelosRodas = rig.WheelModels;
        control.Motorista = driver;
        root.AddComponent<EfeitosCarro>().Controle = control;
        return control;
    }

    /// <summary>Damping ratio of the standard suspension's dampers.</summary>
    public const float StockDamping = 0.45f;

    /// <summary>
    /// Gives the car a tuning (its own, or with upgrades fitted): the controller drives by it, and the anti-roll bars and
    /// dampers take its suspension stiffness. The springs keep their stiffness, so the ride height stays as it was.
    /// </summary>
    public static void Tune(ControleCarro control, CarTuning tuning)
    {
        ArgumentNullException.ThrowIfNull(control);
        ArgumentNullException.ThrowIfNull(tuning);
        control.Ajuste = tuning;
        ControleCarro.JoinAxles(control.Rodas, tuning.MassKg, tuning.SpringScale);
        foreach (var w in control.Rodas)
            w.DampingRatio = StockDamping * tuning.DamperScale;
    }

    /// <summary>
    /// The lower body, rounded in plan like a bumper: a shallow point at the nose with its corners cut back, and the
    /// tail's corners cut. A cone the car runs into slides off to one side instead of riding on a flat wall ahead; the
    /// point's faces are steep enough (25–30° off square) that a cone met dead ahead does not stick to them by friction.
    /// (A pointed tail as well made the car rock onto two wheels after landing from the ramp.)
    /// </summary>
    public static Vector3[] LowerBody(float width, float floor, float belt, float length)
    {
        float x = width * 0.5f, z = length * 0.5f;
        float cz = MathF.Min(x * 0.6f, length * 0.14f);
        // The points sit a little off the centre line: a cone met dead ahead of a symmetric point would balance on it.
        float tip = width * 0.03f;
        var plan = new[]
        {
            new Vector2(tip, z), new Vector2(x * 0.6f, z - cz * 0.5f), new Vector2(x, z - cz),
            new Vector2(x, -z + cz), new Vector2(x * 0.6f, -z), new Vector2(-x * 0.6f, -z), new Vector2(-x, -z + cz),
            new Vector2(-x, z - cz), new Vector2(-x * 0.6f, z - cz * 0.5f),
        };
        var points = new Vector3[plan.Length * 2];
        for (int i = 0; i < plan.Length; i++)
        {
            points[i] = new Vector3(plan[i].X, floor, plan[i].Y);
            points[i + plan.Length] = new Vector3(plan[i].X, belt, plan[i].Y);
        }
        return points;
    }
}
