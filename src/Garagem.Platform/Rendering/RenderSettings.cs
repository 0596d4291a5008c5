namespace Garagem.Platform.Rendering;

/// <summary>
/// The current scene's look: ambient light, fog and how far its shadows need to reach. Each scene starts from the
/// defaults, so one scene's fog never leaks into the next.
/// </summary>
public sealed class RenderSettings
{
    public static readonly Rgba DefaultAmbient = new(0.45f, 0.47f, 0.52f);
    public static readonly Rgba DefaultFogColor = Rgba.Hex("#A9C1D9");

    public Rgba Ambient { get; set; } = DefaultAmbient;

    public Rgba FogColor { get; set; } = DefaultFogColor;

    /// <summary>Distance at which fog is complete; 0 turns fog off.</summary>
    public float FogEnd { get; set; }

    /// <summary>
    /// How far from the camera the scene needs sun shadows, in metres; 0 leaves it to the quality level. A small
    /// room sets its size, so the level's shadow map covers only that and its texels shrink to match.
    /// </summary>
    public float ShadowDistance { get; set; }

    /// <summary>Whether the scene is outdoors under a sky dome (gradient, sun, clouds, stars) rather than a plain background.</summary>
    public bool Sky { get; set; }

    /// <summary>Brightness the picture is exposed at before the filmic curve (1 = as lit).</summary>
    public float Exposure { get; set; } = DefaultExposure;

    public const float DefaultExposure = 1f;

    /// <summary>Back to the defaults (the host calls it before each scene is built).</summary>
    public void Reset()
    {
        Ambient = DefaultAmbient;
        FogColor = DefaultFogColor;
        FogEnd = 0f;
        ShadowDistance = 0f;
        Sky = false;
        Exposure = DefaultExposure;
    }
}
