namespace Garagem.Platform.Rendering;

/// <summary>
/// What one quality level contains. Switching the level applies all of it at once; the renderer reads the rest
/// of the values each frame.
/// </summary>
/// <param name="Shadows">Shadow setting the level switches to.</param>
/// <param name="MaxLights">Most lights on one object (the sun first, then the lamps nearest to it).</param>
/// <param name="DrawDistanceMetres">Farthest a camera draws; fog closes in before it. Infinity keeps each camera's own far plane.</param>
/// <param name="Specular">Whether surfaces get highlights and the sky reflection.</param>
/// <param name="RenderScale">Fraction of the window's width and height the 3D scene is drawn at (then stretched); the UI always gets full resolution.</param>
/// <param name="ShadowMapSize">Side of the sun's shadow map, in texels.</param>
/// <param name="ShadowDistanceMetres">How far from the camera shadows are drawn; they fade out before it.</param>
/// <param name="PerPixelView">Whether the view direction and fog are worked out per pixel rather than per vertex.</param>
/// <param name="Fxaa">Whether edges are smoothed by a post pass over the finished scene.</param>
/// <param name="Mipmaps">Whether textures are sampled through their mip chain (trilinear) rather than the top level only.</param>
/// <param name="Anisotropy">Anisotropic filtering samples (1 = off).</param>
/// <param name="MaxShadowTaps">Most shadow-map lookups per pixel the level pays for (1 hard, 4 filtered), whatever a scene asks for.</param>
/// <param name="MinCasterTexels">Casters whose bounding radius is under this many shadow-map texels are left out of the map.</param>
/// <param name="Clouds">Whether an outdoor sky draws its drifting clouds.</param>
/// <param name="LampGlow">Whether lit lamps get a soft glow round them (lens glow).</param>
/// <param name="FloorReflection">Whether a scene's mirror floor (<see cref="RenderSettings.MirrorFloor"/>) shows what stands on it.</param>
public readonly record struct QualityPreset(
    ShadowMode Shadows,
    int MaxLights,
    float DrawDistanceMetres,
    bool Specular,
    float RenderScale,
    int ShadowMapSize,
    float ShadowDistanceMetres,
    bool PerPixelView,
    bool Fxaa,
    bool Mipmaps,
    int Anisotropy,
    int MaxShadowTaps,
    float MinCasterTexels,
    bool Clouds,
    bool LampGlow,
    bool FloorReflection = false)
{
    public const int Low = 0;
    public const int Medium = 1;
    public const int High = 2;

    /// <summary>Fraction of the shadow distance where shadows start fading out (they are gone at the distance).</summary>
    public const float ShadowFadeStart = 0.8f;

    /// <summary>The shadow distance a scene asks for so shadows are full strength out to <paramref name="metres"/> from the camera.</summary>
    public static float ShadowDistanceReaching(float metres) => MathF.Ceiling(metres / ShadowFadeStart) + 1f;

    // The renderer's per-object light table holds eight slots. Every level draws at the window's size: measured on
    // the software rasteriser, a half-size scene stretched over the window cost Baixa 0.75 ms more with the sun's
    // shadow on (one more target between the map and the window) and saved nothing without it. Below Alta a scene
    // that forces soft shadows still gets one hard tap, and small casters (thin posts, the car's trim) stay
    // out of the map.
    private static readonly QualityPreset[] s_levels =
    {
        new(ShadowMode.None, 4, 130f, false, 1f, 512, 25f, false, false, false, 1, 1, 3f, false, false),
        new(ShadowMode.HardOnly, 6, 320f, true, 1f, 1024, 45f, false, false, true, 1, 1, 1.5f, true, true),
        new(ShadowMode.HardAndSoft, 8, float.PositiveInfinity, true, 1f, 2048, 70f, true, true, true, 4, 4, 0f, true, true, true),
    };

    /// <summary>The preset of a level (clamped to 0..2).</summary>
    public static QualityPreset For(int level) => s_levels[Math.Clamp(level, Low, High)];

    /// <summary>Shadow-map lookups per pixel for a shadow setting at this level: 0 none, 1 hard, 4 filtered.</summary>
    public int ShadowTaps(ShadowMode mode)
    {
        int asked = mode switch
        {
            ShadowMode.HardOnly => 1,
            ShadowMode.HardAndSoft => 4,
            _ => 0,
        };
        return asked == 0 ? 0 : Math.Min(asked, MaxShadowTaps >= 4 ? 4 : 1);
    }

    /// <summary>
    /// How far from the camera shadows are drawn: the level's distance, no farther than the camera's far plane (as
    /// this level shortens it) nor than the scene asks (<paramref name="sceneDistance"/>, 0 = no limit).
    /// </summary>
    public float ShadowDistance(float cameraFar, float sceneDistance)
    {
        float distance = MathF.Min(ShadowDistanceMetres, FarPlane(cameraFar));
        return sceneDistance > 0f ? MathF.Min(distance, sceneDistance) : distance;
    }

    /// <summary>Far plane to draw with, given the camera's own.</summary>
    public float FarPlane(float cameraFar) => MathF.Min(cameraFar, DrawDistanceMetres);

    /// <summary>
    /// Fog end to draw with, given the scene's (0 = no fog). A shortened draw distance pulls the fog in ahead of
    /// it so the edge is never seen; a scene without fog stays clear.
    /// </summary>
    public float FogEnd(float sceneFogEnd) =>
        sceneFogEnd <= 0f ? 0f : MathF.Min(sceneFogEnd, DrawDistanceMetres * 0.9f);

    /// <summary>Pixel size of the 3D scene's target for a window of the given size (never below one pixel).</summary>
    public (int Width, int Height) SceneSize(int windowWidth, int windowHeight)
    {
        float s = Math.Clamp(RenderScale, 0.1f, 1f);
        return (Math.Max(1, (int)MathF.Round(windowWidth * s)), Math.Max(1, (int)MathF.Round(windowHeight * s)));
    }
}
