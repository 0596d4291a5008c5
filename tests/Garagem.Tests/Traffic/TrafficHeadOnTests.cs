using System.Numerics;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;
using Garagem.Town;
using Garagem.Traffic;

namespace Garagem.Tests.Traffic;

/// <summary>A traffic car the player drives into head-on and keeps pushing does not stand there for ever.</summary>
public sealed class TrafficHeadOnTests
{
    // Regression: held nose to nose by the player pushing at it, a car counted as queued behind another, never as
    // stuck, and blocked the street for over a minute.
    [Fact]
    public void A_traffic_car_pushed_head_on_by_the_player_is_taken_away_within_seconds()
    {
        using var world = TestWorld.Game(GameScenes.Drive);
        world.Driver.RunFrames(3);
        var town = TownPlan.Town;
        var traffic = world.Host.FindScript<Trafego>()!;
        var car = traffic.Cars[0];
        var player = world.Host.FindWithTag(DriveScene.PlayerTag)[0];
        var playerBody = player.GetComponent<Garagem.Platform.Physics.Rigidbody>()!;
        // A straight street of the centre, both cars in the same lane facing each other 12 m apart.
        var lane = town.Lanes.First(l => town.Roads[l.Road].Kind == RoadKind.Rua && l.Points.Length == 2 && l.Length > 80f
            && town.Roads[l.Road].District == District.Centro);
        world.Driver.Build(() =>
        {
            for (int i = 1; i < traffic.Cars.Count; i++)
                traffic.Cars[i].Corpo.Teleport(new Vector3(400f + 12f * i, 0.4f, 600f), Quaternion.Identity);
            var (p, d) = RoadGraph.Along(lane, 20f);
            car.Corpo.Teleport(new Vector3(p.X, 0.4f, p.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Y)));
            car.Place(lane.Id, 20f);
            var (q, _) = RoadGraph.Along(lane, 32f);
            playerBody.Teleport(new Vector3(q.X, 0.4f, q.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-d.X, -d.Y)));
        });
        world.Driver.RunFrames(2);
        world.Driver.Build(() =>
        {
            for (int i = 1; i < traffic.Cars.Count; i++)
                traffic.Cars[i].Owner.SetActive(false);
        });
        world.Driver.Hold("w");
        bool met = false;
        for (int step = 0; step < 600; step++)
        {
            world.Driver.Step(0.02f);
            float apart = Vector3.Distance(car.Transform.Position, player.Transform.Position);
            met |= apart < 6f;
            if (met && apart > 30f)
                return;
        }
        Assert.True(met, "the cars never met");
        Assert.Fail($"still nose to nose after 12 s ({car.Reason})");
    }
}
