using Garagem.Platform;
using Garagem.Platform.Rendering;

namespace Garagem.Content;

/// <summary>The music player's "audio-icon": a white note on a rounded orange tile, drawn in code.</summary>
public static class AudioIcon
{
    public const string Name = "audio-icon";

    public static void Register(Host host)
    {
        if (host.Assets.Load<Texture>(Name) is not null)
            return;
        host.Assets.Register(Name, Make());
    }

    public static Texture Make()
    {
        const int n = 32;
        var t = new Texture(n, n) { Name = Name };
        var tile = Rgba.Hex("#FF6D00");
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Rounded corners: outside a 6-pixel radius at each corner is clear.
                float cx = Math.Clamp(x + 0.5f, 6f, n - 6f), cy = Math.Clamp(y + 0.5f, 6f, n - 6f);
                bool inside = (x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy) <= 36f;
                var c = inside ? tile : Rgba.Clear;
                // The note: a head at the lower left, a stem, and a flag.
                float hx = x - 12f, hy = y - 22f;
                bool head = hx * hx / 25f + hy * hy / 16f <= 1f;
                bool stem = x >= 15 && x <= 17 && y >= 7 && y <= 22;
                bool flag = y >= 7 && y <= 10 && x >= 17 && x <= 24 - (y - 7);
                if (inside && (head || stem || flag))
                    c = Rgba.White;
                t.SetPixel(x, y, c);
            }
        }
        t.MarkChanged();
        return t;
    }
}
