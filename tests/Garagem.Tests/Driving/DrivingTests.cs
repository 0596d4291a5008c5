/*
 * Drives catalogue cars in a simulated flat world and checks the result from outside: speed,
 * stopping distance, steering, sliding, collisions, ride height and gears. Apart from the check of
 * top speeds, which reads only tuning figures, a test builds its own DrivingRig, whose constructor
 * lets the car settle for 60 frames first. The test then holds keys by name, steps frames of a
 * given length and reads the car's transform, body and control. A held key stays down until it is
 * released, so the order of Hold and Release calls shapes the drive. Nothing is shared between
 * tests.
 */
using System.Numerics;
using Garagem.Content;
using Garagem.Driving;
using Garagem.Platform.Physics;
using Garagem.Platform;

namespace Garagem.Tests.Driving;

public sealed class DrivingTests
{
    /// <summary>
    /// The flag picks the list and the number the slot in it, so { 3, false } and { 3, true } are
    /// two different cars.
    /// </summary>
    public static TheoryData<int, bool> Cars() => new() { { 0, false }, { 3, false }, { 13, false }, { 3, true } };

    private static CarDefinition Car(int slot, bool second) => second ? CarCatalog.Second[slot] : CarCatalog.Main[slot];

    [Theory]
    [MemberData(nameof(Cars))]
    public void Three_seconds_of_full_throttle_reach_a_speed_in_the_cars_range(int slot, bool second)
    {
        var car = Car(slot, second);
        var tuning = CarTuning.For(car);
        using var rig = new DrivingRig(car);
        rig.Drive(3f, 50f, "w");
        // Speed without any losses, with 3.6 turning m/s into km/h: an acceleration of 5 would
        // give 54 km/h and accept 32.4 to 54. The top speed caps the upper bound, so a car whose
        // top speed lies under 60% of this figure could not pass.
        float expected = tuning.Acceleration * 3f * 3.6f;
        Assert.InRange(rig.SpeedKmh, expected * 0.6f, MathF.Min(expected, tuning.TopSpeedKmh));
        Assert.True(rig.Car.Position.Z > 5f, $"went only {rig.Car.Position.Z:F1} m");
        Assert.True(MathF.Abs(rig.Car.Position.X) < 0.2f, $"drifted {rig.Car.Position.X:F2} m sideways");
    }

    [Fact]
    public void Top_speeds_follow_price_and_stay_within_a_game_range()
    {
        var cheapest = CarTuning.For(CarCatalog.Main[0]);
        var dearest = CarTuning.For(CarCatalog.Main[13]);
        // Price order is checked only between these two slots; the loop below just bounds each
        // car's own figure.
        Assert.True(dearest.TopSpeedKmh > cheapest.TopSpeedKmh + 80f);
        foreach (var car in CarCatalog.Main.Concat(CarCatalog.Second))
            Assert.InRange(CarTuning.For(car).TopSpeedKmh, 90f, 270f);
        // The van is slower than a hatchback of a similar price.
        Assert.True(CarTuning.For(CarCatalog.Main[6]).TopSpeedKmh < CarTuning.For(CarCatalog.Main[4]).TopSpeedKmh);
    }

    [Fact]
    public void Braking_from_60_kmh_stops_within_25_metres()
    {
        using var rig = new DrivingRig();
        rig.World.Driver.Hold("w");
        Assert.True(rig.World.Driver.RunUntil(() => rig.SpeedKmh >= 60f, 1000, 0.02f));
        // The throttle goes before the brake comes on, and the position is read between the two,
        // so the distance holds braking alone.
        rig.World.Driver.Release("w");
        float from = rig.Car.Position.Z;
        rig.World.Driver.Hold("s");
        // Holding S past the stop would put the car into reverse, so the run ends at the first
        // reading under 0.5 km/h.
        Assert.True(rig.World.Driver.RunUntil(() => rig.SpeedKmh < 0.5f, 500, 0.02f), $"still at {rig.SpeedKmh:F1} km/h");
        rig.World.Driver.Release("s");
        float distance = rig.Car.Position.Z - from;
        // 60 km/h is 16.7 m/s, so stopping in 25 m takes a mean of about 5.6 m/s² and in 8 m about
        // 17.4. The lower bound catches brakes that bite unbelievably hard.
        Assert.InRange(distance, 8f, 25f);
    }

