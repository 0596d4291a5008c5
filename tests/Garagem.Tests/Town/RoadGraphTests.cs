/*
 * Checks the town plan's road graph as plain data, with no scene or physics. All tests read one
 * graph, built once and not changed by them. They cover the links between lanes and junctions, the
 * room kept between roads, buildings and river, the spawns, the phases of the traffic lights, and
 * the named places. Points are Vector2 in plan, so their Y is the world's Z.
 */
using System.Numerics;
using Garagem.Driving;
using Garagem.Town;

namespace Garagem.Tests.Town;

/// <summary>The town's road graph: every lane reaches every other, the rules agree with the roads, nothing stands on a lane.</summary>
public sealed class RoadGraphTests
{
    private static readonly RoadGraph s_town = TownPlan.Build();

    /// <summary>
    /// Walks the graph from one lane with a stack and returns how many lanes it met, the start
    /// included. The caller chooses the links to follow, so the same walk serves the graph and its
    /// reverse.
    /// </summary>
    private static int Reached(int start, Func<Lane, IEnumerable<int>> next)
    {
        var seen = new bool[s_town.Lanes.Count];
        var todo = new Stack<int>();
        todo.Push(start);
        seen[start] = true;
        int count = 1;
        while (todo.Count > 0)
        {
            foreach (int n in next(s_town.Lanes[todo.Pop()]))
            {
                if (seen[n])
                    continue;
                // Marked when pushed and not when popped, so a lane with two ways in is stacked
                // and counted once.
                seen[n] = true;
                count++;
                todo.Push(n);
            }
        }
        return count;
    }

    [Fact]
    public void Every_lane_reaches_every_other_and_is_reached_from_it()
    {
        // Forward from one lane reaches all, and so does the reversed graph: together, strongly connected.
        var into = new List<int>[s_town.Lanes.Count];
        // The reversed links: if lane 3 leads to lane 7, into[7] holds 3. Lane ids serve as
        // indices here, so they must match the order of Lanes.
        for (int i = 0; i < into.Length; i++)
            into[i] = new List<int>();
        foreach (var lane in s_town.Lanes)
            foreach (int n in lane.Next)
                into[n].Add(lane.Id);
        Assert.Equal(s_town.Lanes.Count, Reached(0, l => l.Next));
        // The forward walk misses a lane that lane 0 cannot reach; this one misses a lane that
        // cannot reach lane 0. With both complete, any lane gets to any other by way of lane 0.
        Assert.Equal(s_town.Lanes.Count, Reached(0, l => into[l.Id]));
    }

    [Fact]
    public void The_town_has_every_district_about_one_and_a_half_kilometres_across()
    {
        foreach (var d in Enum.GetValues<District>())
            Assert.Contains(s_town.Roads, r => r.District == d);
        Assert.Contains(s_town.Roads, r => r.Kind == RoadKind.Serra && r.Points.Length > 10);
        Assert.NotEmpty(TownBuilder.Bridges(s_town));
        Assert.InRange(2f * s_town.BoundaryHalf, 1400f, 1600f);
        Assert.True(s_town.Junctions.Count(j => j.Rule == JunctionRule.Semaforo) >= 3);
        Assert.NotEmpty(s_town.Parking);
        Assert.NotEmpty(s_town.OpenLots);
        // The larger of the two coordinates is the distance that counts in a square boundary: with
        // a half-width of 750 m, a junction at (600, -650) measures 650 and just passes.
        foreach (var j in s_town.Junctions)
            Assert.InRange(MathF.Max(MathF.Abs(j.Position.X), MathF.Abs(j.Position.Y)), 0f, s_town.BoundaryHalf - 100f);
    }

    [Fact]
    public void Junction_rules_agree_with_the_roads_that_meet_there()
    {
        foreach (var j in s_town.Junctions)
        {
            int n = j.Roads.Count;
            Assert.True(n >= 2, $"junction {j.Id} at {j.Position} is a dead end");
            // Each rule sets its own demand on the roads: Livre joins exactly two, Pare needs both
            // a major and a minor one, and any other rule needs at least three.
            switch (j.Rule)
            {
                case JunctionRule.Livre:
                    Assert.True(n == 2, $"junction {j.Id} at {j.Position}: {n} roads and nobody gives way");
                    break;
                case JunctionRule.Pare:
                    // A stop needs a major road that goes on and a minor one that stops.
                    Assert.Contains(j.Roads, r => s_town.Roads[r].IsMajor);
                    Assert.Contains(j.Roads, r => !s_town.Roads[r].IsMajor);
                    break;
                default:
                    Assert.True(n >= 3, $"junction {j.Id}: a {j.Rule} on a bend");
                    break;
            }
            foreach (int r in j.Roads)
            {
                // The link is stored on both sides, as road indices in the junction and as
                // junction ids in the road, and the two must agree.
                var road = s_town.Roads[r];
                Assert.True(road.From == j.Id || road.To == j.Id);
            }
        }
        foreach (var lane in s_town.Lanes)
        {
            Assert.NotEmpty(lane.Next);
            // A following lane must start at the junction where this one ends, or a car would jump
            // between them.
            foreach (int n in lane.Next)
                Assert.Equal(lane.To, s_town.Lanes[n].From);
            // No U-turn back down the same road where there is another way on.
            Assert.DoesNotContain(lane.Next, n => s_town.Lanes[n].Road == lane.Road);
        }
    }

