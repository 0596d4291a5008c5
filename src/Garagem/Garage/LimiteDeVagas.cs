using Garagem.Platform;
using Garagem.Progress;

namespace Garagem.Garage;

/// <summary>
/// Brings the chosen slot into a showroom's range when its scene is built, so a slot chosen in a larger showroom
/// (9 in the main one, say) never indexes a smaller one's arrays.
/// </summary>
public sealed class LimiteDeVagas : Script
{
    /// <summary>Highest slot of this showroom.</summary>
    public int UltimaVaga;

    protected override void OnCreated()
    {
        DataGame.SelectionIndexCar = Math.Clamp(DataGame.SelectionIndexCar, 0, UltimaVaga);
    }
}
