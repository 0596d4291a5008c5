namespace Garagem.Desktop.Rendering;

/// <summary>
/// Draw order: opaque things nearest first, so the depth test rejects hidden pixels before they are shaded, with
/// the ground's layers (<see cref="Garagem.Platform.Rendering.MeshRenderer.GroundLayer"/>) after everything that stands
/// on them; see-through things farthest first, so each blends over what lies behind it.
/// </summary>
public static class DrawOrder
{
    // Cached delegates: sorting with a method group or an IComparer makes a new delegate on every call.
    private static readonly Comparison<DrawItem> s_nearestFirst = static (a, b) =>
    {
        int la = a.Renderer.GroundLayer, lb = b.Renderer.GroundLayer;
        return la != lb ? la.CompareTo(lb) : a.DistanceSquared.CompareTo(b.DistanceSquared);
    };
    private static readonly Comparison<DrawItem> s_farthestFirst = static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);

    public static void SortOpaque(Span<DrawItem> items) => items.Sort(s_nearestFirst);

    public static void SortTransparent(Span<DrawItem> items) => items.Sort(s_farthestFirst);
}
