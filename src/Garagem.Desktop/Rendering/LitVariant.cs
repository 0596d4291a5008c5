namespace Garagem.Desktop.Rendering;

/// <summary>
/// One compiled form of the lighting shader. Everything that changes the cost per pixel is decided when the
/// shader is compiled (a software rasteriser pays for both sides of a branch), so each combination is its own program.
/// </summary>
/// <param name="LocalLights">Point and spot lights the program loops over (0..<see cref="MaxLocalLights"/>).</param>
/// <param name="Sun">Whether the first directional light (the sun) is lit, and shadowed when <paramref name="ShadowTaps"/> is above 0.</param>
/// <param name="ShadowTaps">0 no shadows, 1 one hard tap, 4 a 2×2 filtered (soft-edged) lookup.</param>
/// <param name="Specular">Highlights and the sky reflection.</param>
/// <param name="PerPixelView">View direction and fog per pixel; otherwise per vertex.</param>
/// <param name="AlphaTest">Drops nearly clear pixels (only the see-through pass needs it; opaque draws keep early depth tests).</param>
/// <param name="VertexLook">Reads a colour and a smoothness and metallic per vertex (joined pieces); meshes without them skip the cost.</param>
/// <param name="Plain">Leaves out the filmic curve (the render benchmark's plain look, to measure what the look costs).</param>
public readonly record struct LitVariant(int LocalLights, bool Sun, int ShadowTaps, bool Specular, bool PerPixelView, bool AlphaTest, bool VertexLook = false,
    bool Plain = false)
{
    /// <summary>Most point and spot lights one draw can get.</summary>
    public const int MaxLocalLights = 8;

    /// <summary>A small integer unique to each variant, for table lookups.</summary>
    public int Key =>
        Math.Clamp(LocalLights, 0, MaxLocalLights)
        | (Sun ? 1 << 4 : 0)
        | (ShadowTaps switch { 0 => 0, 1 => 1, _ => 2 }) << 5
        | (Specular ? 1 << 7 : 0)
        | (PerPixelView ? 1 << 8 : 0)
        | (AlphaTest ? 1 << 9 : 0)
        | (VertexLook ? 1 << 10 : 0)
        | (Plain ? 1 << 11 : 0);

    /// <summary>
    /// Whether the sun's angle is worked out per vertex: where there are no highlights and the view is per vertex
    /// too (Baixa): exact on flat faces, Gouraud on the smooth-shaded car bodies, and every pixel saves a normalise.
    /// </summary>
    public bool SunPerVertex => !Specular && !PerPixelView;

    /// <summary>The #define lines that select this variant in the shader sources.</summary>
    public string Defines()
    {
        int taps = !Sun ? 0 : ShadowTaps >= 4 ? 4 : ShadowTaps > 0 ? 1 : 0;
        return "#define NUM_LOCAL " + Math.Clamp(LocalLights, 0, MaxLocalLights) + "\n"
            + "#define SUN " + (Sun ? 1 : 0) + "\n"
            + "#define SHADOW_TAPS " + taps + "\n"
            + "#define SPECULAR " + (Specular ? 1 : 0) + "\n"
            + "#define PER_PIXEL_VIEW " + (PerPixelView ? 1 : 0) + "\n"
            + "#define ALPHA_TEST " + (AlphaTest ? 1 : 0) + "\n"
            + "#define VERTEX_LOOK " + (VertexLook ? 1 : 0) + "\n"
            + "#define SUN_PER_VERTEX " + (SunPerVertex ? 1 : 0) + "\n"
            + "#define TONE_MAP " + (Plain ? 0 : 1) + "\n";
    }
}
