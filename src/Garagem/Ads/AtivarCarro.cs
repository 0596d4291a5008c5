using Garagem.Platform;
using Garagem.Progress;

namespace Garagem.Ads;

/// <summary>What an unlocked slot's activate button does: drives that car now, through the loading screen of its catalogue.</summary>
public sealed class AtivarCarro : Script
{
    /// <summary>Slots 0–13 are the main catalogue's cars, 14–20 the second's; slot 21 is kept for a car to come.</summary>
    public const int FirstSecondCatalogueSlot = 14;
    public const int ReservedSlot = 21;

    public string CenaCatalogo1 = "";
    public string CenaCatalogo2 = "";

    public void Dirigir(int slot)
    {
        if (slot < 0 || slot >= ReservedSlot)
            return;
        if (slot < FirstSecondCatalogueSlot)
        {
            DataGame.SelectionIndexCar = slot;
            Scene.Load(CenaCatalogo1);
        }
        else
        {
            DataGame.SelectionIndexCar = slot - FirstSecondCatalogueSlot;
            Scene.Load(CenaCatalogo2);
        }
    }
}
