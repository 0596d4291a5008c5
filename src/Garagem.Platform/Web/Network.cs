namespace Garagem.Platform.Web;

/// <summary>Static access to the current host's network reachability, for scripts.</summary>
public static class Network
{
    public static bool IsReachable => Host.Current.Services.Reachability.IsReachable;
}
