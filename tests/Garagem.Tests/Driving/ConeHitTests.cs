using System.Numerics;
using Garagem.Platform.Physics;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Driving;

/// <summary>The driving scene's line of cones is in the car's way from the start.</summary>
public sealed class ConeHitTests
{
    // Regression: the two cones in front of the bonnet rode on its flat front for as long as the car drove on.
    // The extra cases put one cone dead ahead and a little off the centre line.
    [Theory]
    [InlineData(null)]
    [InlineData(0f)]
    [InlineData(0.15f)]
    [InlineData(-0.4f)]
    public void Driving_through_the_cones_leaves_every_one_of_them_behind(float? aheadAt)
    {
        using var world = TestWorld.Game(GameScenes.Drive);
        world.Driver.RunFrames(3);
        var host = world.Host;
        var car = host.FindWithTag(DriveScene.PlayerTag).Single();
        var cones = host.Objects.Where(o => o.Name == "Cone" && o.Parent is null).ToList();
        Assert.NotEmpty(cones);
        float line = cones.Max(c => c.Transform.Position.Z);
        if (aheadAt is float x)
        {
            var moved = cones[0];
            moved.GetComponent<Rigidbody>()!.Teleport(new Vector3(x, 0f, line + 6f), Quaternion.Identity);
            line += 6f;
        }
        world.Driver.Step();
        Assert.True(car.Transform.Position.Z < line - 3f, "the car starts behind the cones");

        world.Driver.Hold("w");
        Assert.True(world.Driver.RunUntil(() => car.Transform.Position.Z > line + 80f, maxFrames: 1200), "the car got past the cones");

        var carZ = car.Transform.Position.Z;
        // Behind the car's tail: knocked aside (a flung cone slides a while) and left, not carried along.
        Assert.All(cones, c => Assert.True(c.Transform.Position.Z < carZ - 2f,
            $"a cone at ({c.Transform.Position.X:F1}, {c.Transform.Position.Z:F1}) is still with the car at z {carZ:F1}"));
    }
}
