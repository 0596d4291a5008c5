using System.Net.NetworkInformation;
using Garagem.Platform.Services;

namespace Garagem.Desktop.Services;

/// <summary>Reachability from the machine's network interfaces: any interface up other than loopback.</summary>
public sealed class InterfaceReachability : INetworkReachability
{
    public bool IsReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable();
            }
            catch (NetworkInformationException)
            {
                return false;
            }
        }
    }
}
