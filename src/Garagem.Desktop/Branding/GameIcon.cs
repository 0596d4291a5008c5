using System.Numerics;

namespace Garagem.Desktop.Branding;

/// <summary>
/// The game's icon, drawn in code: a small orange coupé on a lifted garage floor, under the garage's roof line,
/// on a rounded dark-blue tile. The same pixels become the window icon and the packages' PNG and ICO files.
/// </summary>
public static class GameIcon
{
    /// <summary>Sizes written into the ICO file, smallest first.</summary>
    public static readonly int[] IcoSizes = [16, 32, 48, 256];

    private static readonly Vector4 Tile = Rgb(22, 34, 58);
    private static readonly Vector4 TileEdge = Rgb(44, 66, 104);
    private static readonly Vector4 Roof = Rgb(255, 196, 64);
    private static readonly Vector4 Body = Rgb(240, 96, 32);
    private static readonly Vector4 Glass = Rgb(150, 200, 235);
    private static readonly Vector4 Tyre = Rgb(16, 18, 22);
    private static readonly Vector4 Rim = Rgb(200, 205, 215);
    private static readonly Vector4 Floor = Rgb(70, 86, 112);
    private static readonly Vector4 Lamp = Rgb(255, 245, 200);

    /// <summary>RGBA pixels, row by row from the top, <paramref name="size"/> by <paramref name="size"/>.</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var pixels = new byte[size * size * 4];
        // 4×4 samples a pixel: smooth edges at 16 px as well as at 256 px.
        const int samples = 4;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < samples; sy++)
                {
                    for (int sx = 0; sx < samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / samples) / size, (y + (sy + 0.5f) / samples) / size);
                        var c = Shade(p);
                        // Premultiplied, so edges blend towards transparent rather than towards black.
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                }
                sum /= samples * samples;
                int at = (y * size + x) * 4;
                float a = sum.W;
                pixels[at] = ToByte(a > 0f ? sum.X / a : 0f);
                pixels[at + 1] = ToByte(a > 0f ? sum.Y / a : 0f);
                pixels[at + 2] = ToByte(a > 0f ? sum.Z / a : 0f);
                pixels[at + 3] = ToByte(a);
            }
        }
        return pixels;
    }

    // The colour at a point of the unit square (0,0 top left), drawn back to front.
    private static Vector4 Shade(Vector2 p)
    {
        float tile = RoundedBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.47f, 0.47f), 0.12f);
        if (tile > 0f)
            return Vector4.Zero;
        var c = tile > -0.025f ? TileEdge : Tile;

        // The garage roof: a wide inverted V.
        float roof = Segment(p, new Vector2(0.14f, 0.36f), new Vector2(0.5f, 0.16f)) ;
        roof = MathF.Min(roof, Segment(p, new Vector2(0.5f, 0.16f), new Vector2(0.86f, 0.36f)));
        if (roof < 0.045f)
            c = Roof;

        // The floor the car stands on.
        if (RoundedBox(p, new Vector2(0.5f, 0.8f), new Vector2(0.36f, 0.025f), 0.02f) < 0f)
            c = Floor;

        // Body: a low box with a cabin on top.
        if (RoundedBox(p, new Vector2(0.5f, 0.63f), new Vector2(0.31f, 0.075f), 0.05f) < 0f)
            c = Body;
        if (RoundedBox(p, new Vector2(0.47f, 0.52f), new Vector2(0.16f, 0.07f), 0.06f) < 0f && p.Y < 0.57f)
            c = Body;
        // Windows: two panes under the roof of the cabin.
        if (RoundedBox(p, new Vector2(0.41f, 0.525f), new Vector2(0.07f, 0.035f), 0.02f) < 0f
            || RoundedBox(p, new Vector2(0.56f, 0.525f), new Vector2(0.065f, 0.035f), 0.02f) < 0f)
            c = Glass;
        // Headlamp.
        if (RoundedBox(p, new Vector2(0.79f, 0.615f), new Vector2(0.025f, 0.018f), 0.01f) < 0f)
            c = Lamp;

        // Wheels with light rims.
        foreach (float wx in WheelX)
        {
            float d = Vector2.Distance(p, new Vector2(wx, 0.7f));
            if (d < 0.075f)
                c = d < 0.035f ? Rim : Tyre;
        }
        return c;
    }

    private static readonly float[] WheelX = [0.32f, 0.68f];

    // Signed distance to a box with rounded corners: negative inside.
    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
