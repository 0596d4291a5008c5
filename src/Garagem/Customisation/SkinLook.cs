using System.Runtime.CompilerServices;
using Garagem.Platform.Rendering;

namespace Garagem.Customisation;

/// <summary>
/// Puts a skin on a material and takes it off. The renderer multiplies the texture by the material's colour, so a
/// skin shows the picture as it is only over white: the paint colour (and any texture the paint had) is kept aside
/// while a skin is on and comes back when it goes.
/// </summary>
internal static class SkinLook
{
    private static readonly ConditionalWeakTable<Material, StrongBox<(Rgba Color, Texture? Texture)>> s_paintUnderSkin = new();

    /// <summary>Whether a skin put on here is on the material.</summary>
    public static bool HasSkin(Material material) => s_paintUnderSkin.TryGetValue(material, out _);

    public static void Apply(Material material, Texture skin)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(skin);
        // A second skin replaces the first; the paint kept aside is still the one from before the first.
        if (!s_paintUnderSkin.TryGetValue(material, out _))
            s_paintUnderSkin.Add(material, new StrongBox<(Rgba, Texture?)>((material.Color, material.MainTexture)));
        material.Color = Rgba.White;
        // Laid once over the body: the roof and the bumpers reach past the picture's edges and keep the edge colours.
        skin.ClampToEdge = true;
        material.MainTexture = skin;
    }

    /// <summary>Changes the paint kept under a skin; false (nothing changed) when the material has no skin on.</summary>
    public static bool SetPaintUnderSkin(Material material, Rgba color)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (!s_paintUnderSkin.TryGetValue(material, out var paint))
            return false;
        paint.Value = (color, paint.Value.Texture);
        return true;
    }

    /// <summary>Takes the skin off and gives the material back the look it had before; a material without one is left alone.</summary>
    public static void Remove(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (!s_paintUnderSkin.TryGetValue(material, out var paint))
            return;
        (material.Color, material.MainTexture) = paint.Value;
        s_paintUnderSkin.Remove(material);
    }
}
