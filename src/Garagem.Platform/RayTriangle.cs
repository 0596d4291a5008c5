using System.Numerics;

namespace Garagem.Platform;

/// <summary>A ray against one triangle, either face (Möller–Trumbore).</summary>
public static class RayTriangle
{
    /// <summary>
    /// True when the ray's line crosses the triangle; <paramref name="distance"/> is how far along the ray (negative
    /// behind its start, which the caller rules out with its own margin). A ray this close to the triangle's plane
    /// (<paramref name="parallel"/>) counts as missing it.
    /// </summary>
    public static bool Hit(Vector3 from, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, out float distance, float parallel = 1e-10f)
    {
        distance = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < parallel)
            return false;
        float inv = 1f / det;
        var s = from - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f)
            return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) * inv;
        if (v < 0f || u + v > 1f)
            return false;
        distance = Vector3.Dot(e2, q) * inv;
        return true;
    }
}
