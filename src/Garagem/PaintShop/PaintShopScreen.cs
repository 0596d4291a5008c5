/*
 * Lays out the paint shop's controls and wires them to a single Oficina script, which supplies the
 * handlers and receives references to the widgets. Build first fits each rig with a CarDress, then
 * creates the panel with its two tabs, the purchase and car code rows, the message line, the
 * not-enough-money dialog and the button that opens the shop. BuildColours fills the colour tab.
 * The Oficina component has to be created before the buttons, because their callbacks are bound to
 * it. No state of a built shop is kept here; the caller gets the script back.
 */
using Garagem.Content;
using Garagem.Garage;
using Garagem.Platform;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Scenes;

namespace Garagem.PaintShop;

/// <summary>Builds the paint shop of a showroom: a panel on the right of the turntable, opened from "Personalizar".</summary>
public static class PaintShopScreen
{
    public const float Width = 560f;
    /// <summary>
    /// The message label is the lowest element, from 590 to 670, which leaves a margin of 20 below
    /// it.
    /// </summary>
    public const float Height = 690f;

    /// <summary>Names of the wheel, glass and underglow rows, in the order of <see cref="Oficina.Passo"/>.</summary>
    public static readonly string[] Rows =
    {
        "Aro", "Perfil do pneu", "Offset dianteiro", "Offset traseiro", "Cambagem dianteira", "Cambagem traseira", "Insulfilm", "Neon",
    };

    /// <summary>Buttons that are not the main action, a step lighter than the panel.</summary>
    public static readonly Rgba Plain = new(0.2f, 0.22f, 0.27f);

    /// <summary>
    /// Captions of the colour target buttons. BuildColours casts the index to ColourTarget, so the
    /// order here must follow that enum's numeric values.
    /// </summary>
    private static readonly string[] s_targets = { "Pintura", "2ª cor", "Aro", "Pinça", "Fumaça", "Neon" };

