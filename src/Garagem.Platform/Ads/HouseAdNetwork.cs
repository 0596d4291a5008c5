using Garagem.Platform.Rendering;
using Garagem.Platform.Services;

namespace Garagem.Platform.Ads;

/// <summary>
/// The game's ad network client: house ads (our own cars and features) served from its own thread. Initialisation,
/// loads and every event come from that thread, after latencies read from the TimeProvider. A load fails with
/// "invalid request" for a malformed ad unit, with a network error while the device is offline, with an injected
/// fault, or with "no fill" as the fill rate draws. The ad on screen is exposed for the frontend to draw and close.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork, IDisposable
{
    private static readonly HouseAdCreative Fallback = new("Garagem", "Monte, ajuste e dirija o seu carro.", null, new Rgba(0.98f, 0.66f, 0.15f));

    private readonly object _gate = new();
    private readonly INetworkReachability _reachability;
    private readonly Random _random;
    private readonly List<HouseBanner> _banners = new();
    private readonly int[] _calls = new int[Enum.GetValues<AdCall>().Length];
    private IReadOnlyList<HouseAdCreative> _creatives;
    private HouseFullScreenAd? _showing;
    private int _nextCreative;
    private long _initializedAtUtcTicks;
    private long _lastInterstitialAtUtcTicks;

    public HouseAdNetwork(HouseAdOptions? options = null, TimeProvider? time = null, INetworkReachability? reachability = null)
    {
        Options = options ?? new HouseAdOptions();
        Time = time ?? TimeProvider.System;
        _reachability = reachability ?? new FixedReachability();
        _random = new Random(Options.Seed);
        _creatives = Array.Empty<HouseAdCreative>();
        // Its own generator, so which picture shows never changes which loads fill.
        _nextCreative = new Random(Options.Seed ^ 0x5EED).Next(1000);
        Worker = new AdWorker("rede de anúncios", Time, automatic: !Options.OnDemandDelivery);
    }

    public HouseAdOptions Options { get; }

    public TimeProvider Time { get; }

    internal AdWorker Worker { get; }

    /// <summary>Id of the client's own thread, where every callback comes from.</summary>
    public int ThreadId => Worker.ThreadId;

    public bool IsInitialized { get; private set; }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public HouseFullScreenAd? Showing
    {
        get
        {
            lock (_gate)
                return _showing;
        }
    }

    /// <summary>The newest banner that is loaded and shown, or null.</summary>
    public HouseBanner? VisibleBanner
    {
        get
        {
            lock (_gate)
            {
                for (int i = _banners.Count - 1; i >= 0; i--)
                    if (_banners[i].IsLoaded && _banners[i].IsVisible)
                        return _banners[i];
                return null;
            }
        }
    }

    /// <summary>Callbacks posted and not yet delivered.</summary>
    public int PendingCallbacks => Worker.Pending;

    /// <summary>The game's own ads to serve, in rotation.</summary>
    public void UseCreatives(IReadOnlyList<HouseAdCreative> creatives)
    {
        lock (_gate)
            _creatives = creatives;
    }

    /// <summary>Delivers, from the client's thread, every callback due by now; returns once they have run (tests).</summary>
    public void DeliverPending() => Worker.DeliverPending(TimeSpan.FromSeconds(10));

    public void Initialize(Action onReady)
    {
        ArgumentNullException.ThrowIfNull(onReady);
        Interlocked.CompareExchange(ref _initializedAtUtcTicks, Time.GetUtcNow().UtcTicks, 0);
        Worker.Post(() =>
        {
            IsInitialized = true;
            onReady();
        }, Options.InitLatency);
    }

    public IBannerAd CreateBanner(string adUnitId)
    {
        var banner = new HouseBanner(this, adUnitId);
        lock (_gate)
            _banners.Add(banner);
        return banner;
    }

    public void LoadInterstitial(string adUnitId, Action<IFullScreenAd?, AdError?> onLoaded) =>
        LoadFullScreen(AdFormat.Interstitial, AdCall.LoadInterstitial, adUnitId, onLoaded);

    public void LoadRewarded(string adUnitId, Action<IFullScreenAd?, AdError?> onLoaded) =>
        LoadFullScreen(AdFormat.Rewarded, AdCall.LoadRewarded, adUnitId, onLoaded);

    internal void LoadBanner(HouseBanner banner)
    {
        var error = Decide(AdCall.LoadBanner, banner.AdUnitId);
        var creative = error is null ? NextCreative() : null;
        Worker.Post(() => banner.Complete(creative, error), Options.LoadLatency);
    }

    private void LoadFullScreen(AdFormat format, AdCall call, string adUnitId, Action<IFullScreenAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        var error = Decide(call, adUnitId);
        var ad = error is null ? new HouseFullScreenAd(this, format, adUnitId, NextCreative()) : null;
        Worker.Post(() => onLoaded(ad, error), Options.LoadLatency);
    }

    /// <summary>
    /// Whether the frequency cap holds interstitials back now: too soon after the network started, or after the last
    /// interstitial that appeared.
    /// </summary>
    public bool InterstitialCapped
    {
        get
        {
            long now = Time.GetUtcNow().UtcTicks;
            long started = Interlocked.Read(ref _initializedAtUtcTicks);
            if (Options.InterstitialStartDelay > TimeSpan.Zero && (started == 0 || now - started < Options.InterstitialStartDelay.Ticks))
                return true;
            long last = Interlocked.Read(ref _lastInterstitialAtUtcTicks);
            return Options.InterstitialMinInterval > TimeSpan.Zero && last != 0 && now - last < Options.InterstitialMinInterval.Ticks;
        }
    }

    internal void BeginShow(HouseFullScreenAd ad)
    {
        var error = Decide(ad.Format == AdFormat.Interstitial ? AdCall.ShowInterstitial : AdCall.ShowRewarded, null);
        if (error is null && ad.Format == AdFormat.Interstitial && InterstitialCapped)
            error = AdErrors.FrequencyCapped;
        Worker.Post(() =>
        {
            if (error is null)
            {
                lock (_gate)
                {
                    if (_showing is not null)
                        error = AdErrors.AnotherShowing;
                    else
                    {
                        _showing = ad;
                        if (ad.Format == AdFormat.Interstitial)
                            Interlocked.Exchange(ref _lastInterstitialAtUtcTicks, Time.GetUtcNow().UtcTicks);
                    }
                }
            }
            if (error is not null)
            {
                ad.FailShow(error);
                return;
            }
            ad.Appear();
        }, TimeSpan.Zero);
    }

    internal void EndShow(HouseFullScreenAd ad)
    {
        lock (_gate)
        {
            if (_showing == ad)
                _showing = null;
        }
    }

    // What a request gets, decided when it is made, in this order: malformed unit, injected fault, offline, fill.
    private AdError? Decide(AdCall call, string? adUnitId)
    {
        int n;
        double draw;
        lock (_gate)
        {
            n = ++_calls[(int)call];
            draw = _random.NextDouble();
        }
        bool isLoad = call is AdCall.LoadBanner or AdCall.LoadInterstitial or AdCall.LoadRewarded;
        if (isLoad && !AdUnitId.IsWellFormed(adUnitId))
            return AdErrors.Of(AdErrorKind.InvalidRequest, $"identificador de bloco de anúncio malformado '{adUnitId}'");
        var faults = Options.Faults;
        for (int i = 0; i < faults.Count; i++)
        {
            var f = faults[i];
            if (f.Call == call && (f.Occurrence == 0 || f.Occurrence == n))
                return AdErrors.Of(f.Error, "falha simulada");
        }
        if (!isLoad)
            return null;
        if (!_reachability.IsReachable)
            return AdErrors.Of(AdErrorKind.NetworkError);
        if (draw >= Options.FillRate)
            return AdErrors.Of(AdErrorKind.NoFill);
        return null;
    }

    private HouseAdCreative NextCreative()
    {
        lock (_gate)
        {
            if (_creatives.Count == 0)
                return Fallback;
            var c = _creatives[_nextCreative % _creatives.Count];
            _nextCreative++;
            return c;
        }
    }

    public void Dispose() => Worker.Dispose();
}
