namespace Garagem.Platform.Rendering;

/// <summary>Surface look: colour, main texture, emission and how shiny it is.</summary>
public sealed class Material
{
    public Material(string name = "material") => Name = name;

    public string Name { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    public Texture? MainTexture { get; set; }

    public Rgba Emission { get; set; } = Rgba.Black;

    /// <summary>0 matte to 1 chrome.</summary>
    public float Metallic { get; set; }

    public float Smoothness { get; set; } = 0.5f;

    /// <summary>A lamp's lens: while its emission is bright, the renderer draws a soft glow round it where the level allows.</summary>
    public bool LensGlow { get; set; }

    public Material Clone() => new(Name + " (copia)")
    {
        Color = Color,
        MainTexture = MainTexture,
        Emission = Emission,
        Metallic = Metallic,
        Smoothness = Smoothness,
        LensGlow = LensGlow,
    };
}
