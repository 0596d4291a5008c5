using Garagem.Scenes;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Driving;

/// <summary>The driving scene's line of cones is in the car's way from the start.</summary>
public sealed class ConeHitTests
{
    // Regression: the two cones in front of the bonnet rode on its flat front for as long as the car drove on.
    [Fact]
    public void Driving_through_the_cones_leaves_every_one_of_them_behind()
    {
        using var world = TestWorld.Game(GameScenes.Drive);
        world.Driver.RunFrames(3);
        var host = world.Host;
        var car = host.FindWithTag(DriveScene.PlayerTag).Single();
        var cones = host.Objects.Where(o => o.Name == "Cone" && o.Parent is null).ToList();
        Assert.NotEmpty(cones);
        float line = cones.Max(c => c.Transform.Position.Z);
        Assert.True(car.Transform.Position.Z < line - 3f, "the car starts behind the cones");

        world.Driver.Hold("w");
        Assert.True(world.Driver.RunUntil(() => car.Transform.Position.Z > line + 40f, maxFrames: 900), "the car got past the cones");

        var carZ = car.Transform.Position.Z;
        Assert.All(cones, c => Assert.True(c.Transform.Position.Z < carZ - 10f,
            $"a cone at z {c.Transform.Position.Z:F1} is still with the car at z {carZ:F1}"));
    }
}
