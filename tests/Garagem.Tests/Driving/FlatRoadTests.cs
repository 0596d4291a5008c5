using Garagem.Content;
using Garagem.Progress;

namespace Garagem.Tests.Driving;

public sealed class FlatRoadTests
{
    // Slots 0 and 3 (the slow and the mid-range cars the fault was seen on) and 13 (the fastest); the travels a save
    // can hold, from a fresh save's 0 to the height slider's top, and the test slider's top.
    public static TheoryData<int, float> Cases()
    {
        var cases = new TheoryData<int, float>();
        foreach (int slot in new[] { 0, 3, 13 })
            foreach (float travel in new[] { RideHeight.Lowest, 0.1f, 0.2f, RideHeight.Highest, 1f })
                cases.Add(slot, travel);
        return cases;
    }

    // Regression: the anti-roll bar read the springs of the step before, which made the roll grow at speed; at short
    // travel the car hopped on and off its wheels and swerved metres to the side.
    [Theory]
    [MemberData(nameof(Cases))]
    public void Full_throttle_on_a_flat_road_keeps_four_wheels_down_and_the_car_straight(int slot, float travel)
    {
        using var rig = new DrivingRig(CarCatalog.Main[slot], travel: travel, road: 2000f);
        // The longest travel springs the car off the ground where it was built: let it land first.
        rig.World.Driver.RunFrames(150, 0.02f);
        Assert.True(rig.Rig.Wheels.All(w => w.IsGrounded), $"not standing on four wheels before the drive (at {rig.Car.Position.Y:F2} m)");
        float startX = rig.Car.Position.X;
        rig.World.Driver.Hold("w");
        int offFrames = 0;
        float drift = 0f, top = 0f;
        for (int i = 0; i < 1000; i++)
        {
            rig.World.Driver.Step(1f / 60f);
            if (rig.Rig.Wheels.Any(w => !w.IsGrounded))
                offFrames++;
            drift = MathF.Max(drift, MathF.Abs(rig.Car.Position.X - startX));
            top = MathF.Max(top, rig.SpeedKmh);
        }
        rig.World.Driver.Release("w");
        Assert.True(offFrames == 0 && drift < 0.1f,
            $"{offFrames} of 1000 frames with a wheel off the road, {drift:F2} m sideways, top {top:F0} km/h");
        // Not a car that stood still or crawled: the slowest covers about 350 m at up to 79 km/h.
        Assert.True(rig.Car.Position.Z > 250f && top > 70f, $"{rig.Car.Position.Z:F0} m at up to {top:F0} km/h");
    }

    // Regression: a car built standing on its wheels got its whole travel at once and the springs threw it up
    // (to 0.94 m at the stored 0.42 m, to 4.3 m at the test slider's 1 m) before it first drove.
    [Theory]
    [InlineData(RideHeight.Highest)]
    [InlineData(1f)]
    public void A_car_placed_with_a_long_travel_rises_onto_it_without_leaving_the_road(float travel)
    {
        using var world = Garagem.Tests.TestSupport.TestWorld.Empty();
        Garagem.Content.CarRig rig = null!;
        world.Driver.Build(() =>
        {
            WorldProps.Ground(world.Host, 400f);
            rig = CarFactory.Build(world.Host, CarCatalog.Main[3]);
            foreach (var w in rig.Wheels)
                w.SuspensionDistance = travel;
            Garagem.Scenes.CarCustomisation.RideOnWheels(rig);
            Garagem.Driving.DrivableCar.Equip(rig);
        });
        float highest = 0f;
        int offFrames = 0;
        for (int i = 0; i < 150; i++)
        {
            world.Driver.Step(0.02f);
            highest = MathF.Max(highest, rig.Root.Transform.Position.Y);
            if (i > 0 && rig.Wheels.Any(w => !w.IsGrounded))
                offFrames++;
        }
        Assert.True(offFrames == 0 && highest < travel + 0.05f, $"{offFrames} frames off the road, rose to {highest:F2} m for a travel of {travel} m");
        Assert.True(MathF.Abs(rig.Root.Transform.Position.Y - travel) < 0.015f, $"rides at {rig.Root.Transform.Position.Y:F3} m");
    }
}
