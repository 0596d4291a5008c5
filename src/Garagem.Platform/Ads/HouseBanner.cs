/*
 * Holds a banner's visibility and loaded picture as two independent states, so Show and Load may
 * come in either order. The network decides a load's outcome at once and posts Complete to its
 * worker, which raises the events there.
 */
using Garagem.Platform.Services;

namespace Garagem.Platform.Ads;

/// <summary>A 320×50 banner at the top of the screen. Hidden until shown; a banner shown while it loads appears once loaded.</summary>
public sealed class HouseBanner : IBannerAd
{
    public const int Width = 320;
    public const int Height = 50;

    private readonly HouseAdNetwork _network;
    /// <summary>
    /// Volatile because the worker writes the creative while other threads read these fields
    /// without a lock.
    /// </summary>
    private volatile bool _visible;
    private volatile HouseAdCreative? _creative;

    internal HouseBanner(HouseAdNetwork network, string adUnitId)
    {
        _network = network;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public event Action? Loaded;

    public event Action<AdError>? LoadFailed;

    public bool IsLoaded => _creative is not null;

    public bool IsVisible => _visible;

    public HouseAdCreative? Creative => _creative;

    public void Load() => _network.LoadBanner(this);

    public void Show() => _visible = true;

    public void Hide() => _visible = false;

    /// <summary>
    /// A failed reload returns before the creative is touched, so an earlier picture stays loaded.
    /// </summary>
    internal void Complete(HouseAdCreative? creative, AdError? error)
    {
        if (error is not null)
        {
            LoadFailed?.Invoke(error);
            return;
        }
        // Set before the event, so Loaded handlers already see IsLoaded as true.
        _creative = creative;
        Loaded?.Invoke();
    }
}