    /// <summary>
    /// Fits every showroom car with its stored look and builds the shop; <paramref name="personalizar"/> is the
    /// "Personalizar" panel, under which the shop's button stands.
    /// </summary>
    public static Oficina Build(Host host, SceneObject canvas, IReadOnlyList<CarRig> rigs, bool secondCatalogue, SceneObject personalizar)
    {
        // The position in the rig list becomes the slot number of the CarId, so the rigs must
        // arrive in slot order or a car would be fitted under another car's identity.
        var dresses = new CarDress[rigs.Count];
        for (int s = 0; s < rigs.Count; s++)
            dresses[s] = CarDress.Fit(rigs[s], new CarId(secondCatalogue, s));

        var panel = UiKit.Panel(canvas, "Oficina", Anchor.Right, -12f, 0f, Width, Height, new Rgba(0.07f, 0.08f, 0.10f, 1f));
        panel.Roundness = 0.04f;
        var p = panel.Owner;
        var shop = new SceneObject(host, "OficinaScript").AddComponent<Oficina>();
        shop.Carros = dresses;
        shop.Painel = p;
        shop.Personalizar = personalizar;
        // The camera script is looked up once, during the build, so it has to be in the host by
        // then for the shop to get it.
        shop.Orbita = host.FindScript<World.CameraVitrine>();
        var scope = p.AddComponent<FocusScope>();
        // Going back inside the panel's focus scope runs the same handler as the "Fechar" button.
        scope.OnBack = shop.Fechar;
        scope.OnCommand = shop.OnNavigation;

        var grey = new Rgba(0.8f, 0.82f, 0.86f);
        shop.Titulo = UiKit.Label(p, "TituloOficina", "Oficina", Anchor.TopLeft, 20f, 10f, 400f, 40f, 26f, TextAlign.Left, UiKit.Accent);
        UiKit.Button(p, "FecharOficina", "Fechar", Anchor.TopRight, -14f, 10f, 120f, 40f, UiKit.Red, shop.Fechar, 20f);
        UiKit.Button(p, "AbaCores", "Cores", Anchor.TopLeft, 20f, 56f, 160f, 40f, UiKit.Blue, shop.MostrarCores, 22f);
        UiKit.Button(p, "AbaRodas", "Rodas e vidros", Anchor.TopLeft, 190f, 56f, 200f, 40f, UiKit.Blue, shop.MostrarRodas, 22f);

        // Both tab containers cover the same rectangle, from 104 to 434, just above the price row
        // at 440. They are clear and take no pointer hits themselves; only their children are
        // meant to be seen and clicked.
        var colours = new SceneObject(host, "ConteudoCores", p);
        var coloursPanel = colours.AddComponent<Panel>();
        coloursPanel.Place(Anchor.TopLeft, 0f, 104f, Width, 330f);
        coloursPanel.Color = Rgba.Clear;
        coloursPanel.RaycastTarget = false;
        shop.AbaCores = colours;
        BuildColours(host, colours, shop);

        var wheels = new SceneObject(host, "ConteudoRodas", p);
        var wheelsPanel = wheels.AddComponent<Panel>();
        wheelsPanel.Place(Anchor.TopLeft, 0f, 104f, Width, 330f);
        wheelsPanel.Color = Rgba.Clear;
        wheelsPanel.RaycastTarget = false;
        shop.AbaRodas = wheels;
        var values = new Label[Rows.Length];
        for (int i = 0; i < Rows.Length; i++)
        {
            // The lambdas need a copy of their own: a for loop has one shared variable, so
            // capturing i would make every button send 8, the value left after the loop.
            int row = i;
            // Rows are 40 apart and 36 high: the eighth starts at 4 + 7 * 40 = 284 and ends at
            // 320, inside the tab's 330. A ninth would run past it.
            float y = 4f + i * 40f;
            UiKit.Label(wheels, "Nome" + i, Rows[i], Anchor.TopLeft, 24f, y, 220f, 36f, 21f, TextAlign.Left, grey);
            UiKit.Button(wheels, "Menos" + i, "‹", Anchor.TopLeft, 260f, y, 50f, 36f, UiKit.Blue, () => shop.Passo(row, -1), 28f);
            values[i] = UiKit.Label(wheels, "Valor" + i, "", Anchor.TopLeft, 316f, y, 150f, 36f, 21f, TextAlign.Center, Rgba.White);
            UiKit.Button(wheels, "Mais" + i, "›", Anchor.TopLeft, 472f, y, 50f, 36f, UiKit.Blue, () => shop.Passo(row, +1), 28f);
        }
        // The labels start empty and are handed over in row order, so an index into Valores means
        // the same row as the one sent to Passo.
        shop.Valores = values;

        shop.Preco = UiKit.Label(p, "PrecoOficina", "", Anchor.TopLeft, 20f, 440f, 330f, 36f, 24f, TextAlign.Left, UiKit.Accent);
        shop.Saldo = UiKit.Label(p, "SaldoOficina", "", Anchor.TopRight, -20f, 440f, 200f, 36f, 20f, TextAlign.Right, grey);
        UiKit.Button(p, "Desfazer", "Desfazer", Anchor.TopLeft, 20f, 482f, 150f, 48f, Plain, shop.Desfazer, 22f);
        UiKit.Button(p, "Restaurar", "Restaurar", Anchor.TopLeft, 180f, 482f, 150f, 48f, Plain, shop.Restaurar, 22f);
        shop.Comprar = UiKit.Button(p, "ComprarVisual", "Comprar", Anchor.TopLeft, 340f, 482f, 200f, 48f, UiKit.Green, shop.ComprarVisual, 24f);

        var code = new SceneObject(host, "Codigo", p).AddComponent<InputField>();
        code.Place(Anchor.TopLeft, 20f, 542f, 280f, 40f);
        code.Placeholder = "Código do carro";
        code.FontSize = 18f;
        code.CharacterLimit = 64;
        code.OnSubmit.AddListener(shop.UsarCodigo);
        shop.Codigo = code;
        UiKit.Button(p, "CopiarCodigo", "Copiar código", Anchor.TopLeft, 306f, 542f, 114f, 40f, UiKit.Blue, shop.CopiarCodigo, 16f);
        UiKit.Button(p, "ColarCodigo", "Colar código", Anchor.TopLeft, 426f, 542f, 114f, 40f, UiKit.Blue, shop.ColarCodigo, 16f);
        var message = UiKit.Label(p, "MensagemOficina", "", Anchor.TopLeft, 20f, 590f, 520f, 80f, 18f, TextAlign.Left, Rgba.Hex("#FFCC80"));
        var messages = p.AddComponent<MensagemOficina>();
        messages.Texto = message;
        shop.Mensagem = messages;

        // The design's not-enough-money panel, for the look's price.
        var (noMoney, noMoneyBox) = UiKit.Dialog(canvas, "DinheiroInsuficienteOficina", 560f, 250f);
        shop.SemDinheiroTexto = UiKit.Label(noMoneyBox.Owner, "Aviso", "", Anchor.Top, 0f, 30f, 520f, 100f, 30f, color: new Rgba(1f, 0.8f, 0.7f));
        var close = UiKit.Button(noMoneyBox.Owner, "Fechar", "Fechar", Anchor.Bottom, 0f, -30f, 220f, 64f, UiKit.Blue, () => noMoney.SetActive(false), 28f);
        // The dialog's root object must carry a Modal; without one the next line would throw.
        var modal = noMoney.GetComponent<Modal>()!;
        // One button serves as both default and cancel, so confirming and backing out both just
        // hide the dialog.
        modal.DefaultButton = close;
        modal.CancelButton = close;
        noMoney.SetActive(false);
        shop.SemDinheiro = noMoney;

        // Under the "Personalizar" panel, at its left so the price panel stays clear.
        var open = UiKit.Button(personalizar, "AbrirOficina", "Pintura e rodas ›", Anchor.BottomLeft, 0f, 66f, 220f, 52f, UiKit.Accent, shop.Abrir, 22f);
        open.TextColor = Rgba.Hex("#1B1B1B");
        // The panel starts hidden and is shown through the button made above.
        p.SetActive(false);
        return shop;
    }

