using Garagem.Platform;
using Garagem.Progress;

namespace Garagem.Garage;

/// <summary>
/// The "coming soon" plate of a showcase slot that is not for sale: shown while that slot is chosen and not owned.
/// It stands in the slot's buy-button entry, which the showroom itself only ever hides.
/// </summary>
/// <remarks>Put it on an object that stays active, not on the plate: hidden, the plate would stop its own script.</remarks>
public sealed class VitrineEmBreve : Script
{
    public int Vaga;
    public SceneObject Placa = null!;

    protected override void OnFrame()
    {
        Placa.SetActive(DataGame.SelectionIndexCar == Vaga && DataGame.Ownership[Vaga] != 1f);
    }
}
