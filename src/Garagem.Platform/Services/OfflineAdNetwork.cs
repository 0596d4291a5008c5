namespace Garagem.Platform.Services;

/// <summary>
/// The ad network when none is configured: it initialises, then every load fails with "no fill". Callbacks come
/// from a pool thread, as a real client's would, so callers' hand-over to the main thread is exercised.
/// </summary>
public sealed class OfflineAdNetwork : IAdNetwork, IConsentLibrary
{
    public const int NoFillCode = 3;

    private static readonly AdError NoFill = new(NoFillCode, "Nenhum anúncio disponível (sem rede de anúncios)");

    public void Initialize(Action onReady) => OffThread(onReady);

    public IBannerAd CreateBanner(string adUnitId) => new Banner();

    public void LoadInterstitial(string adUnitId, Action<IFullScreenAd?, AdError?> onLoaded) => OffThread(() => onLoaded(null, NoFill));

    public void LoadRewarded(string adUnitId, Action<IFullScreenAd?, AdError?> onLoaded) => OffThread(() => onLoaded(null, NoFill));

    public void RequestConsentInfoUpdate(bool underAgeOfConsent, Action<AdError?> onDone) => OffThread(() => onDone(null));

    public bool IsConsentFormAvailable => false;

    public void LoadConsentForm(Action<IConsentForm?, AdError?> onLoaded) =>
        OffThread(() => onLoaded(null, new AdError(1, "Nenhum formulário de consentimento disponível")));

    private static void OffThread(Action callback) =>
        ThreadPool.UnsafeQueueUserWorkItem(static c => c(), callback, preferLocal: false);

    private sealed class Banner : IBannerAd
    {
        public event Action? Loaded;

        public event Action<AdError>? LoadFailed;

        public void Load()
        {
            _ = Loaded;
            OffThread(() => LoadFailed?.Invoke(NoFill));
        }

        public void Show()
        {
        }

        public void Hide()
        {
        }
    }
}
