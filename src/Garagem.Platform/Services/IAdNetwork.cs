namespace Garagem.Platform.Services;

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
