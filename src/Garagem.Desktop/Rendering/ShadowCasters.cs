using System.Numerics;

namespace Garagem.Desktop.Rendering;

/// <summary>
/// Which casters go into the sun's shadow map. A caster's shadow runs down the sunlight as a cylinder of its own
/// radius; it matters only when that cylinder passes through the sphere the map covers, from no further up the
/// beam than the caster reach. Casters smaller than a few texels leave nothing the map can hold and are skipped.
/// </summary>
public static class ShadowCasters
{
    /// <summary>Whether a caster's shadow can land in the covered sphere, and the caster is big enough to show.</summary>
    /// <param name="centre">Caster's bounding sphere centre.</param>
    /// <param name="radius">Caster's bounding sphere radius.</param>
    /// <param name="coveredCentre">Centre of the sphere the shadow map covers.</param>
    /// <param name="coveredRadius">Its radius.</param>
    /// <param name="sunDirection">Direction the sunlight travels.</param>
    /// <param name="casterReach">How far beyond the sphere, towards the sun, casters still count.</param>
    /// <param name="minRadius">Casters with a smaller radius are left out (0 keeps all).</param>
    public static bool Casts(Vector3 centre, float radius, Vector3 coveredCentre, float coveredRadius, Vector3 sunDirection,
        float casterReach, float minRadius)
    {
        if (radius < minRadius)
            return false;
        float len = sunDirection.Length();
        var toSun = len > 1e-6f ? -sunDirection / len : Vector3.UnitY;
        var d = centre - coveredCentre;
        float along = Vector3.Dot(d, toSun);
        float reach = coveredRadius + radius;
        // Wholly down-beam of the sphere, or further up it than the reach: nothing it casts falls inside.
        if (along < -reach || along > reach + MathF.Max(casterReach, 0f))
            return false;
        var across = d - along * toSun;
        return across.LengthSquared() <= reach * reach;
    }

    /// <summary>Moves the casters that pass <see cref="Casts"/> to the front of the span (order kept); returns how many.</summary>
    public static int Keep(Span<DrawItem> casters, Vector3 coveredCentre, float coveredRadius, Vector3 sunDirection,
        float casterReach, float minRadius)
    {
        int kept = 0;
        for (int i = 0; i < casters.Length; i++)
            if (Casts(casters[i].Centre, casters[i].Radius, coveredCentre, coveredRadius, sunDirection, casterReach, minRadius))
                casters[kept++] = casters[i];
        return kept;
    }
}
