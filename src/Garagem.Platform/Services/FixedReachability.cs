namespace Garagem.Platform.Services;

/// <summary>Reachability that tests (and the desktop's play-test settings) set by hand.</summary>
public sealed class FixedReachability : INetworkReachability
{
    private volatile bool _reachable;

    public FixedReachability(bool reachable = true) => _reachable = reachable;

    public bool IsReachable
    {
        get => _reachable;
        set => _reachable = value;
    }
}
