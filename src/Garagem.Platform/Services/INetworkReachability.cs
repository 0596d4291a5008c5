namespace Garagem.Platform.Services;

/// <summary>Whether the device can reach a network at all (not whether a given host answers).</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}
