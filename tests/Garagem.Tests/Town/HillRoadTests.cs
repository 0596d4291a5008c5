/*
 * Tests the one road of kind Serra by three routes that must agree on the height of the ground.
 * The first test reads the town plan alone, through the lanes' heights and HeightAt. The second
 * loads the drive scene and casts rays down on the physics ground, and the third lets a traffic
 * car drive a lane from near its start to near its end. Both scene tests run a few frames, then
 * call ParkTheTraffic before they measure, so that other cars neither catch the rays nor block the
 * lane.
 */
using System.Numerics;
using Garagem.Driving;
using Garagem.Platform.Physics;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;
using Garagem.Town;
using Garagem.Traffic;

namespace Garagem.Tests.Town;

/// <summary>The hill road climbs over a hill: its lanes, the ground's collider and the cars on it agree.</summary>
public sealed class HillRoadTests
{
    private static readonly RoadGraph s_town = TownPlan.Build();

    /// <summary>
    /// Single throws unless exactly one road is of this kind, so a second Serra road would stop the
    /// tests at the lookup and not at an assertion.
    /// </summary>
    private static Road Hill => s_town.Roads.Single(r => r.Kind == RoadKind.Serra);

    [Fact]
    public void The_hill_road_climbs_and_falls_within_its_grade_and_every_other_road_stays_level()
    {
        foreach (int id in new[] { Hill.Forward, Hill.Backward })
        {
            var lane = s_town.Lanes[id];
            // Heights runs parallel to Points, and the loop below indexes both with the same i.
            Assert.Equal(lane.Points.Length, lane.Heights.Length);
            Assert.InRange(lane.Heights.Max(), 15f, 40f);
            // Level where it meets the junctions at both ends.
            Assert.True(lane.Heights[0] < 0.01f && lane.Heights[^1] < 0.01f, $"ends at {lane.Heights[0]} and {lane.Heights[^1]}");
            for (int i = 1; i < lane.Points.Length; i++)
            {
                // Rise over the run in plan: 1 m up over 10 m is 0.1 and passes, 1.2 m is 0.12 and
                // fails. Two points on the same spot divide by zero, and the infinity or NaN that
                // follows fails the check as well.
                float grade = MathF.Abs(lane.Heights[i] - lane.Heights[i - 1]) / Vector2.Distance(lane.Points[i], lane.Points[i - 1]);
                Assert.True(grade < 0.12f, $"lane {id} point {i}: {grade:P1}");
            }
        }
        // Level across its carriageway and pavements: no bank reaches in under the kerb (grass showed through the asphalt).
        var pts = Hill.Points;
        for (int i = 1; i < pts.Length; i++)
        {
            var d = Vector2.Normalize(pts[i] - pts[i - 1]);
            // A unit vector turned a quarter from the road's direction, so that o below counts
            // metres across the road.
            var right = new Vector2(-d.Y, d.X);
            var c = (pts[i] + pts[i - 1]) * 0.5f;
            // The road climbs, so each sample across is compared with the height at the middle of
            // its own segment and not with zero.
            float centre = s_town.HeightAt(c);
            for (float o = -(Hill.HalfWidth + TownPlan.Pavement); o <= Hill.HalfWidth + TownPlan.Pavement; o += 1f)
                Assert.True(MathF.Abs(s_town.HeightAt(c + right * o) - centre) < 0.05f, $"at {c} {o} m across: {s_town.HeightAt(c + right * o) - centre:F2} m");
        }
        // The hill beside the road rises above it.
        Assert.InRange(s_town.Terrain.Max, 30f, 45f);

        // Every other road's carriageway and pavements, every junction, building and parking space on the plain.
        foreach (var road in s_town.Roads)
        {
            if (road == Hill)
                continue;
            for (int i = 1; i < road.Points.Length; i++)
            {
                var a = road.Points[i - 1];
                var b = road.Points[i];
                var d = Vector2.Normalize(b - a);
                var right = new Vector2(-d.Y, d.X);
                // Samples lie about 2 m apart: a 20 m segment steps t by 0.1. The inner Max keeps
                // the step at 1 for segments under 2 m, which are then read at their two ends
                // only.
                for (float t = 0f; t <= 1f; t += 1f / MathF.Max(1f, Vector2.Distance(a, b) / 2f))
                    foreach (float side in new[] { -1f, 0f, 1f })
                    {
                        var p = Vector2.Lerp(a, b, t) + right * side * (road.HalfWidth + TownPlan.Pavement);
                        Assert.True(s_town.HeightAt(p) < 0.02f, $"road {road.Id} ({road.Kind}) at {p}: {s_town.HeightAt(p):F2} m up");
                    }
            }
        }
        foreach (var j in s_town.Junctions)
            for (int c = 0; c < 4; c++)
            {
                // The parity of c picks the side in X and its half picks the side in Z: 0 to 3
                // give (-,-), (+,-), (-,+) and (+,+), the corners of the square around the
                // junction and its pavement.
                var p = j.Position + new Vector2(c % 2 == 0 ? -1f : 1f, c < 2 ? -1f : 1f) * (j.Radius + TownPlan.Pavement);
                Assert.True(s_town.HeightAt(p) < 0.02f, $"junction {j.Id} corner {p}");
            }
        foreach (var b in s_town.Buildings)
            Assert.True(s_town.HeightAt(b.Min) < 0.02f && s_town.HeightAt(b.Max) < 0.02f
                && s_town.HeightAt(new Vector2(b.Min.X, b.Max.Y)) < 0.02f && s_town.HeightAt(new Vector2(b.Max.X, b.Min.Y)) < 0.02f, $"building at {b.Centre}");
        foreach (var p in s_town.Parking)
            Assert.True(s_town.HeightAt(p.Position) < 0.02f);
        foreach (var lm in s_town.Landmarks)
            Assert.True(s_town.HeightAt(lm.Position) < 0.02f, lm.Name);
    }