    [Theory]
    [InlineData("a", 1f)]
    [InlineData("left", 1f)]
    [InlineData("d", -1f)]
    [InlineData("right", -1f)]
    public void Steering_turns_the_car_the_right_way_left_is_plus_x(string key, float side)
    {
        using var rig = new DrivingRig();
        rig.Drive(1.5f, 50f, "w");
        // Drive releases its keys when it ends, so W has to be named again to keep the throttle on
        // through the turn.
        rig.Drive(1.5f, 50f, "w", key);
        // Multiplying by side lets one check serve both directions: a right turn ending at x = -3
        // gives -3 * -1 = 3.
        Assert.True(rig.Car.Position.X * side > 1f, $"at x = {rig.Car.Position.X:F2}");
        Assert.True(rig.Car.Forward.X * side > 0.3f, $"facing {rig.Car.Forward}");
        Assert.True(rig.TiltDegrees < 8f, $"leaning {rig.TiltDegrees:F1}°");
    }

    [Fact]
    public void Handbrake_in_a_turn_slides_the_rear_out()
    {
        // Runs the same turn on a fresh rig with only the handbrake differing, so the gap between
        // the two peaks is the handbrake's doing. W was let go when Drive ended, so the car coasts
        // through it.
        static float RearSlip(bool handbrake)
        {
            using var rig = new DrivingRig();
            rig.Drive(3f, 50f, "w");
            rig.World.Driver.Hold("a");
            if (handbrake)
                rig.World.Driver.Hold("space");
            float most = 0f;
            for (int i = 0; i < 50; i++)
            {
                rig.World.Driver.Step(0.02f);
                // The sign depends on which way the wheel slides, so the peak is taken of the
                // absolute value over one second (50 steps of 0.02 s).
                most = MathF.Max(most, MathF.Abs(rig.Rig.Wheels[2].SidewaysSpeed));
            }
            return most;
        }
        float gripSlip = RearSlip(false);
        float slideSlip = RearSlip(true);
        Assert.True(slideSlip > gripSlip + 0.5f, $"rear slip {slideSlip:F2} m/s with the handbrake, {gripSlip:F2} without");
    }

    [Fact]
    public void A_car_driven_into_a_house_at_full_speed_stops_and_does_not_pass_through()
    {
        var size = PropMeshes.BuildingSize(0);
        using var rig = new DrivingRig(CarCatalog.Main[13], host => WorldProps.Building(host, 0).Transform.Position = new Vector3(0f, 0f, 120f));
        // Near face of the house: its centre at z = 120 less half its depth, so a depth of 10
        // would put the wall at 115.
        float front = 120f - size.Z * 0.5f;
        float farthest = 0f;
        float fastest = 0f;
        rig.World.Driver.Hold("w");
        for (int i = 0; i < 600; i++)
        {
            rig.World.Driver.Step(0.02f);
            // The farthest point is kept, not the last one, so a car that went into the wall and
            // was pushed back out still fails.
            farthest = MathF.Max(farthest, rig.Car.Position.Z);
            fastest = MathF.Max(fastest, rig.SpeedKmh);
        }
        // Without this a car that crawled up to the wall would pass the checks below. The throttle
        // stays held for all 12 s, so the car must also stand still while pushing.
        Assert.True(fastest > 100f, $"only reached {fastest:F0} km/h");
        Assert.True(farthest < front, $"the car's centre reached z = {farthest:F2}, the wall is at {front:F2}");
        Assert.True(MathF.Abs(rig.SpeedKmh) < 5f, $"still at {rig.SpeedKmh:F1} km/h against the wall");
    }

