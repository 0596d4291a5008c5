namespace Garagem.Platform.Services;

/// <summary>Whether the device can reach a network at all (not whether a given host answers).</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}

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
