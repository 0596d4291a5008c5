using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Progress;

namespace Garagem.Garage;

/// <summary>Keeps a car that is not owned from being started: the start button stays greyed and a hint says why.</summary>
public sealed class TravaCarroNaoComprado : Script
{
    public Button BotaoComeçar = null!;
    public SceneObject? Aviso;

    /// <summary>Slots the showroom sells (0 to this minus one).</summary>
    public int Vagas = SelectionCarros.SlotsForSale;

    protected override void OnFrame()
    {
        int chosen = DataGame.SelectionIndexCar;
        bool owned = chosen >= 0 && chosen < Vagas && (DataGame.Owned[chosen] || DataGame.Ownership[chosen] == 1f);
        BotaoComeçar.Interactable = owned;
        Aviso?.SetActive(!owned);
    }
}