    [Fact]
    public void The_car_leaves_the_ramp_at_full_speed_and_lands_on_its_wheels()
    {
        using var rig = new DrivingRig(CarCatalog.Main[8], host => WorldProps.Ramp(host).Transform.Position = new Vector3(0f, 0f, 60f));
        rig.World.Driver.Hold("w");
        bool flew = false;
        float highest = 0f;
        Assert.True(rig.World.Driver.RunUntil(() =>
        {
            // The stop condition doubles as a sampler, recording flight and height each time it is
            // evaluated. Only a moment with no wheel down past the ramp's position counts as
            // flight.
            if (rig.Control.RodasNoChao == 0 && rig.Car.Position.Z > 60f)
                flew = true;
            highest = MathF.Max(highest, rig.Car.Position.Y);
            return rig.Car.Position.Z > 110f;
        }, 1500, 0.02f), $"stuck at {rig.Car.Position}");
        rig.World.Driver.Release("w");
        // Two more seconds off the throttle let the car come down and settle before its lean and
        // wheels are checked.
        rig.World.Driver.RunFrames(100, 0.02f);
        Assert.True(flew && highest > 1f, $"never flew (highest {highest:F2} m)");
        Assert.True(rig.TiltDegrees < 5f, $"landed leaning {rig.TiltDegrees:F1}°");
        Assert.Equal(4, rig.Control.RodasNoChao);
    }

    // Regression: a landing wheel took its spring's change from full extension to its length on the ground as a blow
    // within one step, and a car dropped 3 m was thrown 1.7 m back up.
    [Theory]
    [InlineData(0f)]
    [InlineData(8f)]
    public void A_car_dropped_three_metres_lands_without_being_thrown_back_up(float pitchDegrees)
    {
        using var rig = new DrivingRig(CarCatalog.Main[8]);
        // The settled height is read before the teleport, as the reference for both the bounce and
        // the final rest.
        float ride = rig.Car.Position.Y;
        rig.World.Driver.Build(() => rig.Body.Teleport(new Vector3(0f, 3f, 0f), Rotations.Euler(-pitchDegrees, 0f, 0f)));
        bool flew = false, landed = false;
        float highest = float.MinValue;
        for (int i = 0; i < 200; i++)
        {
            rig.World.Driver.Step(0.02f);
            flew |= rig.Control.RodasNoChao == 0;
            // Contact counts as a landing only after a step with no wheel down, so flew must be
            // updated first. The height is tracked from then on, or the 3 m start itself would
            // look like a bounce.
            landed |= flew && rig.Control.RodasNoChao > 0;
            if (landed)
                highest = MathF.Max(highest, rig.Car.Position.Y);
        }
        Assert.True(landed, "never landed");
        Assert.True(highest - ride < 1f, $"thrown {highest - ride:F2} m back up");
        Assert.True(MathF.Abs(rig.Car.Position.Y - ride) < 0.02f && rig.TiltDegrees < 1f, $"rests at {rig.Car.Position.Y:F3} m, leaning {rig.TiltDegrees:F1}°");
    }

