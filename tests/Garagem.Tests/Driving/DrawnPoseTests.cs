using System.Numerics;
using Garagem.Driving;
using Garagem.Platform;
using Garagem.Platform.Physics;
using Garagem.Platform.Rendering;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Driving;

/// <summary>
/// What the frame draws between physics steps: bodies blended from before the last step to after it by the
/// accumulator's fraction, their children with them, the chase camera on the blended car; game logic still sees the
/// simulated pose, and a jump is not blended across.
/// </summary>
public sealed class DrawnPoseTests
{
    private const float CruiseMetresPerSecond = 15f;

    /// <summary>Holds the car's speed along its nose before each physics step: a constant-speed drive.</summary>
    private sealed class Cruise : Script
    {
        public Rigidbody Body = null!;
        public int Steps;

        protected override void OnFixedStep()
        {
            Steps++;
            var forward = Body.Transform.Forward;
            Body.Velocity = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z)) * CruiseMetresPerSecond;
        }
    }

    // Fault guarded: the car was drawn as last stepped, so at 60 Hz it stood still in 10 frames of 60 and the camera juddered.
    [Theory]
    [InlineData(60)]
    [InlineData(75)]
    [InlineData(120)]
    [InlineData(144)]
    public void At_constant_speed_the_drawn_car_its_wheel_and_the_camera_move_every_frame_by_the_same_distance(int fps)
    {
        using var rig = new DrivingRig(road: 2000f);
        var host = rig.Host;
        Cruise cruise = null!;
        CameraCarro camera = null!;
        rig.World.Driver.Build(() =>
        {
            cruise = rig.Rig.Root.AddComponent<Cruise>();
            cruise.Body = rig.Body;
            rig.Rig.Root.Tag = "Player";
            var eye = new SceneObject(host, "Camera");
            eye.AddComponent<Camera>();
            camera = eye.AddComponent<CameraCarro>();
        });
        float dt = 1f / fps;
        // Up to speed, and the chase camera caught up with it.
        rig.World.Driver.RunFrames(fps * 3, dt);
        var wheel = rig.Rig.WheelModels[0].Transform;
        var car = rig.Car;

        int frames = fps;
        var carSteps = new float[frames];
        var cameraSteps = new float[frames];
        int stepsBefore = cruise.Steps;
        var lastCar = car.DrawnPosition;
        var lastCamera = camera.Transform.DrawnPosition;
        for (int i = 0; i < frames; i++)
        {
            rig.World.Driver.Step(dt);
            var drawn = car.DrawnPosition;
            carSteps[i] = Vector3.Distance(drawn, lastCar);
            lastCar = drawn;
            var eye = camera.Transform.DrawnPosition;
            cameraSteps[i] = Vector3.Distance(eye, lastCamera);
            lastCamera = eye;
            // The wheel model draws where it hangs on the drawn car, not on the stepped one.
            var onCar = Vector3.Transform(wheel.LocalToWorld.Translation, car.WorldToLocal);
            Assert.True(Vector3.Distance(Vector3.Transform(onCar, car.DrawnLocalToWorld), wheel.DrawnPosition) < 0.01f,
                $"frame {i}: the wheel model is drawn off the drawn car");
        }

        // A second of game time is 50 physics steps, whatever the drawn rate.
        Assert.InRange(cruise.Steps - stepsBefore, 49, 51);
        float expected = CruiseMetresPerSecond / fps;
        AssertEven(carSteps, expected, "car");
        AssertEven(cameraSteps, expected, "chase camera");
    }

    private static void AssertEven(float[] steps, float expected, string what)
    {
        float min = steps.Min(), max = steps.Max();
        Assert.True(min > 0f, $"the {what} stood still in a frame (steps {string.Join(", ", steps.Select(s => s.ToString("F4", System.Globalization.CultureInfo.InvariantCulture)))})");
        Assert.True((max - min) / steps.Average() < 0.10f,
            $"the {what}'s per-frame distance varies from {min:F4} to {max:F4} m (expected about {expected:F4})");
        Assert.InRange(steps.Average(), expected * 0.9f, expected * 1.1f);
    }

    /// <summary>Moves its object 1 m along +X per fixed step, and jumps it when asked (inside the step).</summary>
    private sealed class Stepper : Script
    {
        public bool JumpInStep;
        public Vector3 LastStepped;

        protected override void OnFixedStep()
        {
            if (JumpInStep)
            {
                JumpInStep = false;
                Transform.Position = new Vector3(100f, 0f, 0f);
                Transform.SnapDrawnPose();
            }
            else
                Transform.Position += Vector3.UnitX;
            LastStepped = Transform.Position;
        }

        public Vector3 SeenInFrame;

        protected override void OnFrame() => SeenInFrame = Transform.Position;
    }

    [Fact]
    public void Scripts_see_the_stepped_pose_while_the_drawn_one_blends_and_a_child_draws_with_its_parent()
    {
        using var world = TestWorld.Empty();
        var mover = world.Add<Stepper>("Movel");
        var child = world.Object("Filho", mover.Owner);
        child.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        // Steps of 0.02 s: one step a frame, fraction 0. Then half a step: no step, fraction 0.5.
        world.Driver.RunFrames(3, 0.02f);
        var stepped = mover.Transform.Position;
        world.Driver.Step(0.01f);
        Assert.Equal(stepped, mover.Transform.Position);
        Assert.Equal(stepped, mover.SeenInFrame);
        Assert.Equal(0.5f, world.Host.Clock.InterpolationFraction, 3);
        Assert.Equal(stepped.X - 0.5f, mover.Transform.DrawnPosition.X, 3);
        Assert.Equal(new Vector3(stepped.X - 0.5f, 2f, 0f), child.Transform.DrawnPosition);

        // Half a step more: one step runs, fraction 0 again, drawn at the new step's start… which is the last stepped pose.
        world.Driver.Step(0.01f);
        Assert.Equal(stepped.X + 1f, mover.Transform.Position.X, 3);
        Assert.Equal(stepped.X, mover.Transform.DrawnPosition.X, 3);
    }

    [Fact]
    public void A_jump_inside_a_step_or_between_steps_is_drawn_at_once_without_a_blend_across_it()
    {
        using var world = TestWorld.Empty();
        var mover = world.Add<Stepper>("Movel");
        world.Driver.RunFrames(2, 0.02f);
        world.Driver.Step(0.01f);

        mover.JumpInStep = true;
        world.Driver.Step(0.02f); // one step (the jump), fraction 0.5
        Assert.Equal(100f, mover.Transform.Position.X);
        Assert.Equal(100f, mover.Transform.DrawnPosition.X);

        world.Driver.Step(0.02f); // an ordinary step after the jump blends again, from 100 to 101
        Assert.Equal(100.5f, mover.Transform.DrawnPosition.X, 3);

        // Moved by a frame-time script (a reset from a key): drawn where it is.
        mover.Transform.Position = new Vector3(-50f, 0f, 0f);
        Assert.Equal(-50f, mover.Transform.DrawnPosition.X);
    }

    [Fact]
    public void A_body_teleported_by_physics_code_in_a_step_is_not_drawn_between_the_two_places()
    {
        using var rig = new DrivingRig(road: 500f);
        rig.Drive(1f, 60f, "w");
        var before = rig.Car.Position;
        rig.World.Driver.Build(() => rig.Rig.Root.AddComponent<TeleportOnce>().Body = rig.Body);
        rig.World.Driver.Step(1f / 60f);
        rig.World.Driver.Step(1f / 60f);
        var drawn = rig.Car.DrawnPosition;
        Assert.True(Vector3.Distance(drawn, TeleportOnce.Target) < 1f, $"drawn at {drawn}, jumped from {before} to {TeleportOnce.Target}");
    }

    private sealed class TeleportOnce : Script
    {
        public static readonly Vector3 Target = new(30f, 1f, 200f);
        public Rigidbody Body = null!;
        private bool _done;

        protected override void OnFixedStep()
        {
            if (_done)
                return;
            _done = true;
            Body.Teleport(Target, Quaternion.Identity);
        }
    }
}
