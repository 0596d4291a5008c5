using System.Numerics;

namespace Garagem.Desktop.Rendering;

/// <summary>
/// The sky's colours for a frame, worked out from what the scene sets (the camera's background, the fog colour and
/// the sun): the zenith, the horizon (the fog's own colour, so far things fade into the sky), the ground seen below
/// the horizon, the sun's glow, how dark the night is, and the hemisphere ambient (sky above, ground below) that
/// the lit shader blends by a surface's facing. Scenes without a sky keep their flat ambient's brightness.
/// </summary>
public readonly struct SkyLook
{
    /// <summary>Sun intensity at and above which it is full day; stars come out as it drops to a quarter of it.</summary>
    public const float DaySunIntensity = 0.8f;

    public Vector3 Zenith { get; init; }
    public Vector3 Horizon { get; init; }
    public Vector3 Ground { get; init; }
    public Vector3 SunGlow { get; init; }

    /// <summary>0 by day, 1 at night: how much the stars show.</summary>
    public float Night { get; init; }

    /// <summary>Ambient light from above and from below; their mean is the scene's flat ambient.</summary>
    public Vector3 AmbientSky { get; init; }
    public Vector3 AmbientGround { get; init; }

    /// <summary>
    /// Light on surfaces facing away from the sun, most on those facing straight away: the bright sky round the sun
    /// and the sunlit ground bounce some back. Without it a car's rear by day stood at the ambient alone, which the tone
    /// curve's toe took to a third of its colour.
    /// </summary>
    public Vector3 SunFill { get; init; }

    /// <summary>
    /// One colour for the whole sky where no dome is drawn (Baixa): the gradient a little above the horizon, where
    /// most of the sky in view lies. The bare horizon (the fog's colour) is the gradient's palest point: at dusk a
    /// bright lavender over a black road, far from the dome's sky at the other levels.
    /// </summary>
    public Vector3 Backdrop => Vector3.Lerp(Horizon, Zenith, BackdropBlend);

    /// <summary>How far from the horizon's colour to the zenith's <see cref="Backdrop"/> lies (the dome's at about 10°).</summary>
    public const float BackdropBlend = 0.45f;

    /// <summary>The share of the sun's light that <see cref="SunFill"/> gives.</summary>
    public const float FillShare = 0.4f;

    /// <param name="background">The camera's clear colour: the sky's overall colour.</param>
    /// <param name="fog">The fog colour; the horizon starts from it, and fog then takes the horizon's colour.</param>
    /// <param name="ambient">The scene's flat ambient.</param>
    /// <param name="sunColour">The sun's colour (not times its intensity).</param>
    /// <param name="sunIntensity">The sun's intensity (0 without a sun).</param>
    public static SkyLook From(Vector3 background, Vector3 fog, Vector3 ambient, Vector3 sunColour, float sunIntensity)
    {
        float day = Math.Clamp(sunIntensity / DaySunIntensity, 0f, 1f);
        float night = 1f - SmoothStep(0.25f, 1f, day);
        // The zenith is a deeper, more saturated shade of the background; the horizon is the fog, paler by day.
        var zenith = Vector3.Lerp(background * new Vector3(0.62f, 0.78f, 1.0f), background * 0.55f, night);
        // At dusk the horizon keeps a warm band of the set sun's light.
        var horizon = fog + sunColour * (0.1f * night * (1f - day));
        var ground = Vector3.Lerp(fog * new Vector3(0.55f, 0.58f, 0.5f), fog * 0.6f, night);
        // A low, dim sun (dusk) glows warmer and wider relative to the sky than the day's white one.
        var glow = sunColour * (0.35f + 0.65f * day) * MathF.Max(sunIntensity, 0.35f);
        // Hemisphere: a little more light from above, tinted by the sky; less from the ground, warmed by it.
        float skyBrightness = MathF.Max(Luma(background), 1e-3f);
        var skyTint = Vector3.Lerp(Vector3.One, background / skyBrightness, 0.25f);
        var ambientSky = ambient * 1.2f * skyTint;
        var ambientGround = 2f * ambient - ambientSky;
        ambientGround = Vector3.Max(ambientGround, ambient * 0.5f);
        return new SkyLook
        {
            Zenith = zenith,
            Horizon = horizon,
            Ground = ground,
            SunGlow = glow,
            Night = night,
            AmbientSky = ambientSky,
            AmbientGround = ambientGround,
            SunFill = sunColour * (sunIntensity * FillShare) * skyTint,
        };
    }

    /// <summary>An indoor scene: a little more ambient from the ceiling's side, and reflections of the room's own brightness.</summary>
    public static SkyLook Indoor(Vector3 ambient) => new()
    {
        Zenith = ambient * 1.5f,
        Horizon = ambient,
        Ground = ambient * 0.5f,
        AmbientSky = ambient * 1.1f,
        AmbientGround = ambient * 0.9f,
    };

    /// <summary>
    /// The shaders' filmic curve (<see cref="LitShaderSource.ToneMapGlsl"/>) on the CPU, for a clear colour that must
    /// meet fogged geometry without a seam. Keep the two in step.
    /// </summary>
    public static Garagem.Platform.Rendering.Rgba ToneMapped(Vector3 c, float exposure) =>
        new(Curve(c.X, exposure), Curve(c.Y, exposure), Curve(c.Z, exposure));

    private static float Curve(float c, float exposure)
    {
        float x = c * c * (0.68f * exposure);
        return MathF.Sqrt(Math.Clamp(x * (2.51f * x + 0.03f) / (x * (2.43f * x + 0.59f) + 0.14f), 0f, 1f));
    }

    private static float Luma(Vector3 c) => 0.299f * c.X + 0.587f * c.Y + 0.114f * c.Z;

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