    [Fact]
    public void Thirty_and_sixty_frames_a_second_drive_the_same_path()
    {
        var paths = new List<Vector3[]>();
        foreach (float fps in new[] { 30f, 60f })
        {
            using var rig = new DrivingRig();
            var path = new Vector3[4];
            for (int i = 0; i < path.Length; i++)
            {
                // Steers left, right, left, right, one second each. Drive turns seconds into
                // frames (30 or 60 here), so both runs cover the same game time and their samples
                // can be compared one to one.
                rig.Drive(1f, fps, "w", i % 2 == 0 ? "a" : "d");
                path[i] = rig.Car.Position;
            }
            paths.Add(path);
        }
        for (int i = 0; i < paths[0].Length; i++)
            Assert.True(Vector3.Distance(paths[0][i], paths[1][i]) < 0.05f, $"second {i + 1}: {paths[0][i]} at 30 fps, {paths[1][i]} at 60 fps");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    public void The_suspension_travel_is_the_ride_height_on_the_road(float travel)
    {
        using var rig = new DrivingRig(travel: travel);
        Assert.Equal(travel, rig.Car.Position.Y, 1);
        // The check above rounds to one decimal; this one holds the height to 1.5 cm, so a travel
        // of 0.1 accepts 0.114 but not 0.12.
        Assert.True(MathF.Abs(rig.Car.Position.Y - travel) < 0.015f, $"rides at {rig.Car.Position.Y:F3} with travel {travel}");
        Assert.All(rig.Rig.Wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void Lowering_the_travel_while_driving_lowers_the_car()
    {
        using var rig = new DrivingRig(travel: 0.3f);
        // The travel is changed after the rig has settled at 0.3, so this covers a live change and
        // not the build.
        foreach (var w in rig.Rig.Wheels)
            w.SuspensionDistance = 0.05f;
        rig.World.Driver.RunFrames(100, 0.02f);
        Assert.True(MathF.Abs(rig.Car.Position.Y - 0.05f) < 0.015f, $"rides at {rig.Car.Position.Y:F3}");
    }

    [Fact]
    public void R_stands_a_car_on_its_roof_back_on_its_wheels()
    {
        using var rig = new DrivingRig();
        rig.World.Driver.Build(() => rig.Body.Teleport(new Vector3(3f, 1.5f, 4f), Rotations.Euler(0f, 30f, 180f)));
        rig.World.Driver.RunFrames(100, 0.02f);
        // Confirms that the car really came to rest upside down; otherwise the R key would have
        // nothing to prove.
        Assert.True(rig.TiltDegrees > 90f);
        rig.World.Driver.Press("r", 0.02f);
        rig.World.Driver.RunFrames(100, 0.02f);
        Assert.True(rig.TiltDegrees < 3f, $"leaning {rig.TiltDegrees:F1}°");
        Assert.Equal(4, rig.Control.RodasNoChao);
    }

    [Fact]
    public void Gears_rise_with_speed_and_the_engine_speed_stays_in_range()
    {
        using var rig = new DrivingRig(start: new Vector3(0f, 0f, -190f));
        int highest = 1;
        rig.World.Driver.Hold("w");
        for (int i = 0; i < 400; i++)
        {
            rig.World.Driver.Step(0.02f);
            highest = Math.Max(highest, rig.Control.Marcha);
            // Checked on every step, so the engine speed must stay in range during the shifts too,
            // not just at the end.
            Assert.InRange(rig.Control.Rpm, CarTuning.IdleRpm, CarTuning.RedlineRpm);
        }
        Assert.True(highest >= 3, $"top gear reached {highest}");
        rig.World.Driver.Release("w");
        rig.World.Driver.Hold("s");
        // S first brakes and then backs the car up: a speed below -5 km/h means it is rolling
        // backwards, where the gear must read -1.
        Assert.True(rig.World.Driver.RunUntil(() => rig.SpeedKmh < -5f, 1000, 0.02f), $"at {rig.SpeedKmh:F1} km/h in gear {rig.Control.Marcha}");
        Assert.Equal(-1, rig.Control.Marcha);
    }

    [Fact]
    public void A_cone_knocked_by_the_car_flies_and_comes_to_rest()
    {
        SceneObject cone = null!;
        // The callback runs inside the rig's constructor, which is why cone starts as null! and
        // may be read only after this line.
        using var rig = new DrivingRig(world: host => (cone = WorldProps.Cone(host)).Transform.Position = new Vector3(0f, 0f, 15f));
        var before = cone.Transform.Position;
        rig.Drive(4f, 50f, "w");
        rig.World.Driver.RunFrames(300, 0.02f);
        var body = cone.GetComponent<Rigidbody>()!;
        Assert.True(Vector3.Distance(cone.Transform.Position, before) > 1f, "the cone did not move");
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity.Length():F2} m/s");
        // The cone must lie near the ground, neither sunk through it nor resting on top of
        // something.
        Assert.InRange(cone.Transform.Position.Y, -0.05f, 0.5f);
    }
}
