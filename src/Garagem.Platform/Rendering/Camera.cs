namespace Garagem.Platform.Rendering;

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
