namespace Garagem.Platform.Services;

/// <summary>Why an ad did not load or show: a code and a readable text.</summary>
public sealed record AdError(int Code, string Message)
{
    public override string ToString() => Message;
}

/// <summary>What a rewarded ad grants: a type and an amount.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>A banner placed by the ad network. Events come from the network's own thread.</summary>
public interface IBannerAd
{
    event Action? Loaded;

    event Action<AdError>? LoadFailed;

    void Load();

    void Show();

    void Hide();
}

/// <summary>A full-screen ad (interstitial or rewarded) that can be shown once.</summary>
public interface IFullScreenAd
{
    /// <summary>Loaded and not yet shown.</summary>
    bool CanShow { get; }

    /// <summary>The ad is on screen.</summary>
    event Action? Shown;

    event Action? Closed;

    event Action<AdError>? FailedToShow;

    /// <summary>Shows the ad; a rewarded ad calls onReward when the player has earned it, before it closes.</summary>
    void Show(Action<AdReward>? onReward = null);
}

/// <summary>
/// The ad network's client. Initialisation, loads and every callback come from its own thread, never from the
/// main thread: whoever uses it hands the callbacks to the main thread before touching game state.
/// </summary>
public interface IAdNetwork
{
    void Initialize(Action onReady);

    /// <summary>A 320×50 banner at the top of the screen.</summary>
    IBannerAd CreateBanner(string adUnitId);

    void LoadInterstitial(string adUnitId, Action<IFullScreenAd?, AdError?> onLoaded);

    void LoadRewarded(string adUnitId, Action<IFullScreenAd?, AdError?> onLoaded);
}

/// <summary>A consent form ready to show.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; onDismissed runs once when it closes, with an error or null.</summary>
    void Show(Action<AdError?> onDismissed);
}

/// <summary>The ad network's user-consent library. Callbacks come from its own thread.</summary>
public interface IConsentLibrary
{
    void RequestConsentInfoUpdate(bool underAgeOfConsent, Action<AdError?> onDone);

    bool IsConsentFormAvailable { get; }

    void LoadConsentForm(Action<IConsentForm?, AdError?> onLoaded);
}
