using System.Numerics;
using Garagem.Platform.Rendering;

namespace Garagem.Content;

/// <summary>The kinds of building skin: a wall finish or a roof covering.</summary>
public enum BuildingStyle
{
    /// <summary>Painted render, blotched and weathered.</summary>
    Plaster,
    /// <summary>Brick courses in a running bond with pale mortar.</summary>
    Brick,
    /// <summary>Render with a window every 3 m along and every 3.2 m up (one storey), sills and frames, some curtained.</summary>
    Windows,
    /// <summary>Rows of clay roof tiles.</summary>
    RoofTiles,
    /// <summary>Corrugated metal sheet, ribs running up.</summary>
    Sheet,
}

/// <summary>
/// Textured materials for walls and roofs, made in code at load and shared by colour: any builder of buildings (the
/// town's props, a bigger town) asks for a style and a base colour, and lays its faces out with <see cref="UvMap"/>,
/// which measures the texture in metres on every face. The textures are mip-mapped and filtered as the level says
/// (walls stand upright, so they are not filtered one step cheaper like the ground).
/// </summary>
public static class BuildingSkins
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<(BuildingStyle, Rgba), Material> s_cache = new();

    /// <summary>How many metres one repeat of the style's texture covers, along and up a face.</summary>
    public static Vector2 TileSize(BuildingStyle style) => style switch
    {
        BuildingStyle.Plaster => new Vector2(4f, 4f),
        BuildingStyle.Brick => new Vector2(1f, 1f),
        BuildingStyle.Windows => new Vector2(6f, 6.4f),
        BuildingStyle.RoofTiles => new Vector2(2f, 2f),
        _ => new Vector2(2f, 2f),
    };

    /// <summary>The shared material of the style in the colour (a wall's paint, a roof's clay); the same arguments give the same object.</summary>
    public static Material Material(BuildingStyle style, Rgba color)
    {
        lock (s_lock)
        {
            if (!s_cache.TryGetValue((style, color), out var m))
            {
                string name = "fachada-" + style.ToString().ToLowerInvariant();
                m = new Material(name) { Color = Rgba.White, MainTexture = MakeTexture(style, color, name), Smoothness = style == BuildingStyle.Sheet ? 0.45f : 0.15f, Metallic = style == BuildingStyle.Sheet ? 0.4f : 0f };
                s_cache[(style, color)] = m;
            }
            return m;
        }
    }

    /// <summary>
    /// Texture coordinates for a face of a building in its own space: across the face horizontally and up it (up the
    /// slope on a roof), in repeats of the style's tile, so windows and courses keep their size on any wall. The
    /// origin is the building's (on the ground), so a storey's windows line up round its corners.
    /// </summary>
    public static Func<Vector3, Vector3, Vector2> UvMap(BuildingStyle style)
    {
        var tile = TileSize(style);
        // A window tile starts half a window along and a quarter storey up, so windows sit at the middle of a wall
        // centred on the origin and of every 3.2 m storey counted from the ground.
        var shift = style == BuildingStyle.Windows ? new Vector2(0.25f, 0.5f) : Vector2.Zero;
        return (p, n) =>
        {
            var (across, up) = FaceAxes(n);
            // Rows of the picture run down the face.
            return new Vector2(Vector3.Dot(p, across) / tile.X + shift.X, shift.Y - Vector3.Dot(p, up) / tile.Y);
        };
    }

    /// <summary>The face's horizontal direction and the one up it, both along the face; a flat face uses the world's X and Z.</summary>
    public static (Vector3 Across, Vector3 Up) FaceAxes(Vector3 normal)
    {
        var across = Vector3.Cross(Vector3.UnitY, normal);
        if (across.LengthSquared() < 1e-4f)
            return (Vector3.UnitX, -Vector3.UnitZ);
        across = Vector3.Normalize(across);
        return (across, Vector3.Normalize(Vector3.Cross(normal, across)));
    }

    private static Texture MakeTexture(BuildingStyle style, Rgba color, string name) => style switch
    {
        BuildingStyle.Plaster => Plaster(name, color),
        BuildingStyle.Brick => Brick(name, color),
        BuildingStyle.Windows => Windows(name, color),
        BuildingStyle.RoofTiles => RoofTiles(name, color),
        _ => Sheet(name, color),
    };

    private static Texture Plaster(string name, Rgba color)
    {
        const int size = 128;
        var tex = new Texture(size, size, mipChain: true) { Name = name };
        var rng = new Random(21);
        var broad = new Textures.Lattice(rng, 4);
        var fine = new Textures.Lattice(rng, 16);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                float k = 0.97f + 0.07f * (broad.At(u, v) - 0.5f) + 0.05f * (fine.At(u, v) - 0.5f) + 0.05f * ((float)rng.NextDouble() - 0.5f);
                tex.SetPixel(x, y, color.Scaled(k));
            }
        return tex;
    }

    private static Texture Brick(string name, Rgba color)
    {
        // A metre square: 16 courses of 8 texels (a 6 cm course), 4 bricks of 32 texels (25 cm) a course.
        const int size = 128;
        var tex = new Texture(size, size, mipChain: true) { Name = name };
        var rng = new Random(23);
        var mortar = Rgba.Lerp(color, new Rgba(0.85f, 0.83f, 0.78f), 0.7f);
        var shades = new float[16 * 5];
        for (int i = 0; i < shades.Length; i++)
            shades[i] = 0.86f + 0.2f * (float)rng.NextDouble();
        for (int y = 0; y < size; y++)
        {
            int course = y / 8;
            int offset = course % 2 == 0 ? 0 : 16;
            for (int x = 0; x < size; x++)
            {
                int bx = x + offset;
                bool joint = y % 8 == 7 || bx % 32 == 0;
                float k = 0.94f + 0.1f * (float)rng.NextDouble();
                var c = joint ? mortar.Scaled(k) : color.Scaled(shades[course * 5 + bx / 32] * k);
                tex.SetPixel(x, y, c);
            }
        }
        return tex;
    }

    private static Texture Windows(string name, Rgba color)
    {
        // Two windows along and two storeys up: each cell 3 m × 3.2 m (128 × 128 texels), a 1.6 m × 1.5 m window in it.
        const int cell = 128, size = 2 * cell;
        var tex = new Texture(size, size, mipChain: true) { Name = name };
        var rng = new Random(29);
        var broad = new Textures.Lattice(rng, 4);
        var frame = new Rgba(0.93f, 0.93f, 0.9f);
        var glassTop = Rgba.Hex("#5F7F99");
        var glassFoot = Rgba.Hex("#22313F");
        var curtains = new[] { Rgba.Hex("#E8DCC0"), Rgba.Hex("#C9D6DF"), Rgba.Hex("#D8B4A0"), Rgba.Hex("#22313F") };
        int w = (int)(cell * 1.6f / 3f), h = (int)(cell * 1.5f / 3.2f);
        int x0 = (cell - w) / 2, y0 = (cell - h) / 2;
        const int rim = 4;
        for (int cy = 0; cy < 2; cy++)
            for (int cx = 0; cx < 2; cx++)
            {
                // Some windows have a curtain drawn part way across; the last colour leaves the glass bare.
                var curtain = curtains[rng.Next(curtains.Length)];
                int drawn = curtain == curtains[^1] ? 0 : rng.Next(h / 3, h);
                for (int y = 0; y < cell; y++)
                    for (int x = 0; x < cell; x++)
                    {
                        int px = cx * cell + x, py = cy * cell + y;
                        float u = px / (float)size, v = py / (float)size;
                        float grain = 1f + 0.06f * (broad.At(u, v) - 0.5f) + 0.05f * ((float)rng.NextDouble() - 0.5f);
                        int lx = x - x0, ly = y - y0;
                        Rgba c;
                        bool inside = lx >= 0 && lx < w && ly >= 0 && ly < h;
                        bool sill = ly >= h && ly < h + 5 && lx >= -4 && lx < w + 4;
                        if (sill)
                            c = frame.Scaled(ly == h ? 1f : 0.8f);
                        else if (!inside)
                            // A faint shadow under the sill, rain streaks below it.
                            c = color.Scaled(grain * (ly >= h + 5 && ly < h + 9 && lx >= -4 && lx < w + 4 ? 0.85f : 1f));
                        else if (lx < rim || lx >= w - rim || ly < rim || ly >= h - rim || Math.Abs(lx - w / 2) < 2)
                            c = frame;
                        else if (ly < drawn && (curtain != curtains[^1]))
                            c = curtain.Scaled(0.8f + 0.1f * MathF.Sin(lx * 0.7f));
                        else
                        {
                            // The glass: the sky's reflection fading down it, with a brighter diagonal streak.
                            float t = ly / (float)h;
                            c = Rgba.Lerp(glassTop, glassFoot, t);
                            if (Math.Abs(lx - ly - w / 4) < 5)
                                c = c.Scaled(1.25f);
                        }
                        tex.SetPixel(px, py, c);
                    }
            }
        return tex;
    }

    private static Texture RoofTiles(string name, Rgba color)
    {
        // Two metres square: 8 rows of 16 texels (25 cm), 8 tiles a row, every other row offset by half a tile.
        const int size = 128;
        var tex = new Texture(size, size, mipChain: true) { Name = name };
        var rng = new Random(31);
        var shades = new float[8 * 9];
        for (int i = 0; i < shades.Length; i++)
            shades[i] = 0.85f + 0.25f * (float)rng.NextDouble();
        for (int y = 0; y < size; y++)
        {
            int row = y / 16;
            int offset = row % 2 == 0 ? 0 : 8;
            float t = (y % 16) / 15f;
            for (int x = 0; x < size; x++)
            {
                int tx = x + offset;
                float across = (tx % 16) / 15f;
                // Each tile rounds across (a curved clay tile) and lies in the shadow of the row above at its top.
                float round = 0.8f + 0.3f * MathF.Sin(across * MathF.PI);
                float lap = t < 0.2f ? 0.6f + 2f * t : 1f;
                float k = round * lap * shades[row * 9 + tx / 16] * (0.95f + 0.1f * (float)rng.NextDouble());
                tex.SetPixel(x, y, color.Scaled(k));
            }
        }
        return tex;
    }

    private static Texture Sheet(string name, Rgba color)
    {
        // Ribs every 12.5 cm across two metres, shaded as a wave lit from the side.
        const int size = 128;
        var tex = new Texture(size, size, mipChain: true) { Name = name };
        var rng = new Random(37);
        var broad = new Textures.Lattice(rng, 4);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float wave = MathF.Sin(x / 8f * MathF.Tau);
                float k = 0.9f + 0.12f * wave + 0.08f * (broad.At(x / (float)size, y / (float)size) - 0.5f);
                tex.SetPixel(x, y, color.Scaled(k));
            }
        return tex;
    }
}
