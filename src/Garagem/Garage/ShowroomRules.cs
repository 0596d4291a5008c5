using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Progress;

namespace Garagem.Garage;

/// <summary>The steps both showrooms take the same way, over the main store's slots.</summary>
internal static class ShowroomRules
{
    /// <summary>Only the chosen model stays active. The chosen one is never switched off on the way: that would stop
    /// its routines (a skin download) and re-run its enable hooks every frame. A chosen slot outside the array still
    /// throws after the others are off.</summary>
    public static void ShowOnly(SceneObject[] models, int chosen)
    {
        for (int i = 0; i < models.Length; i++)
            if (i != chosen)
                models[i].SetActive(false);
        models[chosen].SetActive(true);
    }

    /// <summary>Previous is hidden on slot 0, next on the last slot.</summary>
    public static void ShowStepButtons(SceneObject previous, SceneObject next, int chosen, float lastSlot)
    {
        previous.SetActive(chosen != 0);
        next.SetActive((float)chosen != lastSlot);
    }

    /// <summary>Whether the chosen slot is one of the first <paramref name="slots"/> and its car is owned (flag or value).</summary>
    public static bool IsChosenOwned(int slots)
    {
        int chosen = DataGame.SelectionIndexCar;
        return chosen >= 0 && chosen < slots && (DataGame.Owned[chosen] || DataGame.Ownership[chosen] == 1f);
    }

    /// <summary>Sets the owned flag of every slot whose ownership value is exactly 1; flags are never cleared.</summary>
    public static void MarkOwned(int slots)
    {
        for (int s = 0; s < slots; s++)
            if (DataGame.Ownership[s] == 1f)
                DataGame.Owned[s] = true;
    }

    /// <summary>The chosen slot's buy button alone among the first <paramref name="forSale"/>, and its price on the label.</summary>
    public static void ShowBuyButtonAndPrice(SceneObject[] buyButtons, int forSale, int chosen, Label priceLabel, string priceText)
    {
        for (int s = 0; s < forSale; s++)
            buyButtons[s].SetActive(s == chosen);
        priceLabel.Text = priceText;
    }

    /// <summary>For every owned slot: the start button on and that slot's buy button off.</summary>
    public static void HideOwnedBuyButtons(SceneObject startButton, SceneObject[] buyButtons, int slots)
    {
        for (int s = 0; s < slots; s++)
        {
            if (!DataGame.Owned[s])
                continue;
            startButton.SetActive(true);
            buyButtons[s].SetActive(false);
        }
    }

    /// <summary>Buys a slot when the balance covers the price (also when already owned); otherwise opens its panel.</summary>
    public static void Purchase(int slot, float price, SceneObject[] notEnoughMoney)
    {
        if (DataGame.Result >= price)
        {
            DataGame.Ownership[slot] = 1f;
            DataGame.Result -= price;
        }
        else
        {
            notEnoughMoney[slot].SetActive(true);
        }
    }
}
