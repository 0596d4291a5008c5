using Garagem.Platform.Rendering;

namespace Garagem.Content;

/// <summary>Small tiling textures made in code (seeded, so every run looks the same).</summary>
internal static class Textures
{
    /// <summary>A colour with blotchy and speckled brightness changes of the given strength.</summary>
    public static Texture Noise(string name, Rgba baseColor, float strength, int seed)
    {
        const int size = 64;
        var tex = new Texture(size, size) { Name = name };
        var rng = new Random(seed);
        // A coarse 8x8 lattice, wrapped so the texture tiles, blended with per-pixel speckle.
        var coarse = new float[8, 8];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                coarse[x, y] = (float)rng.NextDouble() * 2f - 1f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float fx = x / 8f, fy = y / 8f;
                int x0 = (int)fx, y0 = (int)fy;
                float tx = fx - x0, ty = fy - y0;
                float a = coarse[x0 % 8, y0 % 8], b = coarse[(x0 + 1) % 8, y0 % 8];
                float c = coarse[x0 % 8, (y0 + 1) % 8], d = coarse[(x0 + 1) % 8, (y0 + 1) % 8];
                float blotch = Lerp(Lerp(a, b, tx), Lerp(c, d, tx), ty);
                float speck = (float)rng.NextDouble() * 2f - 1f;
                float k = 1f + strength * (0.6f * blotch + 0.4f * speck);
                tex.SetPixel(x, y, baseColor.Scaled(k));
            }
        }
        return tex;
    }

    /// <summary>Square floor tiles with thin grout lines, two tiles a side.</summary>
    public static Texture Tiles(string name, Rgba tile, Rgba grout)
    {
        const int size = 128;
        var tex = new Texture(size, size) { Name = name };
        var rng = new Random(3);
        var shades = new float[4];
        for (int i = 0; i < 4; i++)
            shades[i] = 0.96f + (float)rng.NextDouble() * 0.06f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool line = x % 64 < 2 || y % 64 < 2;
                var c = line ? grout : tile.Scaled(shades[(x / 64) + 2 * (y / 64)] - 0.02f * (float)rng.NextDouble());
                tex.SetPixel(x, y, c);
            }
        }
        return tex;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
