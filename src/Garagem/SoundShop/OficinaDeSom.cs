/*
 * Runs the shop panel on two copies of the shown car's build: the one last loaded or bought, and a
 * draft that the step and toggle methods replace. Opening the panel loads both through Reload, and
 * OnFrame loads them again when the selected slot changes. OnFrame also redraws the labels from
 * the draft, so the step methods touch no UI. Comprar charges the difference and makes the draft
 * the new baseline.
 */
using System.Globalization;
using Garagem.Garage;
using Garagem.PaintShop;
using Garagem.Platform;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Progress;

namespace Garagem.SoundShop;

/// <summary>
/// The showroom's sound shop ("Som"): steps a draft of the shown car's build (sub, amplifier, box, LED pattern and
/// colour) and buys it. The price is what the draft costs over the build the car has; a cheaper draft is free.
/// Only an owned car can be fitted.
/// </summary>
public sealed class OficinaDeSom : Script
{
    public SceneObject Painel = null!;
    public Label Sub = null!, Amplificador = null!, Caixa = null!, Led = null!, Preco = null!, Mensagem = null!;
    public Image Cor = null!;
    public int Vagas;

    /// <summary>The "Personalizar" panel, which shares the corner: opening the sound shop closes it.</summary>
    public SceneObject? Personalizar;
    public bool SegundoCatalogo;

    /// <summary>
    /// Replaced as a whole with each step and lost on the next Reload unless bought.
    /// </summary>
    private SoundBoxBuild _draft = SoundBoxBuild.Stock;
    private SoundBoxBuild _bought = SoundBoxBuild.Stock;
    private int _slot = -1;

    public SoundBoxBuild Rascunho => _draft;

    /// <summary>What the draft costs over the car's build.</summary>
    public float Total => MathF.Max(0f, _draft.Price - _bought.Price);

    /// <summary>
    /// Worked out on each read, so it follows the showroom's selection.
    /// </summary>
    private CarId Car => new(SegundoCatalogo, DataGame.SelectionIndexCar);

    public void AbrirFechar()
    {
        bool open = !Painel.ActiveSelf;
        Painel.SetActive(open);
        if (open)
        {
            Personalizar?.SetActive(false);
            Reload();
        }
    }

    public void Fechar() => Painel.SetActive(false);

    public void PassoSub(int step)
    {
        // Stops at both ends: from 15 inches (index 3) a step of +1 gives 4, clamped back to 3.
        int i = Math.Clamp(Array.IndexOf(SoundBoxBuild.Sizes, _draft.SubInches) + step, 0, SoundBoxBuild.Sizes.Length - 1);
        _draft = _draft with { SubInches = SoundBoxBuild.Sizes[i] };
    }

    public void PassoAmplificador(int step) =>
        _draft = _draft with { AmpWatts = Math.Clamp(_draft.AmpWatts + step * SoundBoxBuild.WattStep, SoundBoxBuild.MinWatts, SoundBoxBuild.MaxWatts) };

    public void TrocarCaixa() => _draft = _draft with { Box = _draft.Box == BoxType.Selada ? BoxType.Dutada : BoxType.Selada };

    /// <summary>
    /// Needs the patterns numbered 0 to 2 without gaps; from Ciclo (2) it wraps to Pulso (0).
    /// </summary>
    public void TrocarLed() => _draft = _draft with { Led = (LedPattern)(((int)_draft.Led + 1) % 3) };

    public void PassoCor(int step)
    {
        var colours = SoundBoxBuild.LedColours;
        int i = Array.FindIndex(colours, c => c == _draft.LedColour);
        // Wraps both ways: from index 0 a step of -1 gives (0 - 1 + 8) % 8 = 7. A colour not on
        // offer, which a saved file can hold, counts as index 0.
        _draft = _draft with { LedColour = colours[((i < 0 ? 0 : i) + step + colours.Length) % colours.Length] };
    }

    public void Comprar()
    {
        if (!ShowroomRules.IsChosenOwned(Vagas))
        {
            Mensagem.Text = "Compre o carro antes de montar o som.";
            return;
        }
        float price = Total;
        // Written as a negated >= so that a NaN balance is refused too.
        if (!(DataGame.Result >= price))
        {
            Mensagem.Text = string.Format(CultureInfo.CurrentCulture, "Dinheiro insuficiente! O som custa {0:C0}.", price);
            return;
        }
        DataGame.Result -= price;
        bool saved = Owner.Host.GetSystem<SoundBoxBuilds>().Set(Car, _draft);
        // The next price is measured from here, so pressing buy again costs 0.
        _bought = _draft;
        Mensagem.Text = !saved ? "Não foi possível salvar o som no disco." : price > 0f ? "Som instalado!" : "Som salvo.";
    }

    protected override void OnFrame()
    {
        if (!Painel.ActiveSelf)
            return;
        // Picking another car with the panel open drops the unbought draft.
        if (DataGame.SelectionIndexCar != _slot)
            Reload();
        Sub.Text = _draft.SubInches.ToString(CultureInfo.InvariantCulture) + "\"";
        Amplificador.Text = _draft.AmpWatts.ToString("N0", CultureInfo.CurrentCulture) + " W";
        Caixa.Text = _draft.Box == BoxType.Selada ? "Selada" : "Dutada";
        Led.Text = _draft.Led switch { LedPattern.Pulso => "Pulso", LedPattern.Estrobo => "Estrobo", _ => "Ciclo de cores" };
        Cor.Color = _draft.LedColour;
        Preco.Text = string.Format(CultureInfo.CurrentCulture, "Preço: {0:C0}", Total);
    }

    private void Reload()
    {
        _slot = DataGame.SelectionIndexCar;
        _bought = Car.Exists ? Owner.Host.GetSystem<SoundBoxBuilds>().Get(Car) : SoundBoxBuild.Stock;
        // Sharing the instance is harmless, since each step makes a new record with "with".
        _draft = _bought;
        Mensagem.Text = "";
    }
}
