using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Platform;

namespace Garagem.Scenes;

/// <summary>Small helpers that build the game's UI controls with one look.</summary>
public static class UiKit
{
    public static readonly Rgba Accent = Rgba.Hex("#F9A825");
    public static readonly Rgba Green = Rgba.Hex("#2E7D32");
    public static readonly Rgba Red = Rgba.Hex("#C62828");
    public static readonly Rgba Blue = Rgba.Hex("#1565C0");
    public static readonly Rgba Dark = new(0.07f, 0.08f, 0.10f, 0.85f);

    public static SceneObject Canvas(Host host, string name, int sortOrder = 0)
    {
        var obj = new SceneObject(host, name);
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    public static Panel Panel(SceneObject parent, string name, Anchor anchor, float x, float y, float w, float h, Rgba color)
    {
        var obj = new SceneObject(parent.Host, name, parent);
        var p = obj.AddComponent<Panel>();
        p.Place(anchor, x, y, w, h);
        p.Color = color;
        return p;
    }

    public static Label Label(SceneObject parent, string name, string text, Anchor anchor, float x, float y, float w, float h,
        float fontSize = 24f, TextAlign align = TextAlign.Center, Rgba? color = null)
    {
        var obj = new SceneObject(parent.Host, name, parent);
        var l = obj.AddComponent<Label>();
        l.Place(anchor, x, y, w, h);
        l.Text = text;
        l.FontSize = fontSize;
        l.Align = align;
        l.Color = color ?? Rgba.White;
        return l;
    }

    public static Button Button(SceneObject parent, string name, string caption, Anchor anchor, float x, float y, float w, float h,
        Rgba color, Action? onClick = null, float fontSize = 24f)
    {
        var obj = new SceneObject(parent.Host, name, parent);
        var b = obj.AddComponent<Button>();
        b.Place(anchor, x, y, w, h);
        b.Caption = caption;
        b.Color = color;
        b.FontSize = fontSize;
        if (onClick is not null)
            b.OnClick.AddListener(onClick);
        return b;
    }

    public static Image Image(SceneObject parent, string name, Anchor anchor, float x, float y, float w, float h, Rgba color)
    {
        var obj = new SceneObject(parent.Host, name, parent);
        var i = obj.AddComponent<Image>();
        i.Place(anchor, x, y, w, h);
        i.Color = color;
        return i;
    }

    /// <summary>
    /// A driving panel that folds to its title bar: the plate, its title, the fold and pin buttons on the bar, and the
    /// object its controls go under (hidden while folded). <paramref name="index"/> names it in the settings.
    /// </summary>
    public static (Panel Panel, SceneObject Content) Foldable(SceneObject canvas, string name, string title, int index, float w, float h)
    {
        var panel = Panel(canvas, name, Anchor.TopLeft, 0f, 0f, w, h, Dark);
        panel.Roundness = 0.1f;
        var p = panel.Owner;
        var fold = p.AddComponent<Driving.PainelDobravel>();
        fold.Indice = index;
        fold.Painel = panel;
        fold.TamanhoAberto = new System.Numerics.Vector2(w, h);
        fold.Titulo = Label(p, "Titulo", title, Anchor.TopLeft, 14f, 0f, w - 120f, 44f, 22f, TextAlign.Left, Accent);
        fold.BotaoFixar = Button(p, "Fixar" + name, Driving.PainelDobravel.PinCaption, Anchor.TopRight, -48f, 6f, 58f, 32f, Dark, null, 16f);
        fold.BotaoDobrar = Button(p, "Dobrar" + name, Driving.PainelDobravel.FoldCaption, Anchor.TopRight, -6f, 6f, 36f, 32f, Dark, null, 18f);
        fold.Conteudo = new SceneObject(canvas.Host, "Conteudo", p);
        return (panel, fold.Conteudo);
    }

    /// <summary>
    /// A full-screen dimmer with a centred dialog box, modal while shown (Esc closes it); returns the dimmer (activate
    /// it to show the dialog) and the box. Give the dimmer's <see cref="Modal"/> its Enter and Escape buttons.
    /// </summary>
    public static (SceneObject Dimmer, Panel Box) Dialog(SceneObject canvas, string name, float w, float h)
    {
        var dim = Panel(canvas, name, Anchor.Stretch, 0f, 0f, 0f, 0f, new Rgba(0f, 0f, 0f, 0.55f));
        dim.Roundness = 0f; // it covers the window: rounded corners would leave the scene bright there
        dim.Owner.AddComponent<Modal>().NeededSize = new System.Numerics.Vector2(w, h);
        var box = Panel(dim.Owner, "Caixa", Anchor.Center, 0f, 0f, w, h, new Rgba(0.12f, 0.13f, 0.16f, 0.97f));
        box.Roundness = 0.08f;
        // Keyboard and gamepad stay inside the open dialog; Esc or B closes it.
        var dimmer = dim.Owner;
        dimmer.AddComponent<FocusScope>().OnBack = () => dimmer.SetActive(false);
        return (dim.Owner, box);
    }
}
