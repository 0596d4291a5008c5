/*
 * Builds the sound shop's interface in one call and returns the component that runs it. Build
 * makes the panel, puts an OficinaDeSom on a scene object of its own and wires the two both ways:
 * buttons call the component's methods, and the component is handed the labels and swatch that
 * show its state. The panel is switched off at the end, while the "Som" button sits on the canvas
 * outside it.
 */
using Garagem.Platform;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Scenes;

namespace Garagem.SoundShop;

/// <summary>The showroom's "Som" button and its panel of sound-system choices.</summary>
internal static class SoundShopScreen
{
    public const float Width = 420f;
    public const float Height = 400f;

    public static OficinaDeSom Build(Host host, SceneObject canvas, int slots, bool secondCatalogue, SceneObject personalizar)
    {
        var panel = UiKit.Panel(canvas, "PainelSom", Anchor.TopLeft, 120f, 160f, Width, Height, UiKit.Dark);
        panel.Roundness = 0.06f;
        var p = panel.Owner;
        // Not a child of the panel, so switching the panel off leaves this object active.
        var shop = new SceneObject(host, "OficinaDeSom").AddComponent<OficinaDeSom>();
        shop.Painel = p;
        shop.Vagas = slots;
        shop.SegundoCatalogo = secondCatalogue;
        shop.Personalizar = personalizar;
        UiKit.Button(canvas, "Som", "Som", Anchor.TopLeft, 234f, 90f, 110f, 56f, UiKit.Blue, shop.AbrirFechar, 24f);

        var grey = new Rgba(0.8f, 0.82f, 0.86f);
        UiKit.Label(p, "TituloSom", "Sistema de som", Anchor.TopLeft, 20f, 10f, 280f, 40f, 26f, TextAlign.Left, UiKit.Accent);
        UiKit.Button(p, "FecharSom", "Fechar", Anchor.TopRight, -14f, 10f, 110f, 40f, UiKit.Red, shop.Fechar, 20f);
        // The index fixes both a row's height and its slot in values, which the assignments below
        // rely on. Rows start at 60 and step by 46, giving 60, 106, 152, 198 and 244; the arrow
        // buttons repeat these numbers by hand, so move both together.
        string[] names = { "Subwoofer", "Amplificador", "Caixa", "LED", "Cor do LED" };
        var values = new Label[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            float y = 60f + i * 46f;
            UiKit.Label(p, "NomeSom" + i, names[i], Anchor.TopLeft, 20f, y, 160f, 40f, 21f, TextAlign.Left, grey);
            values[i] = UiKit.Label(p, "ValorSom" + i, "", Anchor.TopLeft, 236f, y, 120f, 40f, 21f, TextAlign.Center, Rgba.White);
        }
        UiKit.Button(p, "SubMenos", "‹", Anchor.TopLeft, 180f, 60f, 50f, 40f, UiKit.Blue, () => shop.PassoSub(-1), 28f);
        UiKit.Button(p, "SubMais", "›", Anchor.TopLeft, 360f, 60f, 50f, 40f, UiKit.Blue, () => shop.PassoSub(+1), 28f);
        UiKit.Button(p, "AmpMenos", "‹", Anchor.TopLeft, 180f, 106f, 50f, 40f, UiKit.Blue, () => shop.PassoAmplificador(-1), 28f);
        UiKit.Button(p, "AmpMais", "›", Anchor.TopLeft, 360f, 106f, 50f, 40f, UiKit.Blue, () => shop.PassoAmplificador(+1), 28f);
        UiKit.Button(p, "TrocarCaixa", "›", Anchor.TopLeft, 360f, 152f, 50f, 40f, UiKit.Blue, shop.TrocarCaixa, 28f);
        UiKit.Button(p, "TrocarLed", "›", Anchor.TopLeft, 360f, 198f, 50f, 40f, UiKit.Blue, shop.TrocarLed, 24f);
        UiKit.Button(p, "CorMenos", "‹", Anchor.TopLeft, 180f, 244f, 50f, 40f, UiKit.Blue, () => shop.PassoCor(-1), 28f);
        UiKit.Button(p, "CorMais", "›", Anchor.TopLeft, 360f, 244f, 50f, 40f, UiKit.Blue, () => shop.PassoCor(+1), 28f);
        // The colour row shows a swatch instead of text, so its empty label is switched off. The
        // swatch (256 + 80 / 2 = 296) is centred on the same column as the labels (236 + 120 / 2).
        values[4].Owner.SetActive(false);
        shop.Cor = UiKit.Image(p, "AmostraCor", Anchor.TopLeft, 256f, 250f, 80f, 28f, Rgba.White);
        shop.Sub = values[0];
        shop.Amplificador = values[1];
        shop.Caixa = values[2];
        shop.Led = values[3];
        shop.Preco = UiKit.Label(p, "PrecoSom", "", Anchor.TopLeft, 20f, 296f, 240f, 40f, 22f, TextAlign.Left, UiKit.Accent);
        UiKit.Button(p, "ComprarSom", "Comprar", Anchor.TopLeft, 270f, 292f, 140f, 46f, UiKit.Green, shop.Comprar, 22f);
        shop.Mensagem = UiKit.Label(p, "MensagemSom", "", Anchor.TopLeft, 20f, 346f, 390f, 40f, 17f, TextAlign.Left, Rgba.Hex("#FFCC80"));
        p.SetActive(false);
        return shop;
    }
}
