/*
 * Holds the fixed table of wheel sets, built once when the class is first used. Each entry passes
 * through the checks in WheelSetDefinition's constructor, and WheelMeshes.Build turns an entry
 * into meshes and a material.
 */
using Garagem.Platform.Rendering;

namespace Garagem.Content;

/// <summary>The fifteen wheel sets every car can wear.</summary>
public static class WheelSets
{
    /// <summary>
    /// Each entry's index equals its position in the list, so keep them in step. A spoke count
    /// outside 3 to 12, or a rim fraction not between 0.3 and 0.9, throws while the table is being
    /// built, which makes the whole class unusable rather than one set.
    /// </summary>
    public static IReadOnlyList<WheelSetDefinition> All { get; } = new WheelSetDefinition[]
    {
        new(0, "Aço Popular", RimStyle.Steel, 5, Rgba.Hex("#9EA3A8"), false, 0.18f, 0.58f),
        new(1, "Estrela Cinco", RimStyle.Star, 5, Rgba.Hex("#C4C9CF"), false, 0.20f, 0.64f),
        new(2, "Raio Clássico", RimStyle.Spokes, 8, Rgba.Hex("#E6E9EC"), true, 0.19f, 0.62f),
        new(3, "Turbina", RimStyle.Turbine, 12, Rgba.Hex("#4A4F57"), false, 0.21f, 0.66f),
        new(4, "Colmeia Dourada", RimStyle.Mesh, 8, Rgba.Hex("#C9A23A"), false, 0.22f, 0.68f),
        new(5, "Tridente", RimStyle.Star, 3, Rgba.Hex("#4A4D54"), false, 0.22f, 0.70f),
        new(6, "Prato Fundo", RimStyle.Dish, 6, Rgba.Hex("#DDE2E6"), true, 0.25f, 0.66f),
        new(7, "Trilha 4x4", RimStyle.Steel, 6, Rgba.Hex("#B8A07A"), false, 0.29f, 0.52f),
        new(8, "Bipartida Bronze", RimStyle.Split, 5, Rgba.Hex("#9A6633"), false, 0.22f, 0.70f),
        new(9, "Doze Raios", RimStyle.Spokes, 12, Rgba.Hex("#F0F2F4"), true, 0.20f, 0.66f),
        new(10, "Lua Cheia", RimStyle.Disc, 4, Rgba.Hex("#F2F2F2"), false, 0.19f, 0.62f),
        new(11, "Flecha Vermelha", RimStyle.Star, 6, Rgba.Hex("#D0202A"), false, 0.21f, 0.68f),
        new(12, "Banda Branca", RimStyle.Vintage, 4, Rgba.Hex("#F4F1E6"), false, 0.19f, 0.56f),
        new(13, "Hélice Azul", RimStyle.Turbine, 7, Rgba.Hex("#2C6FD1"), false, 0.21f, 0.64f),
        new(14, "Neon Verde", RimStyle.Split, 7, Rgba.Hex("#7ED321"), false, 0.24f, 0.72f),
    };
}
