using System.Numerics;
using Garagem.Driving;
using Garagem.Platform.Physics;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;
using Garagem.World;

namespace Garagem.Tests.World;

public sealed class DriveLayoutTests
{
    // Regression: trees pushed "past the ring" by radius stood on the square ring near its diagonals and stopped the car.
    [Fact]
    public void No_tree_or_building_of_the_driving_scene_stands_on_a_road()
    {
        using var world = TestWorld.Game(GameScenes.Drive);
        world.Driver.RunFrames(3);
        var props = world.Host.FindScript<Otimizacao>()!._OBJETOS;
        int looked = 0;
        var onRoad = new List<string>();
        foreach (var prop in props)
        {
            // The cone line across the plaza is there to be knocked over; the lamps line the road over the plaza.
            if (prop.Name is "Cone" or "Poste")
                continue;
            var at = prop.Transform.Position;
            if (MathF.Abs(at.X) > 190f || MathF.Abs(at.Z) > 190f)
                onRoad.Add($"{prop.Name} off the ground at {at}");
            foreach (var box in prop.GetComponentsInChildren<BoxCollider>(includeInactive: true))
            {
                looked++;
                var m = box.Transform.LocalToWorld;
                var h = box.Size * 0.5f;
                for (int c = 0; c < 4; c++)
                {
                    var corner = Vector3.Transform(box.Center + new Vector3(c % 2 == 0 ? -h.X : h.X, 0f, c < 2 ? -h.Z : h.Z), m);
                    if (RoadLayout.IsRoad(corner.X, corner.Z))
                    {
                        onRoad.Add($"{prop.Name} at {prop.Transform.Position}");
                        break;
                    }
                }
            }
        }
        Assert.True(looked >= 46, $"only {looked} props looked at");
        Assert.Empty(onRoad);
    }
}
