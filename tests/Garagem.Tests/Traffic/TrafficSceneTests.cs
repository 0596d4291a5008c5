using System.Numerics;
using Garagem.Driving;
using Garagem.Platform.Physics;
using Garagem.Platform.Rendering;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;
using Garagem.Traffic;
using Garagem.World;

namespace Garagem.Tests.Traffic;

/// <summary>The traffic in the driving scene: its cars, what they carry and what they leave alone.</summary>
public sealed class TrafficSceneTests
{
    [Fact]
    public void Twenty_cars_drive_through_the_car_input_without_the_player_cars_scripts()
    {
        using var world = TestWorld.Game(GameScenes.Drive);
        world.Driver.RunFrames(3);
        var traffic = world.Host.FindScript<Trafego>()!;
        Assert.Equal(20, traffic.Cars.Count);
        var names = new HashSet<string>();
        foreach (var car in traffic.Cars)
        {
            var root = car.Owner;
            names.Add(root.Name);
            Assert.NotEqual(DriveScene.PlayerTag, root.Tag);
            Assert.Null(root.GetComponent<MotoristaJogador>());
            Assert.Same(car, root.GetComponent<ControleCarro>()!.Motorista);
            Assert.Empty(root.GetComponentsInChildren<Garagem.Customisation.SeleçaoRodas>(includeInactive: true));
            Assert.Empty(root.GetComponentsInChildren<Garagem.Customisation.SelectionCaixas>(includeInactive: true));
            Assert.Empty(root.GetComponentsInChildren<Garagem.CarBody.OpeningPanel>(includeInactive: true));
            Assert.NotNull(root.GetComponent<Garagem.CarBody.Leds>());
            // Only the player's car keeps damage: a traffic car's blows would copy its meshes mid-drive.
            Assert.Null(root.GetComponent<Garagem.Damage.DanosCarro>());
            Assert.All(root.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.False(c.SetsOffTriggers));
            // Its static pieces are joined: a handful of draws, not dozens.
            int draws = 0;
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
                if (r.Enabled && r.Owner.ActiveInHierarchy)
                    draws++;
            Assert.InRange(draws, 1, 16);
        }
        // Both catalogues take part.
        Assert.Contains(Garagem.Content.CarCatalog.Second, d => names.Contains("Trafego: " + d.Name));
        Assert.Contains(Garagem.Content.CarCatalog.Main, d => names.Contains("Trafego: " + d.Name));
    }

    // Cars are set down as near as 25 m at the start: they must brake for the parked player, not shove it.
    [Fact]
    public void The_parked_players_car_is_left_alone_in_the_first_seconds_of_a_drive()
    {
        using var world = TestWorld.Game(GameScenes.Drive);
        world.Driver.RunFrames(3);
        var player = world.Host.FindWithTag(DriveScene.PlayerTag)[0];
        var start = player.Transform.Position;
        world.Driver.RunFrames(400, 0.02f);
        var moved = player.Transform.Position - start;
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.2f, $"the player's car was pushed {moved.Length():F2} m");
    }

    // A traffic car driving through a coin took it before the player could.
    [Fact]
    public void A_traffic_car_through_a_coin_leaves_it_for_the_player()
    {
        using var world = TestWorld.Game(GameScenes.Drive);
        world.Driver.RunFrames(3);
        var car = world.Host.FindScript<Trafego>()!.Cars[0];
        var coin = world.Host.FindScripts<Moeda>()[0];
        var at = coin.Transform.Position;
        world.Driver.Build(() => car.Corpo.Teleport(at + new Vector3(0f, 0.4f, -6f), Quaternion.Identity));
        world.Driver.Build(() => car.Corpo.Velocity = new Vector3(0f, 0f, 10f));
        world.Driver.RunFrames(60, 0.02f);
        Assert.False(coin.Pega);
    }

    [Fact]
    public void The_cars_move_on_the_roads_and_none_leaves_the_town()
    {
        using var world = TestWorld.Game(GameScenes.Drive);
        world.Driver.RunFrames(3);
        var traffic = world.Host.FindScript<Trafego>()!;
        var start = new Vector3[traffic.Cars.Count];
        for (int i = 0; i < start.Length; i++)
            start[i] = traffic.Cars[i].Transform.Position;
        world.Driver.RunFrames(1500, 0.02f);
        int moved = 0;
        for (int i = 0; i < start.Length; i++)
        {
            var p = traffic.Cars[i].Transform.Position;
            Assert.False(CarRescue.IsLost(p), $"{traffic.Cars[i].Owner.Name} at {p}");
            if (Vector3.Distance(p, start[i]) > 30f)
                moved++;
        }
        // Some wait at lights or behind the player parked on the plaza junction; most are on their way.
        Assert.True(moved >= start.Length / 2, $"only {moved} of {start.Length} moved 30 m in 30 s");
    }
}
