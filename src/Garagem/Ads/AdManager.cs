/*
 * Loads and shows the banner, interstitial and rewarded ads through the host's ad service, which
 * may be null in a build without ads. The first instance to be created claims the static field and
 * later ones destroy themselves. On its first frame it initialises the network and starts
 * listening for scene loads; the initialised callback then requests all three ads. Full-screen ads
 * are kept ready in fields and requested again once closed. Results from the network are posted to
 * the main thread, so the fields change only there.
 */
using System.Globalization;
using Garagem.Platform;
using Garagem.Platform.Services;

namespace Garagem.Ads;

/// <summary>
/// The one ad component of the run: initialises the network, requests the banner and preloads an interstitial and
/// a rewarded ad, shows the banner only in the menu and the driving scene, and hands rewards to the car unlocks.
/// Every network callback is handed to the main thread before it acts.
/// </summary>
public sealed class AdManager : Script
{
    public const string MenuScene = "MenuOficial";
    public const string DriveScene = "JogoOficial";

    internal static AdManager? instance;

    private static readonly string bannerAdId = AdUnitSettings.Banner;
    private static readonly string interstitialAdId = AdUnitSettings.Interstitial;
    private static readonly string rewardedAdId = AdUnitSettings.Rewarded;

    private IBannerAd? bannerView;
    private IFullScreenAd? interstitialAd;
    private IFullScreenAd? rewardedAd;
    /// <summary>
    /// Set by OnInitialized and RequestBannerOnce, not by RequestBanner, so a direct call to
    /// RequestBanner creates another banner whatever this says.
    /// </summary>
    private bool isBannerRequested;

    private Host _host = null!;
    /// <summary>
    /// Keeps the subscribed delegate for OnDestroyed to remove. It stays null in a duplicate or a
    /// run without ads, where nothing was subscribed.
    /// </summary>
    private Action<string>? _sceneLoaded;

    /// <summary>The live manager; found among the loaded scenes, or made on an object named "AdManager".</summary>
    public static AdManager Instance
    {
        get
        {
            // A destroyed script still leaves a non-null reference here, so IsDestroyed has to be
            // tested as well.
            if (instance is null || instance.IsDestroyed)
            {
                instance = SceneObject.FindScript<AdManager>();
                if (instance is null)
                {
                    // The creation hook runs inside AddComponent and sets instance.
                    var made = new SceneObject("AdManager").AddComponent<AdManager>();
                    instance ??= made;
                }
            }
            return instance;
        }
    }

    /// <summary>The banner most recently created (tests and the frontend).</summary>
    public IBannerAd? BannerView => bannerView;

    /// <summary>The last interstitial that loaded, or null.</summary>
    public IFullScreenAd? InterstitialAd => interstitialAd;

    /// <summary>The last rewarded ad that loaded, or null.</summary>
    public IFullScreenAd? RewardedAd => rewardedAd;

    internal bool IsBannerRequested => isBannerRequested;

    internal static void ResetStatics() => instance = null;

    protected override void OnCreated()
    {
        _host = Owner.Host;
        // Another live manager already holds the field: this one removes its whole object and
        // leaves the field alone.
        if (instance is not null && instance != this && !instance.IsDestroyed)
        {
            SceneObject.Destroy(Owner);
            return;
        }
        instance = this;
        SceneObject.KeepAlive(Owner);
    }

    protected override void OnFirstFrame()
    {
        // Stops a duplicate from initialising the network or subscribing a second time.
        if (instance != this)
            return;
        var host = _host;
        if (_host.Ads is not { } ads)
        {
            // A run composed without ads: no banner, nothing to preload, no ad ever ready.
            Log.Info("Anúncios desligados nesta versão do jogo.");
            return;
        }
        ads.Initialize(() => host.MainThread.Post(OnInitialized));
        _sceneLoaded = OnSceneLoaded;
        _host.Scenes.Loaded += _sceneLoaded;
    }

    protected override void OnDestroyed()
    {
        if (_sceneLoaded is not null)
            _host.Scenes.Loaded -= _sceneLoaded;
        _sceneLoaded = null;
    }

    private void OnInitialized()
    {
        // The callback was posted, so the manager may have been destroyed before it runs.
        if (IsDestroyed)
            return;
        // RequestBannerOnce may have run before initialisation finished; the flag avoids a second
        // banner.
        if (!isBannerRequested)
        {
            RequestBanner();
            isBannerRequested = true;
        }
        RequestInterstitial();
        RequestRewardedAd();
    }

    public void RequestBannerOnce()
    {
        if (isBannerRequested)
            return;
        RequestBanner();
        isBannerRequested = true;
    }

    public void RequestBanner()
    {
        if (_host.Ads is not { } ads)
            return;
        var banner = ads.CreateBanner(bannerAdId);
        bannerView = banner;
        // Handlers go on before Load, so even an immediate result is reported.
        RegisterBannerEvents(banner);
        banner.Load();
    }

    /// <summary>
    /// Does nothing until a banner has been created.
    /// </summary>
    public void ShowBanner() => bannerView?.Show();

    public void HideBanner() => bannerView?.Hide();

    public void RequestInterstitial()
    {
        if (_host.Ads is not { } ads)
            return;
        Log.Info("🔄 Tentando carregar um novo Interstitial...");
        var host = _host;
        // The load ends later: until the posted callback stores the new ad, interstitialAd keeps
        // its previous value.
        ads.LoadInterstitial(interstitialAdId, (ad, error) => host.MainThread.Post(() => OnInterstitialLoaded(ad, error)));
    }

