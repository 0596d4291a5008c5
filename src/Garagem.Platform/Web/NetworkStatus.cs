namespace Garagem.Platform;

/// <summary>Whether the device can reach any network. The desktop probes the interfaces; tests set it.</summary>
public sealed class NetworkStatus
{
    private volatile bool _reachable = true;

    public bool Reachable
    {
        get => _reachable;
        set => _reachable = value;
    }
}

/// <summary>Static access to the current host's network status, for scripts.</summary>
public static class Network
{
    public static bool IsReachable => Host.Current.Network.Reachable;
}
