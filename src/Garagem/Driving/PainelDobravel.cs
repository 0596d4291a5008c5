using System.Numerics;
using Garagem.Platform;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;

namespace Garagem.Driving;

/// <summary>
/// A driving panel that folds to its title bar: a fold button ("−" / "+") and a pin ("fixar" / "fixo": a pinned
/// panel stays open at speed) on the bar, its controls under <see cref="Conteudo"/>. <see cref="ArranjoHud"/> decides
/// when it is folded; the panel only shows it.
/// </summary>
public sealed class PainelDobravel : Script
{
    public const string FoldCaption = "▲";
    public const string UnfoldCaption = "▼";
    public const string PinCaption = "fixar";
    public const string PinnedCaption = "fixo";

    /// <summary>Which of the settings' panels this is (an index of <c>PlayerSettings.HudPanels</c>).</summary>
    public int Indice;

    public Panel Painel = null!;
    public SceneObject Conteudo = null!;
    public Label Titulo = null!;
    public Button BotaoDobrar = null!;
    public Button BotaoFixar = null!;

    /// <summary>Size with its controls shown, in canvas units.</summary>
    public Vector2 TamanhoAberto;

    private static readonly Rgba s_pinOff = new(0.22f, 0.24f, 0.28f, 1f);
    private static readonly Rgba s_pinOn = Rgba.Hex("#F9A825");

    /// <summary>Whether it shows folded now.</summary>
    public bool Dobrado { get; private set; }

    /// <summary>The title bar's size, in canvas units.</summary>
    public static Vector2 FoldedSize(bool compact) => compact ? new Vector2(180f, 40f) : new Vector2(230f, 44f);

    /// <summary>Its size as shown in that state.</summary>
    public Vector2 Size(bool folded, bool compact) => folded ? FoldedSize(compact) : TamanhoAberto;

    /// <summary>Shows the panel folded or open, pinned or not, with the title bar of a compact or a full canvas.</summary>
    public void Mostrar(bool folded, bool pinned, bool compact)
    {
        Dobrado = folded;
        if (Conteudo.ActiveSelf == folded)
            Conteudo.SetActive(!folded);
        BotaoDobrar.Caption = folded ? UnfoldCaption : FoldCaption;
        BotaoFixar.Caption = pinned ? PinnedCaption : PinCaption;
        BotaoFixar.Color = pinned ? s_pinOn : s_pinOff;
        BotaoFixar.TextColor = pinned ? new Rgba(0.1f, 0.08f, 0f, 1f) : Rgba.White;
        float bar = FoldedSize(compact).Y;
        var size = Size(folded, compact);
        Titulo.Place(Anchor.TopLeft, 14f, 0f, size.X - 120f, bar);
        Titulo.FontSize = compact ? 19f : 22f;
        BotaoDobrar.Place(Anchor.TopRight, -6f, (bar - 32f) / 2f, 36f, 32f);
        BotaoFixar.Place(Anchor.TopRight, -48f, (bar - 32f) / 2f, 58f, 32f);
    }
}
