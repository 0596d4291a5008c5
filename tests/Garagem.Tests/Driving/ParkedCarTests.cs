using System.Numerics;
using Garagem.Content;
using Garagem.Customisation;
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Progress;

namespace Garagem.Tests.Driving;

public sealed class ParkedCarTests
{
    // Each end of the debug panel's front-travel slider (0 to 1 m) against the rear travels a save can hold.
    public static TheoryData<float, float> SliderEnds()
    {
        var cases = new TheoryData<float, float>();
        foreach (float front in new[] { 0f, 1f })
            foreach (float rear in new[] { RideHeight.Lowest, 0.2f, RideHeight.Highest })
                cases.Add(front, rear);
        return cases;
    }

    // Regression: the springs pushed along the body's own up axis, so a car pitched by the front-travel slider was pushed
    // along the ground by part of its own weight and rolled away (to 66 km/h) with no key held.
    [Theory]
    [MemberData(nameof(SliderEnds))]
    public void The_front_travel_slider_at_either_end_does_not_move_a_standing_car(float front, float rear)
    {
        using var rig = new DrivingRig(travel: rear);
        Slider slider = null!;
        rig.World.Driver.Build(() =>
        {
            var canvas = new SceneObject(rig.Host, "Canvas");
            canvas.AddComponent<Canvas>();
            slider = new SceneObject(rig.Host, "SliderTesteSusp", canvas).AddComponent<Slider>();
            slider.Place(Anchor.Center, 0f, 0f, 340f, 28f);
            slider.MaxValue = 1f;
            var test = new SceneObject(rig.Host, "DepuracaoSuspensao", rig.Rig.Root).AddComponent<TesteSuspUI>();
            test.sliderSusp = slider;
            test.colliders = new CollidersWheels { FL = rig.Rig.Wheels[0], FR = rig.Rig.Wheels[1] };
        });
        rig.World.Driver.Step(0.02f);
        var start = new Vector2(rig.Car.Position.X, rig.Car.Position.Z);
        slider.Value = front;
        float farthest = 0f;
        for (int i = 0; i < 500; i++)
        {
            rig.World.Driver.Step(0.02f);
            farthest = MathF.Max(farthest, Vector2.Distance(start, new Vector2(rig.Car.Position.X, rig.Car.Position.Z)));
        }
        Assert.Equal(front, rig.Rig.Wheels[0].SuspensionDistance);
        Assert.True(farthest < 0.5f, $"moved {farthest:F2} m, at {rig.SpeedKmh:F1} km/h after 10 s");
        Assert.True(MathF.Abs(rig.SpeedKmh) < 0.1f, $"still rolling at {rig.SpeedKmh:F2} km/h");
    }
}
