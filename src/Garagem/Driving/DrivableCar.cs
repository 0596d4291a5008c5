using System.Numerics;
using Garagem.Content;
using Garagem.Platform.Physics;
using Garagem.Platform;

namespace Garagem.Driving;

/// <summary>Makes a built car drivable: a rigid body with a low centre of mass, the body's colliders and the controller.</summary>
public static class DrivableCar
{
    /// <summary>Adds physics and the arcade controller to the car's root; its wheels become the ray-cast wheels.</summary>
    public static ControleCarro Equip(CarRig rig)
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
        ControleCarro.JoinAxles(rig.Wheels, tuning.MassKg);
        control.Corpo = body;
        control.Ajuste = tuning;
        control.ModelosRodas = rig.WheelModels;
        return control;
    }

    /// <summary>
    /// The lower body as a box with its four corners cut off in plan, like a rounded bumper: a cone met off-centre
    /// slides off to the side instead of riding on a flat wall ahead of the car.
    /// </summary>
    public static Vector3[] LowerBody(float width, float floor, float belt, float length)
    {
        float x = width * 0.5f, z = length * 0.5f;
        float cx = x * 0.35f, cz = MathF.Min(x * 0.5f, length * 0.12f);
        var plan = new[]
        {
            new Vector2(-x + cx, z), new Vector2(x - cx, z), new Vector2(x, z - cz), new Vector2(x, -z + cz),
            new Vector2(x - cx, -z), new Vector2(-x + cx, -z), new Vector2(-x, -z + cz), new Vector2(-x, z - cz),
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
