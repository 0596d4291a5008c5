namespace Garagem.Platform;

/// <summary>Draws a mesh with a material at its object's placement.</summary>
public sealed class MeshRenderer : Component
{
    private bool _ownsMaterial;

    public Mesh? Mesh { get; set; }

    /// <summary>The material, possibly shared with other renderers.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>This renderer's own copy of its material, made on first use so other objects keep their look.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                SharedMaterial = SharedMaterial?.Clone() ?? new Material();
                _ownsMaterial = true;
            }
            return SharedMaterial!;
        }
        set
        {
            SharedMaterial = value;
            _ownsMaterial = true;
        }
    }

    public bool Enabled { get; set; } = true;

    public bool CastShadows { get; set; } = true;
}

public enum LightKind
{
    Directional,
    Point,
    Spot,
}

/// <summary>A light: the directional sun, or a point or spot lamp.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Point;

    public Rgba Color { get; set; } = Rgba.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of point and spot lights, in metres.</summary>
    public float Range { get; set; } = 10f;

    public float SpotAngleDegrees { get; set; } = 30f;

    public bool Enabled { get; set; } = true;
}

/// <summary>A camera; the frontend draws from the active enabled camera with the highest depth.</summary>
public sealed class Camera : Component
{
    public float FieldOfViewDegrees { get; set; } = 60f;

    public float Near { get; set; } = 0.1f;

    public float Far { get; set; } = 1000f;

    public Rgba Background { get; set; } = Rgba.Hex("#87A9C9");

    public int Depth { get; set; }

    public bool Enabled { get; set; } = true;
}

public enum ShadowMode
{
    None,
    HardOnly,
    HardAndSoft,
}

/// <summary>
/// The current scene's look: ambient light and fog. Each scene starts from the defaults, so one scene's fog
/// never leaks into the next.
/// </summary>
public sealed class RenderSettings
{
    public static readonly Rgba DefaultAmbient = new(0.45f, 0.47f, 0.52f);
    public static readonly Rgba DefaultFogColor = Rgba.Hex("#A9C1D9");

    public Rgba Ambient { get; set; } = DefaultAmbient;

    public Rgba FogColor { get; set; } = DefaultFogColor;

    /// <summary>Distance at which fog is complete; 0 turns fog off.</summary>
    public float FogEnd { get; set; }

    /// <summary>Back to the defaults (the host calls it before each scene is built).</summary>
    public void Reset()
    {
        Ambient = DefaultAmbient;
        FogColor = DefaultFogColor;
        FogEnd = 0f;
    }
}

/// <summary>Global rendering quality: kept across scene loads, changed by the settings.</summary>
public sealed class QualitySettings
{
    /// <summary>0 low, 1 medium, 2 high. Setting it alone changes no other value; <see cref="SetLevel"/> applies the whole level.</summary>
    public int QualityLevel { get; set; } = 2;

    public ShadowMode Shadows { get; set; } = ShadowMode.HardAndSoft;

    /// <summary>The player's master switch: when false nothing casts shadows, whatever <see cref="Shadows"/> holds.</summary>
    public bool ShadowsAllowed { get; set; } = true;

    /// <summary>The shadows to draw: <see cref="Shadows"/> unless the player switched them off.</summary>
    public ShadowMode EffectiveShadows => ShadowsAllowed ? Shadows : ShadowMode.None;

    /// <summary>Everything the current level contains.</summary>
    public QualityPreset Preset => QualityPreset.For(QualityLevel);

    /// <summary>Switches to a level (clamped to 0..2) with all of its settings at once.</summary>
    public void SetLevel(int level)
    {
        QualityLevel = Math.Clamp(level, QualityPreset.Low, QualityPreset.High);
        Shadows = Preset.Shadows;
    }
}
