using System.Numerics;
using Garagem.Driving;
using Garagem.Platform;
using Garagem.Platform.Physics;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Driving;

/// <summary>The town's fence keeps the car on the map, and a car that still gets out is brought back to a road.</summary>
public sealed class TownEdgeTests
{
    private static (TestWorld World, SceneObject Car) DriveScene()
    {
        var world = TestWorld.Game(GameScenes.Drive);
        world.Driver.RunFrames(3);
        return (world, world.Host.FindWithTag(Garagem.Scenes.DriveScene.PlayerTag).Single());
    }

    // Regression: nothing stood at the edge of the ground; a car held at full throttle drove off it and fell for ever.
    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(90f)]
    [InlineData(135f)]
    [InlineData(180f)]
    [InlineData(225f)]
    [InlineData(270f)]
    [InlineData(315f)]
    public void Full_throttle_from_the_spawn_for_a_minute_never_leaves_the_map(float headingDegrees)
    {
        var (world, car) = DriveScene();
        using (world)
        {
            var body = car.GetComponent<Rigidbody>()!;
            world.Driver.Build(() => body.Teleport(new Vector3(0f, 0.3f, 0f), Rotations.Euler(0f, headingDegrees, 0f)));
            world.Driver.Hold("w");
            float farthest = 0f;
            for (int i = 0; i < 3000; i++)
            {
                world.Driver.Step(0.02f);
                var p = car.Transform.Position;
                Assert.True(MathF.Abs(p.X) < RoadLayout.MapHalf && MathF.Abs(p.Z) < RoadLayout.MapHalf && p.Y > -1f,
                    $"at {p} after {(i + 1) * 0.02f:F2} s");
                farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
            }
            // Along the crossing roads nothing is in the way: the car reaches the fence and stays at it.
            if (headingDegrees % 90f == 0f)
                Assert.True(farthest > RoadLayout.BoundaryHalf - 8f, $"got only {farthest:F0} m out");
        }
    }

    // Outside the fence (pushed or teleported past it), beyond a corner, and fallen through the ground.
    [Theory]
    [InlineData(740f, 0.5f, 40f, 0f)]
    [InlineData(740f, 0.5f, 60f, 0f)]
    [InlineData(740f, 2.5f, 40f, 0f)]
    [InlineData(-750f, 3f, -760f, 200f)]
    [InlineData(50f, -6f, 62f, 90f)]
    [InlineData(20f, -3f, 2f, 30f)]
    public void A_lost_car_is_back_on_the_nearest_road_facing_along_it_within_two_seconds(float x, float y, float z, float headingDegrees)
    {
        var (world, car) = DriveScene();
        using (world)
        {
            var body = car.GetComponent<Rigidbody>()!;
            var lostAt = new Vector3(x, y, z);
            var heading = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, headingDegrees, 0f));
            var (road, along) = RoadLayout.NearestRoad(new Vector2(x, z), Vector2.Normalize(new Vector2(heading.X, heading.Z)));
            world.Driver.Build(() => body.Teleport(lostAt, Rotations.Euler(0f, headingDegrees, 0f)));
            world.Driver.RunFrames(100, 0.02f);
            var p = car.Transform.Position;
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), road) < 1f, $"at {p}, the road's nearest point is {road}");
            Assert.InRange(p.Y, -0.1f, 1f);
            var f = car.Transform.Forward;
            Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(f.X, f.Z)), along) > 0.98f, $"faces {f}, the road runs {along}");
            Assert.Equal(1, world.Host.FindScript<CarRescue>()!.Resgates);
        }
    }

    // The closest centre line, taken the way the car faces: beside the avenue either way, near a street, across the
    // other avenue, inside a block, and past the ring road's side outside the fence.
    [Theory]
    [InlineData(30f, 60f, 0f, 1f, 0f, 60f, 0f, 1f)]
    [InlineData(30f, 60f, 0.2f, -1f, 0f, 60f, 0f, -1f)]
    [InlineData(70f, 85f, -1f, 0.1f, 70f, 100f, -1f, 0f)]
    [InlineData(140f, 5f, 0f, 1f, 140f, 0f, 1f, 0f)]
    [InlineData(150f, 140f, 1f, 0.2f, 150f, 100f, 1f, 0f)]
    [InlineData(130f, 150f, 0.2f, -1f, 100f, 150f, 0f, -1f)]
    [InlineData(740f, 40f, 0.1f, -1f, 560f, 40f, 0f, -1f)]
    public void The_nearest_road_is_the_closest_centre_line_taken_the_way_the_car_faces(float x, float z, float headingX, float headingZ,
        float roadX, float roadZ, float alongX, float alongZ)
    {
        var (point, along) = RoadLayout.NearestRoad(new Vector2(x, z), Vector2.Normalize(new Vector2(headingX, headingZ)));
        Assert.True(Vector2.Distance(new Vector2(roadX, roadZ), point) < 1e-3f, $"nearest point {point}");
        Assert.True(Vector2.Distance(new Vector2(alongX, alongZ), along) < 1e-3f, $"along {along}");
    }
}
