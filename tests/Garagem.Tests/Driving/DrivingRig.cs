using System.Numerics;
using Garagem.Content;
using Garagem.Driving;
using Garagem.Platform.Physics;
using Garagem.Platform;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Driving;

/// <summary>
/// A flat ground (and whatever a test adds) with one drivable catalogue car on it, facing +Z at the origin. With a road
/// length the ground is one flat strip that long instead, 400 m wide, starting 20 m behind the car.
/// </summary>
internal sealed class DrivingRig : IDisposable
{
    public DrivingRig(CarDefinition? car = null, Action<Host>? world = null, float travel = CarFactory.SuspensionDistance, Vector3? start = null,
        float road = 0f)
    {
        World = TestWorld.Empty();
        var host = World.Host;
        World.Driver.Build(() =>
        {
            if (road > 0f)
            {
                // A bare collider: a ground mesh that long has more vertices than a 16-bit index allows.
                var strip = new SceneObject(host, "Pista").AddComponent<BoxCollider>();
                strip.Center = new Vector3(0f, -0.5f, road * 0.5f - 20f);
                strip.Size = new Vector3(400f, 1f, road);
            }
            else
                WorldProps.Ground(host, 400f);
            world?.Invoke(host);
            Rig = CarFactory.Build(host, car ?? CarCatalog.Main[3]);
            foreach (var w in Rig.Wheels)
                w.SuspensionDistance = travel;
            CarCustomisation.RideOnWheels(Rig);
            Control = DrivableCar.Equip(Rig);
            Rig.Root.Transform.Position = start ?? Vector3.Zero;
        });
        // Settle on the springs before anything is measured.
        World.Driver.RunFrames(60, 1f / 50f);
    }

    public TestWorld World { get; }

    public CarRig Rig { get; private set; } = null!;

    public ControleCarro Control { get; private set; } = null!;

    public Host Host => World.Host;

    public Transform Car => Rig.Root.Transform;

    public Rigidbody Body => Control.Corpo;

    public float SpeedKmh => Control.VelocidadeKmh;

    /// <summary>Holds the keys for the given seconds of game time at a frame rate.</summary>
    public void Drive(float seconds, float fps = 50f, params string[] keys)
    {
        foreach (var k in keys)
            World.Driver.Hold(k);
        int frames = (int)MathF.Round(seconds * fps);
        World.Driver.RunFrames(frames, 1f / fps);
        foreach (var k in keys)
            World.Driver.Release(k);
        World.Driver.Step(0f);
    }

    /// <summary>How far the car's up axis leans from vertical, in degrees.</summary>
    public float TiltDegrees => MathF.Acos(Math.Clamp(Car.Up.Y, -1f, 1f)) * 180f / MathF.PI;

    public void Dispose() => World.Dispose();
}
