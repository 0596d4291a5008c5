/*
 * Supplies the materials that generated geometry is drawn with, so that many renderers can share
 * one object. Fixed looks are built once, at type initialisation, and bypass the cache. Paints and
 * trims depend on a colour, so they go through Get, which creates a material on first request and
 * hands back the same object afterwards. Since instances are shared, changing a property on one
 * changes everything drawn with it.
 */
using Garagem.Platform.Rendering;

namespace Garagem.Content;

/// <summary>Materials shared by every generated car and prop; paints and trims are cached by colour.</summary>
internal static class ContentMaterials
{
    private static readonly object s_lock = new();
    /// <summary>
    /// Guarded by s_lock. Entries are never removed, so each distinct key keeps its material alive
    /// for the life of the process.
    /// </summary>
    private static readonly Dictionary<(Rgba, float, float, string), Material> s_cache = new();

    public static readonly Material Glass = Make("Vidro", "#1C2833", 0.25f, 0.95f);
    public static readonly Material Interior = Make("Interior", "#2B2C31", 0f, 0.2f);
    public static readonly Material Under = Make("Chassi", "#121315", 0f, 0.1f);
    public static readonly Material Chrome = Make("Cromado", "#D9DDE2", 0.9f, 0.9f);
    public static readonly Material Rubber = Make("Borracha", "#1B1B1D", 0f, 0.15f);
    public static readonly Material Hub = Make("Cubo", "#3B3E44", 0.4f, 0.4f);
    public static readonly Material PlateWhite = Make("Placa", "#F1F2F0", 0f, 0.4f);
    public static readonly Material PlateBlue = Make("PlacaFaixa", "#1F4AA8", 0f, 0.4f);
    /// <summary>
    /// Lenses start with their unlit emission, matching lamps that are off after building;
    /// CarRig.SetLamp later switches the glow per lamp.
    /// </summary>
    public static readonly Material HeadLens = Lens("LenteFarol", "#E9EEF5", LampLook.HeadOff);
    public static readonly Material TailLens = Lens("LenteFreio", "#A8121C", LampLook.TailOff);
    public static readonly Material IndicatorLens = Lens("LenteSeta", "#E38B12", LampLook.IndicatorOff);
    public static readonly Material SpeakerCone = Make("ConeAltoFalante", "#1A1A1C", 0f, 0.3f);
    public static readonly Material SpeakerRing = Make("AroAltoFalante", "#B8BDC4", 0.8f, 0.8f);

    private static Material Make(string name, string hex, float metallic, float smoothness) =>
        new(name) { Color = Rgba.Hex(hex), Metallic = metallic, Smoothness = smoothness };

    private static Material Lens(string name, string hex, Rgba emission) =>
        new(name) { Color = Rgba.Hex(hex), Emission = emission, Metallic = 0.1f, Smoothness = 0.9f, LensGlow = true };

    /// <summary>A shared material of the colour and finish; the same arguments give the same object.</summary>
    public static Material Get(string name, Rgba color, float metallic, float smoothness)
    {
        lock (s_lock)
        {
            // Floats compare exactly, so a smoothness of 0.7 and 0.7001 give two materials.
            var key = (color, metallic, smoothness, name);
            if (!s_cache.TryGetValue(key, out var m))
            {
                m = new Material(name) { Color = color, Metallic = metallic, Smoothness = smoothness };
                s_cache[key] = m;
            }
            return m;
        }
    }

    /// <summary>
    /// The car's name is part of the key, so two models with the same colour still get separate
    /// paints.
    /// </summary>
    public static Material Paint(CarDefinition car, bool metallic) =>
        Get("Pintura " + car.Name, car.Paint, metallic ? 0.3f : 0.05f, 0.7f);

    public static Material Trim(Rgba color) => Get("Acabamento", color, 0.2f, 0.45f);
}
