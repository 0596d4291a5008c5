namespace Garagem.Platform.Rendering;

/// <summary>A light: the directional sun, or a point or spot lamp.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Point;

    public Rgba Color { get; set; } = Rgba.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of point and spot lights, in metres.</summary>
    public float Range { get; set; } = 10f;

    public float SpotAngleDegrees { get; set; } = 30f;

    /// <summary>A lamp seen from afar (a street lamp's head): the renderer draws a soft glow round it where the level allows.</summary>
    public bool Glow { get; set; }

    public bool Enabled { get; set; } = true;
}
