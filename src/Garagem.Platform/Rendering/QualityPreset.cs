namespace Garagem.Platform.Rendering;

/// <summary>
/// What one quality level contains. Switching the level applies all of it at once; the renderer reads the rest
/// of the values each frame.
/// </summary>
/// <param name="Shadows">Shadow setting the level switches to.</param>
/// <param name="MaxLights">Most lights lit per frame (directional first, then the nearest lamps).</param>
/// <param name="DrawDistanceMetres">Farthest a camera draws; fog closes in before it. Infinity keeps each camera's own far plane.</param>
/// <param name="Specular">Whether surfaces get highlights.</param>
public readonly record struct QualityPreset(ShadowMode Shadows, int MaxLights, float DrawDistanceMetres, bool Specular)
{
    public const int Low = 0;
    public const int Medium = 1;
    public const int High = 2;

    // The renderer's light table holds eight slots.
    private static readonly QualityPreset[] s_levels =
    {
        new(ShadowMode.None, 4, 160f, false),
        new(ShadowMode.HardOnly, 6, 320f, true),
        new(ShadowMode.HardAndSoft, 8, float.PositiveInfinity, true),
    };

    /// <summary>The preset of a level (clamped to 0..2).</summary>
    public static QualityPreset For(int level) => s_levels[Math.Clamp(level, Low, High)];

    /// <summary>Far plane to draw with, given the camera's own.</summary>
    public float FarPlane(float cameraFar) => MathF.Min(cameraFar, DrawDistanceMetres);

    /// <summary>
    /// Fog end to draw with, given the scene's (0 = no fog). A shortened draw distance pulls the fog in ahead of
    /// it so the edge is never seen; a scene without fog stays clear.
    /// </summary>
    public float FogEnd(float sceneFogEnd) =>
        sceneFogEnd <= 0f ? 0f : MathF.Min(sceneFogEnd, DrawDistanceMetres * 0.9f);
}