    [Fact]
    public void A_ray_down_from_the_hill_roads_lanes_and_the_hillside_meets_the_ground_at_the_height_the_town_gives()
    {
        using var world = TestWorld.Game(GameScenes.Drive);
        world.Driver.RunFrames(3);
        // Only the ground under the rays: the traffic set down on the hill road would stand in their way.
        ParkTheTraffic(world, keep: null);
        var physics = world.Host.GetSystem<PhysicsSystem>();
        var town = TownPlan.Town;
        var hill = town.Roads.Single(r => r.Kind == RoadKind.Serra);
        // Counts the rays that met a mesh collider above 1 m. Without it the test would also pass
        // on a town where lane and ground agree because both are flat.
        int onHill = 0;
        foreach (int id in new[] { hill.Forward, hill.Backward })
        {
            var lane = town.Lanes[id];
            // Each lane point, and points between them every 2 m (the lane's line there is straight between heights).
            for (float s = 0f; s <= lane.Length; s += 2f)
            {
                var (p, _) = RoadGraph.Along(lane, s);
                float h = RoadGraph.HeightAlong(lane, s);
                // The ray starts 3 m above the expected height and reaches 7 m below it, so ground
                // that lies a little too high or too low still gives a hit, and the next check
                // reports by how much.
                Assert.True(physics.Raycast(new Vector3(p.X, h + 3f, p.Y), -Vector3.UnitY, 10f, out var hit), $"nothing under {p}");
                Assert.True(MathF.Abs(hit.Point.Y - h) < 0.04f, $"lane {id} at {s:F0} m: lane {h:F3}, ground {hit.Point.Y:F3}");
                if (h > 1f && hit.Collider is MeshCollider)
                    onHill++;
            }
            for (int i = 0; i < lane.Points.Length; i++)
            {
                var p = lane.Points[i];
                Assert.True(physics.Raycast(new Vector3(p.X, lane.Heights[i] + 3f, p.Y), -Vector3.UnitY, 10f, out var hit));
                // Tighter than the 4 cm allowed along the lane: at its own points the lane's
                // height is given, while between them it is a straight line that the ground may
                // leave slightly.
                Assert.True(MathF.Abs(hit.Point.Y - lane.Heights[i]) < 0.01f, $"lane {id} point {i}: {lane.Heights[i]:F3} against {hit.Point.Y:F3}");
            }
        }
        Assert.True(onHill > 100, $"only {onHill} rays met the hill");
        // Off the road too: the collider is the grid the town reads (same cells, same diagonal).
        var rng = new Random(7);
        var t = town.Terrain;
        // The header has no increment: n grows only for points on a raised cell and the rest are
        // drawn again, so 400 points really lie on the hill. With no raised cell at all the loop
        // would not end.
        for (int n = 0; n < 400;)
        {
            var p = new Vector2(t.X0 + (float)rng.NextDouble() * t.CellsX * TownTerrain.Cell, t.Z0 + (float)rng.NextDouble() * t.CellsZ * TownTerrain.Cell);
            // The offset from the grid's corner is not negative, so the cast to int rounds down to
            // the cell's index.
            if (!t.Raised((int)((p.X - t.X0) / TownTerrain.Cell), (int)((p.Y - t.Z0) / TownTerrain.Cell)))
                continue;
            n++;
            float h = town.HeightAt(p);
            Assert.True(physics.Raycast(new Vector3(p.X, h + 5f, p.Y), -Vector3.UnitY, 20f, out var hit), $"nothing under {p}");
            Assert.True(MathF.Abs(hit.Point.Y - h) < 0.01f, $"at {p}: town {h:F3}, ground {hit.Point.Y:F3}");
        }
    }

