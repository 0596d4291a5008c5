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

    // Seen from a traffic car at 9.4 m/s: where the player's car stands or goes (metres ahead and to the kerb side, its
    // heading against the lane, its speed across the lane towards the far side) and whether the car must take it in.
    [Theory]
    [InlineData("standing in the lane 20 m ahead", 20f, 0f, 0f, 0f, true)]
    // Its middle off the lane, its nose in it: the middle alone was looked at.
    [InlineData("standing across the kerb, nose in the lane", 15f, 2.6f, 90f, 0f, true)]
    // Through a red light across the road: in the path a second and a half from now, when this car gets there.
    [InlineData("crossing on red from 12 m aside at 8 m/s", 20f, 12f, 90f, 8f, true)]
    [InlineData("crossing far ahead, gone before this car gets there", 60f, 12f, 90f, 8f, false)]
    [InlineData("parked along the kerb beside the lane", 15f, 3.4f, 0f, 0f, false)]
    [InlineData("behind", -8f, 0f, 0f, 0f, false)]
    public void A_traffic_driver_takes_in_the_players_car_where_it_will_be(string name, float ahead, float aside, float yawDegrees, float crossSpeed, bool seen)
    {
        using var world = TestWorld.Game(GameScenes.Drive);
        world.Driver.RunFrames(3);
        var traffic = world.Host.FindScript<Trafego>()!;
        var car = traffic.Cars[0];
        var player = world.Host.FindWithTag(DriveScene.PlayerTag)[0];
        var body = player.GetComponent<Rigidbody>()!;
        var p = new Vector2(200f, 150f);
        var f = Vector2.UnitY;
        var kerb = new Vector2(-1f, 0f);
        var stand = p + f * ahead + kerb * aside;
        world.Driver.Build(() =>
        {
            car.Corpo.Teleport(new Vector3(p.X, 0.4f, p.Y), Quaternion.Identity);
            car.Corpo.Velocity = new Vector3(0f, 0f, 9.4f);
            body.Teleport(new Vector3(stand.X, 0.4f, stand.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));
            body.Velocity = new Vector3(-kerb.X, 0f, -kerb.Y) * crossSpeed;
        });
        var (distance, _) = traffic.ObstacleAhead(car, p, f, TrafficRules.LookAhead(9.4f));
        Assert.True(seen == distance < float.MaxValue, $"{name}: {(distance < float.MaxValue ? $"seen {distance:F1} m ahead" : "not seen")}");
    }

    [Theory]
    [InlineData("across the kerb, nose in the lane", 2.4f, 90f)]
    [InlineData("half on the pavement along the lane", 1.6f, 0f)]
    [InlineData("slanted out of a parking space", 2.4f, 30f)]
    [InlineData("in the middle of the lane", 0f, 0f)]
    public void Traffic_stops_short_of_the_players_standing_car(string name, float offKerb, float yawDegrees)
    {
        using var world = TestWorld.Game(GameScenes.Drive);
        world.Driver.RunFrames(3);
        var traffic = world.Host.FindScript<Trafego>()!;
        var town = Garagem.Town.TownPlan.Town;
        // A long straight lane; every other traffic car off, so only the one under test meets the player's car.
        var lane = town.Lanes.Find(l => l.Points.Length == 2 && l.Length > 150f)!;
        var road = town.Roads[lane.Road];
        var other = town.Lanes[road.Forward == lane.Id ? road.Backward : road.Forward];
        var (at, dir) = Garagem.Town.RoadGraph.Along(lane, 110f);
        var kerb = Vector2.Normalize(at - Garagem.Town.RoadGraph.Along(other, other.Length - 110f).Point);
        var stand = at + kerb * offKerb;
        float yaw = MathF.Atan2(dir.X, dir.Y) + yawDegrees * MathF.PI / 180f;
        var player = world.Host.FindWithTag(DriveScene.PlayerTag)[0];
        var car = traffic.Cars[0];
        world.Driver.Build(() =>
        {
            for (int i = 1; i < traffic.Cars.Count; i++)
                traffic.Cars[i].Owner.SetActive(false);
            player.GetComponent<Rigidbody>()!.Teleport(new Vector3(stand.X, 0.4f, stand.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            var (from, d) = Garagem.Town.RoadGraph.Along(lane, 40f);
            car.Corpo.Teleport(new Vector3(from.X, 0.4f, from.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Y)));
            car.Corpo.Velocity = new Vector3(d.X, 0f, d.Y) * lane.SpeedLimit * 0.85f;
            car.Place(lane.Id, 40f);
        });
        world.Driver.RunFrames(30, 0.02f);
        var fx = player.GetComponent<EfeitosCarro>()!;
        int knocks = fx.Impactos;
        var start = player.Transform.Position;
        world.Driver.RunFrames(500, 0.02f);
        var moved = player.Transform.Position - start;
        Assert.True(fx.Impactos == knocks && new Vector2(moved.X, moved.Z).Length() < 0.1f,
            $"{name}: {fx.Impactos - knocks} knocks, pushed {moved.Length():F2} m; the car aimed for {car.Target:F1} m/s ({car.Reason})");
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
