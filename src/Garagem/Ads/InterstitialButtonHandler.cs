using Garagem.Platform;

namespace Garagem.Ads;

/// <summary>Gives a button an operation that shows an interstitial through the ad manager.</summary>
public sealed class InterstitialButtonHandler : Script
{
    public void ShowInterstitialAd()
    {
        var manager = AdManager.Instance;
        if (manager is not null)
            manager.ShowInterstitial();
        else
            Log.Error("AdManager não está disponível ou não inicializado.");
    }
}