    /// <summary>No respawns, and every traffic car but one set aside far from the hill and switched off.</summary>
    private static void ParkTheTraffic(TestWorld world, MotoristaTrafego? keep)
    {
        var traffic = world.Host.FindScript<Trafego>()!;
        world.Driver.Build(() =>
        {
            // The script goes off in the same step that moves the cars, before it can set any of
            // them down on the road again.
            traffic.Enabled = false;
            for (int i = 0; i < traffic.Cars.Count; i++)
                if (traffic.Cars[i] != keep)
                    traffic.Cars[i].Corpo.Teleport(new Vector3(400f + 12f * i, 0.4f, 600f), Quaternion.Identity);
        });
        // The cars are still active for these two frames, so the move is played out before they
        // are switched off.
        world.Driver.RunFrames(2);
        world.Driver.Build(() =>
        {
            // With keep null no car matches it, and all of them are switched off.
            foreach (var car in traffic.Cars)
                if (car != keep)
                    car.Owner.SetActive(false);
        });
        world.Driver.RunFrames(2);
    }

    // Up the hill one way and down it the other: the car keeps to its lane on the ground, never sinks into it or leaps.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_traffic_car_drives_the_whole_hill_road_in_its_lane_on_the_ground(bool forward)
    {
        using var world = TestWorld.Game(GameScenes.Drive);
        world.Driver.RunFrames(3);
        var traffic = world.Host.FindScript<Trafego>()!;
        var town = TownPlan.Town;
        var hill = town.Roads.Single(r => r.Kind == RoadKind.Serra);
        var lane = town.Lanes[forward ? hill.Forward : hill.Backward];
        var car = traffic.Cars[0];
        // Alone on the road.
        ParkTheTraffic(world, keep: car);
        world.Driver.Build(() =>
        {
            // Atan2(X, Y) gives the yaw that turns +Z towards the lane: a direction of (1, 0)
            // gives 90 degrees. Teleport moves the body and Place sets the lane, and both must use
            // the same 5 m or the car would start out of step with its route.
            var (p, d) = RoadGraph.Along(lane, 5f);
            car.Corpo.Teleport(new Vector3(p.X, RoadGraph.HeightAlong(lane, 5f) + 0.4f, p.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Y)));
            car.Place(lane.Id, 5f);
        });
        // One second for the car to drop the 0.4 m and settle. Its height above the ground is read
        // only then, as the measure for the whole drive.
        world.Driver.RunFrames(50, 0.02f);
        float rest = car.Transform.Position.Y - town.HeightAt(new Vector2(car.Transform.Position.X, car.Transform.Position.Z));
        float top = 0f, fastest = 0f;
        // 6000 steps of 0.02 s are 120 s. Only the return inside the loop passes the test; running
        // out of steps ends in the Fail below.
        for (int step = 0; step < 6000; step++)
        {
            world.Driver.Step(0.02f);
            var at = car.Transform.Position;
            var p = new Vector2(at.X, at.Z);
            var (along, offset) = RoadGraph.Project(lane, p);
            // The drive ends 15 m short of the lane's end, before the car turns into another lane
            // and the offset from this one stops meaning anything.
            if (along > lane.Length - 15f)
            {
                Assert.True(top > 15f, $"never climbed: highest {top:F1} m");
                // Up at a fair pace and down under control.
                Assert.InRange(fastest, 6f, lane.SpeedLimit + 2f);
                return;
            }
            float above = at.Y - town.HeightAt(p);
            // Height in the world and not above the ground, since it has to prove that the car
            // went over the hill.
            top = MathF.Max(top, at.Y);
            fastest = MathF.Max(fastest, car.Corpo.Velocity.Length());
            Assert.True(offset < 2.5f, $"{offset:F1} m off the lane at {along:F0} m");
            // Compared with the settled height: a car that stands at 0.5 m may read from 0.15 to
            // 0.85 m.
            Assert.True(MathF.Abs(above - rest) < 0.35f, $"{above:F2} m above the ground at {along:F0} m (stands at {rest:F2})");
            // Allows a tilt of about 25 degrees; the steepest grade allowed, 12 %, tilts a car by
            // only about 7.
            Assert.True(car.Transform.Up.Y > 0.9f, $"tipped to {car.Transform.Up} at {along:F0} m");
        }
        Assert.Fail($"({car.Reason}) still on the hill road after 120 s ({RoadGraph.Project(lane, new Vector2(car.Transform.Position.X, car.Transform.Position.Z)).Distance:F0} of {lane.Length:F0} m)");
    }
}
