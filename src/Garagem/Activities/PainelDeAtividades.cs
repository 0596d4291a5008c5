/*
 * Builds the activities' screen elements under the given canvas and hands them to a new Atividades
 * component, which Build returns. The HUD line, the countdown and the result card all start
 * hidden, and Colocar is called once the component has its references. The two star textures are
 * drawn pixel by pixel when the class is first used, then shared by the card and the minimap.
 */
using Garagem.Platform;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Scenes;

namespace Garagem.Activities;

/// <summary>Builds the activities' part of the driving scene: the script, its HUD line, the 3-2-1 and the result card.</summary>
public static class PainelDeAtividades
{
    /// <summary>A star earned: filled gold. Not earned: a grey outline (the two differ in shape, not only in colour).</summary>
    public static readonly Texture EstrelaCheia = Estrela("estrela-cheia", true);
    public static readonly Texture EstrelaVazia = Estrela("estrela-vazia", false);

    /// <summary>
    /// Static field initialisers run before this body, so EstrelaCheia is already drawn when the
    /// minimap gets it. The minimap's star is therefore set only once something first uses this
    /// class.
    /// </summary>
    static PainelDeAtividades() => Driving.MarcadoresMinimapa.EstrelaPequena = EstrelaCheia;

    public static Atividades Build(SceneObject canvas, bool segundoCatalogo)
    {
        var host = canvas.Host;
        var hud = UiKit.Panel(canvas, "PainelAtividade", Anchor.TopLeft, 24f, 88f, 640f, 50f, UiKit.Dark);
        hud.Roundness = 0.4f;
        hud.RaycastTarget = false;
        var line = UiKit.Label(hud.Owner, "LinhaAtividade", "", Anchor.Left, 16f, 0f, 610f, 46f, 22f, TextAlign.Left, UiKit.Accent);

        var count = UiKit.Label(canvas, "ContagemAtividade", "3", Anchor.Center, 0f, -120f, 400f, 160f, 120f, color: UiKit.Accent);

        var card = UiKit.Panel(canvas, "CartaoAtividade", Anchor.Center, 0f, 0f, 560f, 330f, new Rgba(0.12f, 0.13f, 0.16f, 0.95f));
        card.Roundness = 0.08f;
        var title = UiKit.Label(card.Owner, "Titulo", "", Anchor.Top, 0f, 16f, 520f, 46f, 34f, color: UiKit.Accent);
        var stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            // Offsets of -86, 0 and 86 centre the row; at 72 wide, the stars have gaps of 14
            // between them.
            stars[i] = UiKit.Image(card.Owner, "Estrela" + i, Anchor.Top, (i - 1) * 86f, 70f, 72f, 72f, Rgba.White);
            stars[i].Texture = EstrelaVazia;
            stars[i].RaycastTarget = false;
        }
        var result = UiKit.Label(card.Owner, "Resultado", "", Anchor.Top, 0f, 150f, 520f, 44f, 34f);
        var best = UiKit.Label(card.Owner, "Melhor", "", Anchor.Top, 0f, 194f, 520f, 32f, 22f, color: new Rgba(0.8f, 0.82f, 0.86f));
        var prize = UiKit.Label(card.Owner, "Premio", "", Anchor.Top, 0f, 228f, 520f, 36f, 26f, color: Rgba.Hex("#69F0AE"));

        // Created before the card's button, whose handler is this component's own FecharCartao.
        var a = new SceneObject(host, "Atividades").AddComponent<Atividades>();
        a.SegundoCatalogo = segundoCatalogo;
        a.PainelHud = hud.Owner;
        a.LinhaHud = line;
        a.TextoContagem = count;
        a.Cartao = card.Owner;
        a.CartaoTitulo = title;
        a.CartaoResultado = result;
        a.CartaoMelhor = best;
        a.CartaoPremio = prize;
        a.CartaoEstrelas = stars;
        UiKit.Button(card.Owner, "FecharCartao", "OK", Anchor.Bottom, 0f, -14f, 160f, 44f, UiKit.Green, a.FecharCartao, 22f);
        hud.Owner.SetActive(false);
        count.Owner.SetActive(false);
        card.Owner.SetActive(false);
        // Comes last, when the catalogue flag and every reference above are set.
        a.Colocar();
        return a;
    }

    private static Texture Estrela(string name, bool filled)
    {
        const int side = 48;
        var tex = new Texture(side, side) { Name = name };
        var gold = Rgba.Hex("#FFC400");
        var grey = new Rgba(0.55f, 0.57f, 0.6f, 1f);
        var rim = new Rgba(0.08f, 0.08f, 0.1f, 1f);
        var clear = new Rgba(0f, 0f, 0f, 0f);
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                // Maps pixel centres to -1..1 on both axes: column 0 gives about -0.98 and column
                // 47 about 0.98.
                float px = (x + 0.5f) / side * 2f - 1f, py = (y + 0.5f) / side * 2f - 1f;
                bool outer = Inside(px, py, 1f);
                bool core = Inside(px, py, 0.8f);
                bool inner = Inside(px, py, 0.55f);
                // The three stars nest, so the tests run from the outside in: clear beyond the
                // outer one, then a dark rim down to 0.8. Inside that, a filled star is all gold,
                // while an empty one is grey down to 0.55 and clear in the middle.
                Rgba c = !outer ? clear : !core ? rim : filled ? gold : inner ? clear : grey;
                tex.SetPixel(x, y, c);
            }
        }
        tex.MarkChanged();
        return tex;
    }

    // A five-pointed star scaled by s, point up (y grows downwards).
    private static bool Inside(float x, float y, float s)
    {
        // Dividing by s compares the point with a full-size star, so a smaller s gives a smaller
        // star of the same shape.
        float r = MathF.Sqrt(x * x + y * y) / s;
        // Measured from straight up, since y grows downwards; this is what puts a point at the
        // top.
        float a = MathF.Atan2(x, -y);
        // Position within one of five 72-degree sectors. The remainder keeps the angle's sign, and
        // taking its absolute value does no harm because each sector is symmetrical.
        float k = MathF.Abs((a / (MathF.Tau / 5f)) % 1f);
        float t = MathF.Abs(k - 0.5f) * 2f; // 1 at a point, 0 between two
        // The outline's radius in this direction, from 0.42 in a notch to 0.95 at a tip. At 18
        // degrees from the top k is 0.25 and t is 0.5, so the edge lies at 0.685.
        float edge = 0.42f + (0.95f - 0.42f) * t;
        return r < edge;
    }
}
