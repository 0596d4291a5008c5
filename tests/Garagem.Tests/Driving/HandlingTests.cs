using System.Numerics;
using Garagem.Content;
using Garagem.Driving;

namespace Garagem.Tests.Driving;

/// <summary>How tightly the cars turn, and how each surface holds them back.</summary>
public sealed class HandlingTests
{
    /// <summary>Heading change (positive left) since the last call, in degrees.</summary>
    private sealed class Heading(DrivingRig rig)
    {
        private float _last = Angle(rig);

        public float Total { get; private set; }

        public void Update()
        {
            float now = Angle(rig);
            float d = now - _last;
            if (d > MathF.PI)
                d -= 2f * MathF.PI;
            else if (d < -MathF.PI)
                d += 2f * MathF.PI;
            Total += d * 180f / MathF.PI;
            _last = now;
        }

        private static float Angle(DrivingRig rig) => MathF.Atan2(rig.Car.Forward.X, rig.Car.Forward.Z);
    }

    // Walking pace at full lock: the circle the outer front tyre draws, kerb to kerb, against what real cars of the size
    // manage (city car about 9 m, saloon 10–11 m, van 12–13 m). Before, the lock fell off so fast with speed that the
    // saloons needed 15 m and the van 17 m.
    [Theory]
    [InlineData(0, 7.5f, 10f)]
    [InlineData(3, 9.5f, 11.5f)]
    [InlineData(13, 9.5f, 12f)]
    [InlineData(6, 11f, 13.5f)]
    public void Full_lock_at_walking_pace_draws_a_real_cars_turning_circle(int slot, float least, float most)
    {
        using var rig = new DrivingRig(CarCatalog.Main[slot]);
        var keys = rig.Host.Keyboard;
        var heading = new Heading(rig);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // One circle to settle into the turn, then a second one measured.
        for (int i = 0; i < 5000 && heading.Total < 720f; i++)
        {
            keys.SetAxis("w", rig.SpeedKmh < 8f ? 0.5f : 0f);
            keys.SetAxis("a", 1f);
            rig.World.Driver.Step(0.02f);
            heading.Update();
            if (heading.Total > 360f)
            {
                // Turning left, the right front tyre runs outermost.
                var p = rig.Rig.Wheels[1].Transform.Position;
                min = Vector2.Min(min, new Vector2(p.X, p.Z));
                max = Vector2.Max(max, new Vector2(p.X, p.Z));
            }
        }
        Assert.True(heading.Total >= 720f, $"turned only {heading.Total:F0}°");
        var size = max - min;
        Assert.InRange(size.X, least, most);
        Assert.InRange(size.Y, least, most);
    }

    // Town speeds at full lock, the speed held: before, the saloon turned 153° in 3.5 s at 20 km/h, the van 117°. From
    // about 40 km/h on the turn is as tight as the tyres hold (v²/r at their grip), as it was.
    [Theory]
    [InlineData(0, 20f, 250f)]
    [InlineData(13, 20f, 200f)]
    [InlineData(6, 20f, 190f)]
    [InlineData(0, 30f, 220f)]
    [InlineData(6, 30f, 180f)]
    public void Full_lock_at_town_speed_turns_round_within_a_street(int slot, float kmh, float leastDegrees)
    {
        using var rig = new DrivingRig(CarCatalog.Main[slot]);
        var keys = rig.Host.Keyboard;
        keys.SetAxis("w", 1f);
        Assert.True(rig.World.Driver.RunUntil(() => rig.SpeedKmh >= kmh, 1000, 0.02f));
        var heading = new Heading(rig);
        for (int i = 0; i < 175; i++)
        {
            keys.SetAxis("w", rig.SpeedKmh < kmh ? 1f : 0f);
            keys.SetAxis("a", 1f);
            rig.World.Driver.Step(0.02f);
            heading.Update();
        }
        Assert.True(heading.Total >= leastDegrees, $"turned {heading.Total:F0}° in 3.5 s at {kmh} km/h");
        Assert.True(rig.TiltDegrees < 5f, $"leaning {rig.TiltDegrees:F1}°");
        Assert.Equal(4, rig.Control.RodasNoChao);
    }

    // From asphalt onto a world made of one surface: coasting on for 5 s from 70 km/h, stopping from 60 km/h, and the
    // speed that 30 s of full throttle reach on it (asphalt: 35 km/h, 14 m, 107 km/h; dirt: 26 km/h, 16 m, 89 km/h;
    // grass: 14 km/h, 21 m, 66 km/h). Before, grass and dirt were asphalt to the tyres.
    public static TheoryData<string, float, float, float, float, float> Surfaces() => new()
    {
        { "asfalto", 30f, 42f, 10f, 16f, 100f },
        { "terra", 20f, 30f, 14.5f, 19f, 80f },
        { "grama", 0f, 18f, 18f, 26f, 55f },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Each_surface_slows_the_car_by_its_own_resistance_and_grip(string name, float coastLeast, float coastMost,
        float brakeLeast, float brakeMost, float topLeast)
    {
        var surface = name switch { "asfalto" => Surface.Asphalt, "terra" => Surface.Dirt, _ => Surface.Grass };
        Assert.Equal(name, surface.Name);

        using (var rig = new DrivingRig(road: 2000f))
        {
            rig.World.Driver.Hold("w");
            Assert.True(rig.World.Driver.RunUntil(() => rig.SpeedKmh >= 70f, 2000, 0.02f), $"reached only {rig.SpeedKmh:F0} km/h");
            rig.World.Driver.Release("w");
            rig.Control.Superficies = surface;
            rig.World.Driver.RunFrames(250, 0.02f);
            Assert.InRange(rig.SpeedKmh, coastLeast, coastMost);
        }

        using (var rig = new DrivingRig(road: 2000f))
        {
            rig.World.Driver.Hold("w");
            Assert.True(rig.World.Driver.RunUntil(() => rig.SpeedKmh >= 60f, 2000, 0.02f));
            rig.World.Driver.Release("w");
            rig.Control.Superficies = surface;
            float from = rig.Car.Position.Z;
            rig.World.Driver.Hold("s");
            Assert.True(rig.World.Driver.RunUntil(() => rig.SpeedKmh < 0.5f, 1000, 0.02f), $"still at {rig.SpeedKmh:F1} km/h");
            Assert.InRange(rig.Car.Position.Z - from, brakeLeast, brakeMost);
        }

        using (var rig = new DrivingRig(road: 2000f))
        {
            rig.Control.Superficies = surface;
            rig.Drive(30f, 50f, "w");
            Assert.InRange(rig.SpeedKmh, topLeast, topLeast + 17f);
        }
    }

    [Theory]
    [InlineData(0f, 0f, "asfalto")]
    [InlineData(0f, 150f, "asfalto")]
    [InlineData(RoadLayout.RingHalf, 40f, "asfalto")]
    [InlineData(50f, 50f, "grama")]
    [InlineData(RoadLayout.TrackHalf, -60f, "terra")]
    [InlineData(-40f, -RoadLayout.TrackHalf, "terra")]
    public void The_town_says_which_surface_lies_where(float x, float z, string expected) =>
        Assert.Equal(expected, RoadLayout.Surfaces.At(new Vector3(x, 0f, z)).Name);
}
