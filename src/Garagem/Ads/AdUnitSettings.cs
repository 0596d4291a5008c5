using System.Reflection;

namespace Garagem.Ads;

/// <summary>The three ad unit identifiers, as the build set them (MSBuild properties turned into assembly metadata).</summary>
public static class AdUnitSettings
{
    public static string Banner { get; } = Read("BannerAdUnit");

    public static string Interstitial { get; } = Read("InterstitialAdUnit");

    public static string Rewarded { get; } = Read("RewardedAdUnit");

    private static string Read(string key)
    {
        foreach (var a in typeof(AdUnitSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key)
                return a.Value ?? "";
        // A build without the setting: the network then refuses the loads as invalid requests, which the log shows.
        return "";
    }
}
