/*
 * Converts by splitting the hue circle into six sectors of 60 degrees; Oficina uses both
 * directions to keep its picker and the draft's colour in step.
 */
using Garagem.Platform.Rendering;

namespace Garagem.PaintShop;

/// <summary>Hue (0 to 360 degrees), saturation and value (0 to 1) to and from RGB.</summary>
public static class Hsv
{
    public static Rgba ToRgb(float hue, float saturation, float value)
    {
        // Wraps any hue into sectors 0 to 6, negatives included: -30 becomes 330, then 5.5.
        float h = ((hue % 360f) + 360f) % 360f / 60f;
        float c = value * saturation;
        float x = c * (1f - MathF.Abs(h % 2f - 1f));
        float m = value - c;
        var (r, g, b) = (int)h switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Rgba(r + m, g + m, b + m);
    }

    public static (float Hue, float Saturation, float Value) FromRgb(Rgba c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        float h = 0f;
        // Greys have no hue, so they report 0 and the division by d is avoided.
        if (d > 1e-6f)
        {
            if (max == c.R)
                h = 60f * (((c.G - c.B) / d % 6f + 6f) % 6f);
            else if (max == c.G)
                h = 60f * ((c.B - c.R) / d + 2f);
            else
                h = 60f * ((c.R - c.G) / d + 4f);
        }
        return (h, max <= 0f ? 0f : d / max, max);
    }
}
