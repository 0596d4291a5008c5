using System.Runtime.CompilerServices;
using Garagem.Platform.Rendering;

namespace Garagem.Content;

/// <summary>Which closed solid each triangle of a generated mesh belongs to, so tests can check winding from outside.</summary>
internal static class MeshParts
{
    private static readonly ConditionalWeakTable<Mesh, int[]> s_solids = new();

    public static void Record(Mesh mesh, int[] solidPerTriangle) => s_solids.AddOrUpdate(mesh, solidPerTriangle);

    /// <summary>The solid id of each triangle (-1 for open faces); null for meshes not made here.</summary>
    public static int[]? SolidIds(Mesh mesh) => s_solids.TryGetValue(mesh, out var ids) ? ids : null;
}