    private static void BuildColours(Host host, SceneObject tab, Oficina shop)
    {
        var targets = new Button[s_targets.Length];
        for (int i = 0; i < targets.Length; i++)
        {
            // Declared inside the loop body, so each lambda captures its own target. Six buttons
            // of 82 at a step of 88 end at 460 + 82 = 542, within the panel's 560.
            var t = (ColourTarget)i;
            targets[i] = UiKit.Button(tab, "Alvo" + i, s_targets[i], Anchor.TopLeft, 20f + i * 88f, 4f, 82f, 36f, UiKit.Blue, () => shop.SetTarget(t), 17f);
        }
        shop.Alvos = targets;

        var square = UiKit.Image(tab, "Quadrado", Anchor.TopLeft, 20f, 50f, 210f, 210f, Rgba.White);
        // A 48 by 48 texture is stretched over the 210 by 210 square, so repainting it for another
        // hue touches 2304 pixels instead of 44100. It is first painted for hue 0.
        square.Texture = new Texture(48, 48) { Name = "QuadradoCor" };
        Oficina.PaintSquare(square.Texture, 0f);
        shop.Quadrado = square;
        // Catches the pointer over the square (dragging picks) and takes the keyboard focus (arrows pick).
        var pick = UiKit.Button(tab, "QuadradoCor", "", Anchor.TopLeft, 20f, 50f, 210f, 210f, Rgba.Clear, null, 1f);
        pick.Roundness = 0f;
        shop.QuadradoBotao = pick;
        var marker = UiKit.Panel(tab, "Marcador", Anchor.TopLeft, 20f, 50f, 12f, 12f, Rgba.White);
        marker.Roundness = 1f;
        // The marker lies over the pick area, so it is left out of pointer hits to keep it from
        // blocking a drag.
        marker.RaycastTarget = false;
        shop.Marcador = marker;

        var strip = UiKit.Image(tab, "Matizes", Anchor.TopLeft, 20f, 270f, 210f, 12f, Rgba.White);
        var hues = new Texture(64, 1) { Name = "Matizes" };
        // Dividing by 63 rather than 64 puts the last pixel at exactly 360: pixel 0 is red, pixel
        // 21 is 120 (green) and pixel 63 is red again. The strip thus spans the same 0 to 360 as
        // the slider below it.
        for (int x = 0; x < 64; x++)
            hues.SetPixel(x, 0, Hsv.ToRgb(x * 360f / 63f, 1f, 1f));
        hues.MarkChanged();
        strip.Texture = hues;
        strip.RaycastTarget = false;
        var hue = new SceneObject(host, "Matiz", tab).AddComponent<Slider>();
        hue.Place(Anchor.TopLeft, 20f, 288f, 210f, 26f);
        hue.MinValue = 0f;
        hue.MaxValue = 360f;
        shop.Matiz = hue;

        var hex = new SceneObject(host, "Hex", tab).AddComponent<InputField>();
        hex.Place(Anchor.TopLeft, 250f, 50f, 130f, 38f);
        // Seven characters hold a "#" and six hex digits.
        hex.CharacterLimit = 7;
        hex.FontSize = 20f;
        hex.OnSubmit.AddListener(shop.AplicarHex);
        shop.Hex = hex;
        UiKit.Button(tab, "AplicarHex", "Usar", Anchor.TopLeft, 386f, 50f, 70f, 38f, UiKit.Blue, shop.AplicarHex, 18f);
        var swatch = UiKit.Panel(tab, "Amostra", Anchor.TopLeft, 462f, 50f, 76f, 38f, Rgba.White);
        swatch.Roundness = 0.3f;
        shop.Amostra = swatch;

        // A lighter plate, so the black and the dark presets stand out from the panel.
        var palette = UiKit.Panel(tab, "Paleta", Anchor.TopLeft, 244f, 94f, 298f, 102f, new Rgba(0.32f, 0.34f, 0.38f));
        palette.Roundness = 0.15f;
        palette.RaycastTarget = false;
        for (int i = 0; i < Oficina.Presets.Length; i++)
        {
            int n = i;
            // Integer division picks the row before the multiplication: preset 7 is column 1, row
            // 1, at x 250 + 48 = 298 and y 100 + 48 = 148.
            var b = UiKit.Button(tab, "Cor" + i, "", Anchor.TopLeft, 250f + i % 6 * 48f, 100f + i / 6 * 48f, 42f, 42f, Oficina.Presets[i], () => shop.Preset(n), 1f);
            b.Roundness = 0.5f;
        }

        var finishes = new Button[PaintFinishes.All.Length];
        for (int i = 0; i < finishes.Length; i++)
        {
            var f = PaintFinishes.All[i];
            string caption = PaintFinishes.Name(f);
            float price = PaintFinishes.Price(f);
            // A finish without surcharge shows its name alone; the others get a second line with
            // the price in the current culture's currency format.
            if (price > 0f)
                caption += string.Format(System.Globalization.CultureInfo.CurrentCulture, "\n+{0:C0}", price);
            // Three to a row, so the five finishes leave the sixth cell, at 446 and 258, for the
            // "Original" button. One more finish would land on it.
            finishes[i] = UiKit.Button(tab, "Acabamento" + i, caption, Anchor.TopLeft, 250f + i % 3 * 98f, 202f + i / 3 * 56f, 92f, 50f, UiKit.Dark, () => shop.SetFinish(f), 15f);
        }
        shop.Acabamentos = finishes;
        shop.Original = UiKit.Button(tab, "Original", "Original", Anchor.TopLeft, 446f, 258f, 92f, 50f, Plain, shop.CorOriginal, 16f);
    }
}
