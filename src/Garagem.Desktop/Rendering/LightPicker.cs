using System.Numerics;

namespace Garagem.Desktop.Rendering;

/// <summary>
/// Chooses the point and spot lights one draw gets: only those whose reach, and for a spot whose cone, touches its
/// bounds, the closest (relative to their reach) first. Without the cone test a car's own lamps, which shine away from
/// it, took its few slots at Baixa and left it unlit by the street lamp over it.
/// </summary>
public static class LightPicker
{
    /// <summary>
    /// Writes into <paramref name="chosen"/> the indices of at most <paramref name="max"/> lights of
    /// <paramref name="lights"/> that reach the sphere, strongest first; returns how many.
    /// </summary>
    public static int Pick(ReadOnlySpan<LocalLight> lights, Vector3 centre, float radius, int max, Span<int> chosen)
    {
        max = Math.Min(max, chosen.Length);
        if (max <= 0)
            return 0;
        Span<float> scores = stackalloc float[max];
        int count = 0;
        for (int i = 0; i < lights.Length; i++)
        {
            ref readonly var l = ref lights[i];
            float gap = Vector3.Distance(l.Position, centre) - radius;
            if (gap >= l.Range || !ConeReaches(l, centre, radius))
                continue;
            // Gap as a fraction of the reach: a strong lamp far off can matter more than a weak one close by.
            float score = MathF.Max(gap, 0f) / l.Range;
            int at = count;
            while (at > 0 && scores[at - 1] > score)
                at--;
            if (at >= max)
                continue;
            int last = Math.Min(count, max - 1);
            for (int k = last; k > at; k--)
            {
                scores[k] = scores[k - 1];
                chosen[k] = chosen[k - 1];
            }
            scores[at] = score;
            chosen[at] = i;
            if (count < max)
                count++;
        }
        return count;
    }

    /// <summary>Whether a spot's cone meets the sphere (always for a point light).</summary>
    public static bool ConeReaches(in LocalLight l, Vector3 centre, float radius)
    {
        if (l.CosEdge <= -1f)
            return true;
        var v = centre - l.Position;
        float along = Vector3.Dot(v, l.Direction);
        float cos = l.CosEdge;
        if (cos >= 0f && along < -radius)
            return false;
        // Distance from the sphere's centre to the cone's surface, measured square to it.
        float sin = MathF.Sqrt(MathF.Max(1f - cos * cos, 0f));
        float across = MathF.Sqrt(MathF.Max(v.LengthSquared() - along * along, 0f));
        return cos * across - along * sin <= radius;
    }
}
