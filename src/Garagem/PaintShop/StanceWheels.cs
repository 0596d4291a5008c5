using Garagem.Content;
using Garagem.Platform.Rendering;

namespace Garagem.PaintShop;

/// <summary>
/// Wheel meshes with another rim size: the same rim design with the rim taking a different share of the wheel's
/// radius (a big rim on a thin tyre). Built on first use and kept, one per wheel set and rim share in steps of 0.5 %.
/// </summary>
internal static class StanceWheels
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<(int Set, int Share), (Mesh Rim, Mesh Tyre)> s_cache = new();

    /// <summary>Rim and tyre meshes of the set with the rim at <paramref name="rimFraction"/> of the wheel's radius.</summary>
    public static (Mesh Rim, Mesh Tyre) For(int set, float rimFraction)
    {
        int share = (int)MathF.Round(Math.Clamp(rimFraction, 0.31f, 0.89f) * 200f);
        lock (s_lock)
        {
            if (!s_cache.TryGetValue((set, share), out var meshes))
            {
                var stock = WheelSets.All[set];
                var def = new WheelSetDefinition(stock.Index, stock.Name, stock.RimStyle, stock.Spokes, stock.RimColor, stock.Chrome,
                    stock.TyreWidth, share / 200f);
                var built = WheelMeshes.Build(def);
                meshes = (built.Rim, built.Tyre);
                s_cache[(set, share)] = meshes;
            }
            return meshes;
        }
    }
}
