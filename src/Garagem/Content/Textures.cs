using Garagem.Platform.Rendering;

namespace Garagem.Content;

/// <summary>Small tiling textures made in code (seeded, so every run looks the same).</summary>
internal static class Textures
{
    /// <summary>A colour with blotchy and speckled brightness changes of the given strength.</summary>
    public static Texture Noise(string name, Rgba baseColor, float strength, int seed)
    {
        const int size = 64;
        var tex = new Texture(size, size, mipChain: true) { Name = name, WideSurface = true };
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
        var tex = new Texture(size, size, mipChain: true) { Name = name, WideSurface = true };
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

    /// <summary>
    /// Road asphalt: fine grain, broad worn and patched areas, and sparse pale stones of the aggregate; mip-mapped so
    /// the road far off settles to an even grey instead of shimmering.
    /// </summary>
    public static Texture Asphalt(string name, Rgba baseColor, int seed)
    {
        const int size = 128;
        var tex = new Texture(size, size, mipChain: true) { Name = name, WideSurface = true };
        var rng = new Random(seed);
        var wear = new Lattice(rng, 4);
        var blotch = new Lattice(rng, 16);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                float worn = wear.At(u, v);
                float k = 1f + 0.14f * (worn - 0.5f) + 0.1f * (blotch.At(u, v) - 0.5f) + 0.16f * ((float)rng.NextDouble() - 0.5f);
                // A darker patch where the lattice dips: an old repair.
                float patch = Math.Clamp((0.3f - worn) / 0.1f, 0f, 1f);
                k -= 0.05f * patch * patch * (3f - 2f * patch);
                double stone = rng.NextDouble();
                if (stone < 0.02)
                    k += 0.35f;
                else if (stone < 0.05)
                    k -= 0.12f;
                tex.SetPixel(x, y, baseColor.Scaled(k));
            }
        }
        return tex;
    }

    /// <summary>Grass: broad patches from lush to dry, a finer mottle and blade-sized speckle, mip-mapped.</summary>
    public static Texture Grass(string name, Rgba lush, Rgba dry, int seed)
    {
        const int size = 128;
        var tex = new Texture(size, size, mipChain: true) { Name = name, WideSurface = true };
        var rng = new Random(seed);
        var patches = new Lattice(rng, 4);
        var mottle = new Lattice(rng, 16);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                float p = patches.At(u, v);
                float t = Math.Clamp((p - 0.35f) * 2.2f, 0f, 1f);
                var c = Rgba.Lerp(lush, dry, t * 0.7f);
                float k = 1f + 0.16f * (mottle.At(u, v) - 0.5f) + 0.22f * ((float)rng.NextDouble() - 0.5f);
                tex.SetPixel(x, y, c.Scaled(k));
            }
        }
        return tex;
    }

    /// <summary>
    /// Pavement: 1 m square concrete slabs in rows offset by half a slab, each a shade of its own, with grout lines,
    /// a fine grain and a few darker stains; the texture covers 2 m, two rows of two slabs.
    /// </summary>
    public static Texture Slabs(string name, Rgba slab, Rgba grout, int seed)
    {
        const int size = 128;
        const int cell = size / 2;
        var tex = new Texture(size, size, mipChain: true) { Name = name, WideSurface = true };
        var rng = new Random(seed);
        var shades = new float[8];
        for (int i = 0; i < shades.Length; i++)
            shades[i] = 0.93f + (float)rng.NextDouble() * 0.12f;
        var stains = new Lattice(rng, 8);
        for (int y = 0; y < size; y++)
        {
            int row = y / cell;
            for (int x = 0; x < size; x++)
            {
                // Every other row is shifted half a slab, and wraps, so the texture still tiles.
                int sx = (x + row * cell / 2) % size;
                int column = sx / cell;
                bool line = y % cell < 2 || sx % cell < 2;
                if (line)
                {
                    tex.SetPixel(x, y, grout.Scaled(0.95f + 0.1f * (float)rng.NextDouble()));
                    continue;
                }
                float u = x / (float)size, v = y / (float)size;
                float stain = Math.Clamp((0.28f - stains.At(u, v)) / 0.12f, 0f, 1f);
                float k = shades[row * 2 + column] + 0.08f * ((float)rng.NextDouble() - 0.5f) - 0.1f * stain;
                tex.SetPixel(x, y, slab.Scaled(k));
            }
        }
        return tex;
    }

    /// <summary>A wrapped lattice of random values, read with smooth interpolation, so textures made from it tile.</summary>
    internal sealed class Lattice
    {
        private readonly float[] _v;
        private readonly int _cells;

        public Lattice(Random rng, int cells)
        {
            _cells = cells;
            _v = new float[cells * cells];
            for (int i = 0; i < _v.Length; i++)
                _v[i] = (float)rng.NextDouble();
        }

        /// <summary>The value at (u, v) in 0..1 texture space.</summary>
        public float At(float u, float v)
        {
            float fx = u * _cells, fy = v * _cells;
            int x0 = (int)fx, y0 = (int)fy;
            float tx = fx - x0, ty = fy - y0;
            tx = tx * tx * (3f - 2f * tx);
            ty = ty * ty * (3f - 2f * ty);
            float a = Get(x0, y0), b = Get(x0 + 1, y0), c = Get(x0, y0 + 1), d = Get(x0 + 1, y0 + 1);
            return Lerp(Lerp(a, b, tx), Lerp(c, d, tx), ty);
        }

        private float Get(int x, int y) => _v[(y % _cells) * _cells + x % _cells];
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
