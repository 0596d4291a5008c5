using Garagem.Platform.Services;

namespace Garagem.Platform.Ads;

/// <summary>The two full-screen formats.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
}

/// <summary>
/// A loaded interstitial or rewarded ad. It shows once; while on screen the frontend draws it from
/// <see cref="HouseAdNetwork.Showing"/> and the player (or a test) closes it. A rewarded ad grants its reward when
/// its countdown ends; closed earlier, it grants nothing.
/// </summary>
public sealed class HouseFullScreenAd : IFullScreenAd
{
    private const int Ready = 0;
    private const int ShowRequested = 1;
    private const int OnScreen = 2;
    private const int Done = 3;

    private readonly HouseAdNetwork _network;
    private readonly object _countdownGate = new();
    private int _state;
    private long _shownAtUtcTicks;
    private long _pausedAtUtcTicks;
    private long _pausedTotalTicks;
    private volatile bool _rewardEarned;
    private Action<AdReward>? _onReward;

    internal HouseFullScreenAd(HouseAdNetwork network, AdFormat format, string adUnitId, HouseAdCreative creative)
    {
        _network = network;
        Format = format;
        AdUnitId = adUnitId;
        Creative = creative;
    }

    public AdFormat Format { get; }

    public string AdUnitId { get; }

    public HouseAdCreative Creative { get; }

    /// <summary>Loaded and not yet shown; an interstitial also waits for the network's frequency cap.</summary>
    public bool CanShow => Volatile.Read(ref _state) == Ready && (Format != AdFormat.Interstitial || !_network.InterstitialCapped);

    public event Action? Shown;

    public event Action? Closed;

    public event Action<AdError>? FailedToShow;

    /// <summary>Interstitial: seconds until it can be closed; rewarded: seconds until the reward.</summary>
    public double CountdownSeconds => Format == AdFormat.Interstitial
        ? _network.Options.InterstitialCloseDelay.TotalSeconds
        : _network.Options.RewardedDuration.TotalSeconds;

    /// <summary>Seconds the ad has played since it appeared (0 before), not counting time with its countdown paused.</summary>
    public double ElapsedSeconds
    {
        get
        {
            long now = _network.Time.GetUtcNow().UtcTicks;
            lock (_countdownGate)
            {
                long at = _shownAtUtcTicks;
                if (at == 0)
                    return 0.0;
                long until = _pausedAtUtcTicks != 0 ? _pausedAtUtcTicks : now;
                return Math.Max(0.0, (until - at - _pausedTotalTicks) / (double)TimeSpan.TicksPerSecond);
            }
        }
    }

    /// <summary>Whether a rewarded ad's countdown stands still (the player is being asked whether to leave).</summary>
    public bool IsCountdownPaused
    {
        get
        {
            lock (_countdownGate)
                return _pausedAtUtcTicks != 0;
        }
    }

    public double SecondsLeft => Math.Max(0.0, CountdownSeconds - ElapsedSeconds);

    public bool IsOnScreen => Volatile.Read(ref _state) == OnScreen;

    public bool RewardEarned => _rewardEarned;

    /// <summary>Whether <see cref="Close"/> would close it now: an interstitial once its countdown ends, a rewarded ad always.</summary>
    public bool CanClose => IsOnScreen && (Format == AdFormat.Rewarded || SecondsLeft <= 0.0);

    public void Show(Action<AdReward>? onReward = null)
    {
        if (Interlocked.CompareExchange(ref _state, ShowRequested, Ready) != Ready)
        {
            _network.Worker.Post(() => FailedToShow?.Invoke(AdErrors.AlreadyShown), TimeSpan.Zero);
            return;
        }
        _onReward = onReward;
        _network.BeginShow(this);
    }

    /// <summary>
    /// The player closes the ad. False (and nothing happens) when it is not on screen or an interstitial's countdown
    /// is still running. A rewarded ad closed before its countdown ends forfeits the reward.
    /// </summary>
    public bool Close()
    {
        if (!CanClose)
            return false;
        if (Interlocked.CompareExchange(ref _state, Done, OnScreen) != OnScreen)
            return false;
        bool fullyWatched = SecondsLeft <= 0.0;
        _network.Worker.Post(() =>
        {
            // Watched to the end but the countdown's own delivery has not run yet: the reward comes first.
            if (fullyWatched)
                GrantReward();
            _network.EndShow(this);
            Closed?.Invoke();
        }, TimeSpan.Zero);
        return true;
    }

    /// <summary>
    /// Stops a rewarded ad's countdown while it is on screen and not yet earned: time the player spends on another
    /// question over the ad is not time spent watching it, so the reward cannot arrive meanwhile.
    /// </summary>
    public void PauseCountdown()
    {
        if (Format != AdFormat.Rewarded || !IsOnScreen || _rewardEarned)
            return;
        long now = _network.Time.GetUtcNow().UtcTicks;
        lock (_countdownGate)
        {
            if (_pausedAtUtcTicks == 0)
                _pausedAtUtcTicks = now;
        }
    }

    /// <summary>Lets a paused countdown run on from where it stopped.</summary>
    public void ResumeCountdown()
    {
        long now = _network.Time.GetUtcNow().UtcTicks;
        lock (_countdownGate)
        {
            if (_pausedAtUtcTicks == 0)
                return;
            _pausedTotalTicks += Math.Max(0, now - _pausedAtUtcTicks);
            _pausedAtUtcTicks = 0;
        }
        if (IsOnScreen)
            _network.Worker.Post(OnCountdownEnded, Ceiling(SecondsLeft));
    }

    internal void FailShow(AdError error)
    {
        Volatile.Write(ref _state, Done);
        FailedToShow?.Invoke(error);
    }

    // On the worker.
    internal void Appear()
    {
        long now = _network.Time.GetUtcNow().UtcTicks;
        lock (_countdownGate)
            _shownAtUtcTicks = now;
        Volatile.Write(ref _state, OnScreen);
        Shown?.Invoke();
        if (Format == AdFormat.Rewarded)
            _network.Worker.Post(OnCountdownEnded, _network.Options.RewardedDuration);
    }

    // A pause moves the end: a delivery that comes early waits for the rest, one that comes while paused is dropped
    // (the resume posts its own).
    private void OnCountdownEnded()
    {
        if (!IsOnScreen || IsCountdownPaused)
            return;
        double left = SecondsLeft;
        if (left > 0.0)
            _network.Worker.Post(OnCountdownEnded, Ceiling(left));
        else
            GrantReward();
    }

    // Rounded up, so the delivery never comes a tick before the countdown's end.
    private static TimeSpan Ceiling(double seconds) => TimeSpan.FromTicks((long)Math.Ceiling(seconds * TimeSpan.TicksPerSecond));

    // On the worker only, so the check and the grant cannot interleave.
    private void GrantReward()
    {
        if (_rewardEarned || Format != AdFormat.Rewarded)
            return;
        _rewardEarned = true;
        var o = _network.Options;
        _onReward?.Invoke(new AdReward(o.RewardType, o.RewardAmount));
    }
}
