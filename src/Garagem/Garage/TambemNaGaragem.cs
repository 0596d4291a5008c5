using Garagem.Platform;
using Garagem.Progress;

namespace Garagem.Garage;

/// <summary>
/// The "Também na Garagem" plate of the second showroom: shown while the chosen slot is one it shares with the main
/// showroom (the same car, bought once for both), hidden on the showcase slot.
/// </summary>
/// <remarks>Put it on an object that stays active, not on the plate: hidden, the plate would stop its own script.</remarks>
public sealed class TambemNaGaragem : Script
{
    public const string Texto = "Também na Garagem";

    /// <summary>Slots 0 up to this one, exclusive, are the main showroom's cars.</summary>
    public int VagasCompartilhadas;

    public SceneObject Placa = null!;

    protected override void OnFrame()
    {
        int chosen = DataGame.SelectionIndexCar;
        Placa.SetActive(chosen >= 0 && chosen < VagasCompartilhadas);
    }
}
