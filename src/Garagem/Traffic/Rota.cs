using System.Numerics;
using Garagem.Town;

namespace Garagem.Traffic;

/// <summary>What a driver does at the end of its route.</summary>
public enum FimDaRota
{
    /// <summary>Carries on from the last lane as traffic does (random turns).</summary>
    Seguir,

    /// <summary>Stops in a space beside the last lane, lined up with it (<see cref="Rota.Vaga"/>).</summary>
    Estacionar,
}

/// <summary>
/// A given way through the road graph for a <see cref="MotoristaTrafego"/> instead of its random turns, and how to
/// drive it: a speed profile, whether lights and other cars count, a parking stop at the end and a drifted turn.
/// Made once when a run starts; the driver only reads it.
/// </summary>
public sealed class Rota
{
    /// <summary>The lanes in order; each follows the one before it in the graph.</summary>
    public required int[] Faixas { get; init; }

    /// <summary>Top speed wanted, m/s (the lanes' limits are not kept).</summary>
    public float Velocidade { get; init; } = 60f;

    /// <summary>Speed through a right-angle junction turn, m/s; wider turns are taken faster.</summary>
    public float VelocidadeCurva { get; init; } = 11f;

    /// <summary>Braking before a turn, m/s², and the side acceleration kept round a lane's own bends.</summary>
    public float Desaceleracao { get; init; } = 6f;
    public float AceleracaoLateral { get; init; } = 7f;

    /// <summary>Drives through red lights and stop lines and takes no notice of other cars, as in a closed-road run.</summary>
    public bool IgnorarRegras { get; init; }

    /// <summary>How far towards the road's centre line it drives, as a share of the lane's offset (1: on the line, clear of cars queued in the lanes).</summary>
    public float Desvio { get; init; }

    public FimDaRota Fim { get; init; }

    /// <summary>The parking space's centre and the way it faces (unit), for <see cref="FimDaRota.Estacionar"/>.</summary>
    public Vector2 Vaga { get; init; }
    public Vector2 RumoVaga { get; init; } = Vector2.UnitY;

    /// <summary>Index in <see cref="Faixas"/> of the lane whose turn at its end is drifted (handbrake, then throttle and counter-steer); −1 for none.</summary>
    public int Derrapagem { get; init; } = -1;

    /// <summary>Speed at which the drifted turn is entered, m/s, and the body slip held through it, degrees.</summary>
    public float VelocidadeDerrapagem { get; init; } = 16f;
    public float AnguloDerrapagem { get; init; } = 25f;

    /// <summary>
    /// A route through ground points in order: from the lane under the start, to the lane passing nearest each point
    /// (arriving the way from the point before), joined by the shortest ways through the graph. Throws when a point
    /// cannot be reached.
    /// </summary>
    public static int[] Atraves(RoadGraph g, Vector2 start, Vector2 heading, ReadOnlySpan<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(g);
        var lanes = new List<int> { Nearest(g, start, heading) };
        var from = start;
        for (int i = 0; i < points.Length; i++)
        {
            var d = points[i] - from;
            var dir = d.LengthSquared() > 1e-4f ? Vector2.Normalize(d) : heading;
            int to = Nearest(g, points[i], dir);
            var way = Caminho(g, lanes[^1], to) ?? throw new InvalidOperationException($"no way to ({points[i].X}, {points[i].Y})");
            for (int k = 1; k < way.Length; k++)
                lanes.Add(way[k]);
            from = points[i];
        }
        return lanes.ToArray();
    }

    // The lane passing nearest a point that runs the given way there: at a junction the crossing road's lanes pass
    // as near, so a lane across the way counts as if it were far off.
    private static int Nearest(RoadGraph g, Vector2 at, Vector2 heading)
    {
        int best = -1;
        float bestScore = float.MaxValue;
        foreach (var lane in g.Lanes)
        {
            var (along, offset) = RoadGraph.Project(lane, at);
            var (_, dir) = RoadGraph.Along(lane, along);
            float score = offset + (1f - Vector2.Dot(dir, heading)) * 20f;
            if (score < bestScore)
            {
                bestScore = score;
                best = lane.Id;
            }
        }
        return best;
    }

    /// <summary>The shortest lane sequence from one lane to another (both included; one lane when they are the same); null when there is none.</summary>
    public static int[]? Caminho(RoadGraph g, int from, int to)
    {
        ArgumentNullException.ThrowIfNull(g);
        if (from == to)
            return new[] { from };
        var dist = new float[g.Lanes.Count];
        var prev = new int[g.Lanes.Count];
        Array.Fill(dist, float.MaxValue);
        Array.Fill(prev, -1);
        var open = new PriorityQueue<int, float>();
        dist[from] = 0f;
        open.Enqueue(from, 0f);
        while (open.TryDequeue(out int lane, out float at))
        {
            if (at > dist[lane])
                continue;
            if (lane == to)
                break;
            foreach (int next in g.Lanes[lane].Next)
            {
                float cost = at + g.Lanes[next].Length;
                if (cost < dist[next])
                {
                    dist[next] = cost;
                    prev[next] = lane;
                    open.Enqueue(next, cost);
                }
            }
        }
        if (prev[to] < 0)
            return null;
        var way = new List<int>();
        for (int l = to; l >= 0; l = prev[l])
            way.Add(l);
        way.Reverse();
        return way.ToArray();
    }
}