    /// <summary>
    /// Shows an ad only if one is ready now. Otherwise it starts a load for a later call; that ad
    /// is not shown by itself when it arrives.
    /// </summary>
    public void ShowInterstitial()
    {
        if (_host.Ads is null)
            return;
        // The field isn't cleared after showing, so CanShow, not the null test, tells a usable ad
        // from a spent one.
        if (interstitialAd is not null && interstitialAd.CanShow)
        {
            Log.Info("🔹 Exibindo interstitial...");
            interstitialAd.Show();
            return;
        }
        Log.Error("🚨 Interstitial NÃO está pronto. Carregando um novo...");
        RequestInterstitial();
    }

    public void RequestRewardedAd()
    {
        if (_host.Ads is not { } ads)
            return;
        var host = _host;
        ads.LoadRewarded(rewardedAdId, (ad, error) => host.MainThread.Post(() => OnRewardedLoaded(ad, error)));
    }

    public void ShowRewarded()
    {
        if (_host.Ads is null)
        {
            Log.Info("Anúncios desligados nesta versão do jogo.");
            return;
        }
        if (rewardedAd is not null && rewardedAd.CanShow)
        {
            Log.Info("🔹 Exibindo anúncio recompensado...");
            // Holds the host only: a reward must reach the unlocks even if this manager were gone by then.
            var host = _host;
            // The reward comes through this callback, not through Closed. OnUserEarnedReward is
            // static, so the lambda needs no manager instance.
            rewardedAd.Show(reward => host.MainThread.Post(() => OnUserEarnedReward(reward)));
            return;
        }
        Log.Error("🚨 Anúncio recompensado NÃO está pronto. Tentando recarregar...");
        RequestRewardedAd();
    }

    /// <summary>
    /// False in a run without ads too, since rewardedAd is then never set.
    /// </summary>
    public bool IsRewardedAdReady() => rewardedAd is not null && rewardedAd.CanShow;

    private void RegisterBannerEvents(IBannerAd banner)
    {
        var host = _host;
        banner.Loaded += () => host.MainThread.Post(static () => Log.Info("✅ Banner carregado."));
        banner.LoadFailed += error => host.MainThread.Post(() => Log.Error("🚨 Falha ao carregar banner: " + (error?.ToString() ?? "")));
    }

    private void OnInterstitialLoaded(IFullScreenAd? ad, AdError? error)
    {
        // A failed load keeps the previous ad and isn't retried here; the next attempt comes from
        // a later request, such as ShowInterstitial finding nothing ready.
        if (error is not null || ad is null)
        {
            Log.Error("🚨 Falha ao carregar interstitial: " + (error?.ToString() ?? ""));
            return;
        }
        interstitialAd = ad;
        Log.Info("✅ Interstitial carregado com sucesso!");
        if (interstitialAd is not null)
            RegisterInterstitialEvents(interstitialAd);
    }

    /// <summary>
    /// Keeps the cycle going: whether the ad was closed or failed to show, a replacement is
    /// requested. Handlers belong to one ad object, so each newly loaded ad must be registered.
    /// </summary>
    private void RegisterInterstitialEvents(IFullScreenAd ad)
    {
        var host = _host;
        ad.Closed += () => host.MainThread.Post(() =>
        {
            Log.Info("🔄 Interstitial fechado. Carregando um novo...");
            RequestInterstitial();
        });
        ad.FailedToShow += error => host.MainThread.Post(() =>
        {
            Log.Error("🚨 Falha ao exibir interstitial: " + (error?.ToString() ?? ""));
            RequestInterstitial();
        });
    }

    private void OnRewardedLoaded(IFullScreenAd? ad, AdError? error)
    {
        if (error is not null || ad is null)
        {
            Log.Error("🚨 Falha ao carregar anúncio recompensado: " + (error?.ToString() ?? ""));
            return;
        }
        rewardedAd = ad;
        RegisterRewardedAdEvents(ad);
    }

    /// <summary>
    /// Closing only loads the next ad; it grants nothing.
    /// </summary>
    private void RegisterRewardedAdEvents(IFullScreenAd ad)
    {
        var host = _host;
        ad.Closed += () => host.MainThread.Post(() =>
        {
            Log.Info("🔄 Anúncio recompensado fechado. Recarregando...");
            RequestRewardedAd();
        });
    }

    /// <summary>
    /// Amount and type are only logged. One reward unlocks one car, chosen by AnunciosSelecao from
    /// its pending car or the one noted just before the ad was shown.
    /// </summary>
    private static void OnUserEarnedReward(AdReward reward)
    {
        Log.Info(string.Format(CultureInfo.CurrentCulture, "✅ Usuário recompensado com: {0} {1}", reward.Amount, reward.Type));
        AnunciosSelecao.CreditReward();
    }

    private void OnSceneLoaded(string sceneName) => HandleBannerVisibility(sceneName);

    /// <summary>
    /// Runs only when a scene loads, so a load that happens before the banner exists has no effect
    /// on it. The names must match the two constants exactly, including case.
    /// </summary>
    private void HandleBannerVisibility(string sceneName)
    {
        if (bannerView is null)
            return;
        if (sceneName == MenuScene || sceneName == DriveScene)
            bannerView.Show();
        else
            bannerView.Hide();
    }
}
