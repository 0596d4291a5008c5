using System.Numerics;
using Garagem.Activities;
using Garagem.Town;
using Garagem.Traffic;

namespace Garagem.Tests.Traffic;

/// <summary>Routes through the road graph for a driver that is given its way.</summary>
public sealed class RouteTests
{
    public static TheoryData<string> Ids()
    {
        var d = new TheoryData<string>();
        foreach (var a in AtividadesDaCidade.Instancia.Atividades)
            d.Add(a.Id);
        return d;
    }

    // At a junction the crossing road's lanes pass as near as the road's own: a checkpoint there was routed onto the
    // crossing road, and the car went round the blocks instead of on.
    [Theory]
    [MemberData(nameof(Ids))]
    public void An_activitys_route_joins_up_and_passes_its_points_in_order(string id)
    {
        var g = TownPlan.Town;
        var def = AtividadesDaCidade.Instancia.Buscar(id)!;
        var route = RotaDeAtividade.Para(def, g, def.Largada, RotaDeAtividade.Direcao(def.RumoLargada));
        for (int i = 1; i < route.Faixas.Length; i++)
            Assert.Contains(route.Faixas[i], g.Lanes[route.Faixas[i - 1]].Next);
        int lane = 0;
        foreach (var point in def.Pontos)
        {
            while (lane < route.Faixas.Length && RoadGraph.Project(g.Lanes[route.Faixas[lane]], point).Offset > Atividades.RaioPonto - 2f)
                lane++;
            Assert.True(lane < route.Faixas.Length, $"({point.X}, {point.Y}) is off the route");
        }
        // The route is the short way: no lap round a block on the way (the first and last lanes run on past its ends).
        float length = 0f;
        for (int i = 1; i < route.Faixas.Length - 1; i++)
            length += g.Lanes[route.Faixas[i]].Length;
        float straight = Vector2.Distance(def.Largada, def.Pontos[0]);
        for (int i = 1; i < def.Pontos.Length; i++)
            straight += Vector2.Distance(def.Pontos[i - 1], def.Pontos[i]);
        Assert.True(length < straight * 1.3f + 20f, $"{length:F0} m of lanes for {straight:F0} m between the points");
    }

    [Fact]
    public void The_shortest_way_between_lanes_follows_the_graph_and_a_lane_to_itself_is_itself()
    {
        var g = TownPlan.Town;
        int from = g.Lanes[0].Id;
        Assert.Equal(new[] { from }, Rota.Caminho(g, from, from));
        foreach (var lane in g.Lanes)
        {
            var way = Rota.Caminho(g, from, lane.Id);
            Assert.NotNull(way);
            Assert.Equal(from, way![0]);
            Assert.Equal(lane.Id, way[^1]);
        }
        var next = g.Lanes[0].Next[0];
        Assert.Equal(new[] { from, next }, Rota.Caminho(g, from, next));
    }
}
