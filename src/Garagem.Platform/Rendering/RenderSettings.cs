namespace Garagem.Platform.Rendering;

/// <summary>
/// The current scene's look: ambient light, fog and how far its shadows need to reach. Each scene starts from the
/// defaults, so one scene's fog never leaks into the next.
/// </summary>
public sealed class RenderSettings
{
    public static readonly Rgba DefaultAmbient = new(0.45f, 0.47f, 0.52f);
    public static readonly Rgba DefaultFogColor = Rgba.Hex("#A9C1D9");

    private Rgba _ambient = DefaultAmbient;
    private Rgba _fogColor = DefaultFogColor;
    private float _fogEnd;
    private float _shadowDistance;

    /// <summary>Called with the operation's name before a change; the host throws there off its main thread.</summary>
    internal Action<string>? WriteGuard { get; set; }

    public Rgba Ambient
    {
        get => _ambient;
        set
        {
            if (_ambient == value)
                return;
            WriteGuard?.Invoke("RenderSettings.Ambient");
            _ambient = value;
        }
    }

    public Rgba FogColor
    {
        get => _fogColor;
        set
        {
            if (_fogColor == value)
                return;
            WriteGuard?.Invoke("RenderSettings.FogColor");
            _fogColor = value;
        }
    }

    /// <summary>Distance at which fog is complete; 0 turns fog off.</summary>
    public float FogEnd
    {
        get => _fogEnd;
        set
        {
            if (_fogEnd == value)
                return;
            WriteGuard?.Invoke("RenderSettings.FogEnd");
            _fogEnd = value;
        }
    }

    /// <summary>
    /// How far from the camera the scene needs sun shadows, in metres; 0 leaves it to the quality level. A small
    /// room sets its size, so the level's shadow map covers only that and its texels shrink to match.
    /// </summary>
    public float ShadowDistance
    {
        get => _shadowDistance;
        set
        {
            if (_shadowDistance == value)
                return;
            WriteGuard?.Invoke("RenderSettings.ShadowDistance");
            _shadowDistance = value;
        }
    }

    /// <summary>Whether the scene is outdoors under a sky dome (gradient, sun, clouds, stars) rather than a plain background.</summary>
    public bool Sky { get; set; }

    /// <summary>Brightness the picture is exposed at before the filmic curve (1 = as lit).</summary>
    public float Exposure { get; set; } = DefaultExposure;

    public const float DefaultExposure = 1f;

    /// <summary>
    /// A polished floor at y = 0 (drawn with this material) that, at levels that draw reflections, shows what stands on
    /// it (up to the size of a room's sign) mirrored underneath; null for none.
    /// </summary>
    public Material? MirrorFloor { get; set; }

    /// <summary>Back to the defaults (the host calls it before each scene is built).</summary>
    public void Reset()
    {
        Ambient = DefaultAmbient;
        FogColor = DefaultFogColor;
        FogEnd = 0f;
        ShadowDistance = 0f;
        Sky = false;
        Exposure = DefaultExposure;
        MirrorFloor = null;
    }
}
