namespace Garagem.Platform.Services;

/// <summary>The ad network's user-consent library. Callbacks come from its own thread.</summary>
public interface IConsentLibrary
{
    void RequestConsentInfoUpdate(bool underAgeOfConsent, Action<AdError?> onDone);

    bool IsConsentFormAvailable { get; }

    void LoadConsentForm(Action<IConsentForm?, AdError?> onLoaded);
}
