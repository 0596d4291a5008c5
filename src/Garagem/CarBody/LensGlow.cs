using Garagem.Platform.Rendering;

namespace Garagem.CarBody;

/// <summary>
/// The glow of one lamp lens shared by the lit objects that light it (tail lamp and brake lamp share a lens):
/// the brightest lit one wins, and the lens falls back to its dark glow when none is lit.
/// </summary>
public sealed class LensGlow
{
    private readonly List<LampGlow> _lit = new(2);
    private readonly Material _material;

    /// <summary>Takes the renderer's own material copy, so other cars using the same lens keep their look.</summary>
    public LensGlow(MeshRenderer lens)
    {
        ArgumentNullException.ThrowIfNull(lens);
        _material = lens.Material;
        Dark = _material.Emission;
    }

    /// <summary>Emission while nothing lights the lens.</summary>
    public Rgba Dark { get; }

    public Rgba Emission => _material.Emission;

    internal void Light(LampGlow source)
    {
        if (!_lit.Contains(source))
            _lit.Add(source);
        Apply();
    }

    internal void Unlight(LampGlow source)
    {
        _lit.Remove(source);
        Apply();
    }

    private void Apply()
    {
        var glow = Dark;
        float best = -1f;
        for (int i = 0; i < _lit.Count; i++)
        {
            var g = _lit[i].Glow;
            float level = g.R + g.G + g.B;
            if (level > best)
            {
                best = level;
                glow = g;
            }
        }
        _material.Emission = glow;
    }
}
