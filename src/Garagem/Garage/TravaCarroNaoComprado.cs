using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Progress;

namespace Garagem.Garage;

/// <summary>Keeps a car that is not owned from being started: the start button stays greyed and a hint says why.</summary>
public sealed class TravaCarroNaoComprado : Script
{
    public const string TextoComprar = "Compre este carro para dirigir";
    public const string TextoVitrine = "Carro de exposição: não está à venda";

    public Button BotaoComeçar = null!;
    public SceneObject? Aviso;

    /// <summary>The hint's text, when the hint has one to switch.</summary>
    public Label? TextoAviso;

    /// <summary>Slots the showroom shows (0 to this minus one).</summary>
    public int Vagas = SelectionCarros.SlotsForSale;

    /// <summary>Slots from this one on are shown but not sold.</summary>
    public int VagasAVenda = SelectionCarros.SlotsForSale;

    protected override void OnFrame()
    {
        int chosen = DataGame.SelectionIndexCar;
        bool owned = ShowroomRules.IsChosenOwned(Vagas);
        BotaoComeçar.Interactable = owned;
        Aviso?.SetActive(!owned);
        if (TextoAviso is not null)
            TextoAviso.Text = chosen >= VagasAVenda ? TextoVitrine : TextoComprar;
    }
}