    [Fact]
    public void No_building_stands_on_a_road_or_its_pavement_and_none_in_the_river()
    {
        Assert.True(s_town.Buildings.Count > 100, $"{s_town.Buildings.Count} buildings");
        foreach (var b in s_town.Buildings)
        {
            foreach (var road in s_town.Roads)
                Assert.True(TownPlan.RoadToBox(road, b.Min, b.Max) >= road.HalfWidth + TownPlan.Pavement,
                    $"building {b.Min}..{b.Max} on road {road.Id}");
            // River.Y and River.W are its edges along Z, so a building must lie wholly on one side
            // or the other.
            Assert.True(b.Max.Y < s_town.River.Y || b.Min.Y > s_town.River.W, $"building {b.Min}..{b.Max} in the river");
        }
        // Every lane's line keeps to its road's carriageway, on its right half.
        foreach (var lane in s_town.Lanes)
        {
            var road = s_town.Roads[lane.Road];
            for (float d = 0f; d < lane.Length; d += 5f)
            {
                var (p, _) = RoadGraph.Along(lane, d);
                // With a half-width of 5 m the lane must run 1 to 4 m from the road's line: the
                // lower bound rejects a lane down the middle, the upper one a lane along the kerb.
                Assert.InRange(RoadGraph.DistanceToRoad(road, p), 0.2f * road.HalfWidth, 0.8f * road.HalfWidth);
            }
        }
    }

    [Fact]
    public void Every_spawn_is_on_its_lane_on_asphalt_away_from_the_junctions()
    {
        Assert.True(s_town.Spawns.Count >= 100, $"{s_town.Spawns.Count} spawns");
        foreach (var s in s_town.Spawns)
        {
            var lane = s_town.Lanes[s.Lane];
            var (p, _) = RoadGraph.Along(lane, s.Distance);
            Assert.True(RoadGraph.Project(lane, p).Offset < 0.01f);
            Assert.True(RoadLayout.IsRoad(p.X, p.Y), $"spawn at {p} is not on asphalt");
            // At least 15 m from the lane's start and 20 m from its end, so a lane shorter than 35
            // m can hold no spawn.
            Assert.InRange(s.Distance, 15f, lane.Length - 20f);
        }
    }

    /// <summary>
    /// The first case takes the X axis, green from the start of the cycle; the second takes the Z
    /// axis, green half a cycle later.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, RoadGraph.LightCycle * 0.5f)]
    public void Lights_give_one_axis_green_while_the_other_is_red(float x, float z, float greenAt)
    {
        int lit = s_town.Junctions.First(j => j.Rule == JunctionRule.Semaforo).Id;
        // Takes out a shift of 7.3 s per junction id, so that t = 0 is the moment this axis turns
        // green. Junction 10 gives -73 s in the first case, so LightFor must also cope with times
        // below zero.
        float offset = -lit * 7.3f + greenAt;
        var way = new Vector2(x, z);
        // Swapping the components turns one axis into the other, which works for these two
        // directions only.
        var across = new Vector2(z, x);
        // Starting at 0.5 s keeps the first sample off the instant of the change.
        for (float t = 0.5f; t < RoadGraph.GreenSeconds; t += 1f)
        {
            Assert.Equal(LightColour.Verde, s_town.LightFor(lit, way, offset + t));
            Assert.Equal(LightColour.Vermelho, s_town.LightFor(lit, across, offset + t));
            // Traffic coming the opposite way on the same axis shares the green.
            Assert.Equal(LightColour.Verde, s_town.LightFor(lit, -way, offset + t));
        }
        Assert.Equal(LightColour.Amarelo, s_town.LightFor(lit, way, offset + RoadGraph.GreenSeconds + 1f));
        // Never green both ways at once.
        for (float t = 0f; t < RoadGraph.LightCycle; t += 0.25f)
            Assert.False(s_town.LightFor(lit, way, t) != LightColour.Vermelho && s_town.LightFor(lit, across, t) != LightColour.Vermelho, $"both open at {t}");
    }

    [Fact]
    public void Every_named_place_is_on_a_lane_facing_along_it()
    {
        foreach (var (name, at, yaw) in LugaresDaCidade.All)
        {
            var p = new Vector2(at.X, at.Z);
            // Yaw is in degrees, with 0 facing +Z and 90 facing +X.
            var facing = new Vector2(MathF.Sin(yaw * MathF.PI / 180f), MathF.Cos(yaw * MathF.PI / 180f));
            Assert.True(RoadLayout.IsRoad(p.X, p.Y), $"{name} at {p} is off the road");
            // The facing goes in with the point, because the two lanes of a road lie side by side
            // and position alone could pick the oncoming one.
            var (lane, along, offset) = s_town.NearestLane(p, facing);
            Assert.True(offset < 1.5f, $"{name} is {offset:F1} m off its lane");
            // A dot product above 0.8 allows about 37 degrees between the place's facing and its
            // lane.
            Assert.True(Vector2.Dot(RoadGraph.Along(lane, along).Direction, facing) > 0.8f, $"{name} faces across its lane");
        }
    }
}
