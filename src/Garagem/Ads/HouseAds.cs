/*
 * Builds the five house creatives by painting each car's picture pixel by pixel in Picture and
 * pairing it with its texts and paint colour in Make. Creatives repaints them on every call, and
 * its fixed indices need at least 14 cars in the main catalogue and 7 in the second.
 */
using Garagem.Content;
using Garagem.Platform.Ads;
using Garagem.Platform.Rendering;

namespace Garagem.Ads;

/// <summary>The game's own ads: side pictures of our cars, painted here, with a title and a short text.</summary>
public static class HouseAds
{
    public const int PictureWidth = 320;
    public const int PictureHeight = 160;

    /// <summary>The creatives the ad network rotates through.</summary>
    public static IReadOnlyList<HouseAdCreative> Creatives() => new[]
    {
        Make("Novo no Catálogo 2", "Conheça o " + CarCatalog.Second[0].Name + " e mais seis carros.", CarCatalog.Second[0]),
        Make("Onça GT na vitrine", "O mais rápido da Garagem. Será que cabe no seu bolso?", CarCatalog.Main[13]),
        Make("Protótipo Relâmpago", "Não está à venda… mas um anúncio desbloqueia.", CarCatalog.Second[6]),
        Make("15 jogos de rodas", "Troque as rodas e rebaixe a suspensão do seu carro.", CarCatalog.Main[8]),
        Make("Som no porta-malas", "Grave forte e LED piscando no ritmo da sua música.", CarCatalog.Main[5]),
    };

    /// <summary>A side view of the car on a plain backdrop.</summary>
    public static Texture Picture(CarDefinition car)
    {
        var t = new Texture(PictureWidth, PictureHeight) { Name = "Anuncio " + car.Name };
        var top = Rgba.Hex("#26364A");
        var bottom = Rgba.Hex("#0E141B");
        var glass = Rgba.Hex("#9FC4E0");
        var tyre = Rgba.Hex("#15171A");
        var road = Rgba.Hex("#3A3F46");
        // With a height of 160 the ground is at y 128, the body spans y 66 to 110 and x 40 to 280,
        // and the cabin roof is at y 30. Only the ground scales with the height; the other offsets
        // are fixed pixels.
        float groundY = PictureHeight * 0.80f;
        float bodyTop = groundY - 62f;
        float bodyBottom = groundY - 18f;
        float left = 40f, right = PictureWidth - 40f;
        float cabinLeft = left + 70f, cabinRight = right - 60f, cabinTop = bodyTop - 36f;
        (float X, float R)[] wheels = { (left + 50f, 22f), (right - 50f, 22f) };
        for (int y = 0; y < PictureHeight; y++)
        {
            for (int x = 0; x < PictureWidth; x++)
            {
                // Tests use the pixel's centre. Later shapes overwrite earlier ones, so the order
                // is backdrop, road, cabin, body, wheels.
                float fy = y + 0.5f, fx = x + 0.5f;
                var c = Rgba.Lerp(top, bottom, fy / PictureHeight);
                if (fy > groundY)
                    c = road;
                bool inBody = fx >= left && fx <= right && fy >= bodyTop && fy <= bodyBottom;
                // The cabin leans in at both ends.
                float slope = (fy - cabinTop) * 0.9f;
                // The slope widens the cabin downwards: from x 110 to 220 at the roof to nearly 78
                // to 252 where it meets the body, 36 pixels lower.
                bool inCabin = fy >= cabinTop && fy < bodyTop && fx >= cabinLeft - slope && fx <= cabinRight + slope;
                // Glass leaves a painted frame, 6 pixels at the roof and 4 at the bottom, and an
                // 8-pixel pillar around x 165.
                if (inCabin)
                    c = fy > cabinTop + 6f && fy < bodyTop - 4f && MathF.Abs(fx - (cabinLeft + cabinRight) / 2f) > 4f ? glass : car.Paint;
                if (inBody)
                    c = fy < bodyTop + 6f ? Rgba.Lerp(car.Paint, Rgba.White, 0.25f) : car.Paint;
                foreach (var (wx, r) in wheels)
                {
                    // Wheel centres sit at y 108, so a radius of 22 reaches y 130, 2 pixels into
                    // the road. Trim fills the hub within 12.1 pixels and tyre the rest.
                    float d = MathF.Sqrt((fx - wx) * (fx - wx) + (fy - (groundY - r + 2f)) * (fy - (groundY - r + 2f)));
                    if (d <= r)
                        c = d < r * 0.55f ? car.Trim : tyre;
                }
                t.SetPixel(x, y, c);
            }
        }
        // Called once, after the last pixel is written, rather than for each pixel.
        t.MarkChanged();
        return t;
    }

    private static HouseAdCreative Make(string title, string text, CarDefinition car) => new(title, text, Picture(car), car.Paint);
}
