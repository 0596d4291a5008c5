using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Progress;

namespace Garagem.Garage;

/// <summary>Shows the balance in currency form and stores it every frame; grants the money reward and reacts to the developer keys.</summary>
public sealed class Dinheiro : Script
{
    /// <summary>Money granted by <see cref="DINHEIROPOW"/>.</summary>
    public const float Reward = 35000f;

    public const float DeveloperBonus = 10000f;
    public const float DeveloperPenalty = 1000000f;

    /// <summary>Currency form with no decimals in the current culture.</summary>
    public const string MoneyFormat = "{0:C0}";

    public Label MoneyUI = null!;

    private readonly CachedText _text = new();

    /// <summary>Adds the reward to the balance; the label and the store follow at the next frame update.</summary>
    public void DINHEIROPOW() => DataGame.Result += Reward;

    protected override void OnFrame()
    {
        MoneyUI.Text = _text.Format(DataGame.Result, MoneyFormat);
        Prefs.SetFloat(MainCatalogKeys.Money, DataGame.Result);
        if (Keys.Pressed("e"))
            DataGame.Result += DeveloperBonus;
        if (Keys.Pressed("t"))
            DataGame.Result -= DeveloperPenalty;
    }
}
