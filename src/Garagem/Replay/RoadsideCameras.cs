using System.Numerics;
using Garagem.Driving;

namespace Garagem.Replay;

/// <summary>
/// Fixed cameras beside the roads for the replay, like a broadcast's: one every <see cref="Spacing"/> metres along
/// each road's centre line, set back from its edge and raised, alternating sides. The roads come from one place
/// (<see cref="Roads"/>), so a richer road map only changes that function.
/// </summary>
public static class RoadsideCameras
{
    public const float Spacing = 40f;
    public const float SetBack = 9f;
    public const float Height = 3.2f;

    /// <summary>The roads' centre lines as (start X, start Z, end X, end Z).</summary>
    public static ReadOnlySpan<Vector4> Roads() => RoadLayout.CentreLines;

    private static Vector3[]? s_all;

    /// <summary>Whether a ground point is on a road (or the plaza): no camera stands there.</summary>
    public static bool OnRoad(float x, float z) => RoadLayout.IsRoad(x, z, 1.5f);

    /// <summary>Every camera's eye, made once.</summary>
    public static Vector3[] All() => s_all ??= Place(Roads(), OnRoad);

    /// <summary>Eyes along the roads, each on the first side clear of every road; one with both sides on a road is left out.</summary>
    public static Vector3[] Place(ReadOnlySpan<Vector4> roads, Func<float, float, bool> onRoad)
    {
        ArgumentNullException.ThrowIfNull(onRoad);
        var eyes = new List<Vector3>();
        for (int r = 0; r < roads.Length; r++)
        {
            var a = new Vector2(roads[r].X, roads[r].Y);
            var b = new Vector2(roads[r].Z, roads[r].W);
            float length = Vector2.Distance(a, b);
            if (length < 1f)
                continue;
            var along = (b - a) / length;
            var side = new Vector2(-along.Y, along.X);
            int n = Math.Max(1, (int)(length / Spacing));
            for (int i = 0; i < n; i++)
            {
                var centre = a + along * ((i + 0.5f) * length / n);
                float first = i % 2 == 0 ? 1f : -1f;
                for (int k = 0; k < 2; k++)
                {
                    var p = centre + side * (SetBack * (k == 0 ? first : -first));
                    if (onRoad(p.X, p.Y) || Taken(eyes, p))
                        continue;
                    eyes.Add(new Vector3(p.X, Height, p.Y));
                    break;
                }
            }
        }
        return eyes.ToArray();
    }

    // Where two roads meet their cameras would stand together: one is enough.
    private static bool Taken(List<Vector3> eyes, Vector2 p)
    {
        foreach (var e in eyes)
            if (Vector2.Distance(new Vector2(e.X, e.Z), p) < Spacing * 0.5f)
                return true;
        return false;
    }

    /// <summary>
    /// The camera that films a car at <paramref name="car"/>: the nearest, kept until another is clearly nearer
    /// (a third closer), so the view does not flicker between two at the same distance.
    /// </summary>
    public static int Choose(ReadOnlySpan<Vector3> eyes, Vector3 car, int current)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < eyes.Length; i++)
        {
            float d = Vector3.DistanceSquared(eyes[i], car);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        if (current >= 0 && current < eyes.Length && best != current)
        {
            float held = Vector3.DistanceSquared(eyes[current], car);
            if (bestDistance > held * (2f / 3f) * (2f / 3f))
                return current;
        }
        return best;
    }
}
