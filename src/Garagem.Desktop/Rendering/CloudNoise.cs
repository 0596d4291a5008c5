/*
 * Fills one random lattice per octave, then gives each texel the weighted sum of the four
 * lattices, smoothly interpolated. Every octave has twice the cells a side and half the weight of
 * the one before.
 */
using GameTexture = Garagem.Platform.Rendering.Texture;

namespace Garagem.Desktop.Rendering;

/// <summary>The sky's cloud layer: a small tiling noise texture made at load.</summary>
public static class CloudNoise
{
    /// <summary>Tiling value noise in four octaves, brightness in 0..1 (seeded, so every run looks the same).</summary>
    public static GameTexture Make(int size, int seed)
    {
        var tex = new GameTexture(size, size, mipChain: true) { Name = "ceu-nuvens", WideSurface = true };
        var rng = new Random(seed);
        const int octaves = 4;
        var lattices = new float[octaves][];
        for (int o = 0; o < octaves; o++)
        {
            // Gives 4, 8, 16 and 32 cells a side; the sampling loop must repeat this formula to
            // index the lattice correctly.
            int cells = 4 << o;
            lattices[o] = new float[cells * cells];
            for (int k = 0; k < lattices[o].Length; k++)
                lattices[o][k] = (float)rng.NextDouble();
        }
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float v = 0f, amplitude = 0.5f, total = 0f;
                for (int o = 0; o < octaves; o++)
                {
                    int cells = 4 << o;
                    // With size 256, x = 100 and 4 cells, fx is 1.5625: column 1, 0.5625 of the
                    // way to column 2.
                    float fx = x * cells / (float)size, fy = y * cells / (float)size;
                    int x0 = (int)fx, y0 = (int)fy;
                    float tx = Fade(fx - x0), ty = Fade(fy - y0);
                    var l = lattices[o];
                    // The modulo wraps the last cell's right neighbour to column 0, so opposite
                    // edges join.
                    float a = l[(y0 % cells) * cells + x0 % cells], b = l[(y0 % cells) * cells + (x0 + 1) % cells];
                    float c = l[((y0 + 1) % cells) * cells + x0 % cells], d = l[((y0 + 1) % cells) * cells + (x0 + 1) % cells];
                    v += amplitude * (a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty);
                    total += amplitude;
                    amplitude *= 0.5f;
                }
                // The weights sum to 0.9375, so dividing restores the full range.
                float g = v / total;
                tex.SetPixel(x, y, new Garagem.Platform.Rendering.Rgba(g, g, g));
            }
        }
        return tex;
    }

    /// <summary>
    /// Its slope is zero at 0 and 1, which hides creases at cell borders.
    /// </summary>
    private static float Fade(float t) => t * t * (3f - 2f * t);
}
