namespace Garagem.Platform.Ads;

/// <summary>The network calls a fault can be injected into.</summary>
public enum AdCall
{
    LoadBanner,
    LoadInterstitial,
    LoadRewarded,
    ShowInterstitial,
    ShowRewarded,
}

/// <summary>Makes a call fail with an error: every such call (Occurrence 0) or only its n-th one (from 1).</summary>
public sealed record AdFault(AdCall Call, AdErrorKind Error, int Occurrence = 0);

/// <summary>How the house ad network behaves: latencies, fill, injected faults, ad lengths, delivery.</summary>
public sealed class HouseAdOptions
{
    public TimeSpan InitLatency { get; init; } = TimeSpan.FromMilliseconds(150);

    public TimeSpan LoadLatency { get; init; } = TimeSpan.FromMilliseconds(600);

    /// <summary>Share of well-formed, online loads that get an ad (0 to 1); the rest fail with "no fill".</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Seed of the fill draws and of which creative is picked.</summary>
    public int Seed { get; init; } = 1;

    public IReadOnlyList<AdFault> Faults { get; init; } = Array.Empty<AdFault>();

    /// <summary>An interstitial can be closed this long after it appeared.</summary>
    public TimeSpan InterstitialCloseDelay { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A rewarded ad grants its reward when it has played this long.</summary>
    public TimeSpan RewardedDuration { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Frequency cap: at most one interstitial this often (counted from the last one that appeared); zero lifts it.
    /// While an interstitial is capped it reports that it cannot be shown, as a loaded but unready ad does.
    /// </summary>
    public TimeSpan InterstitialMinInterval { get; init; } = TimeSpan.FromMinutes(3);

    /// <summary>No interstitial until this long after the network was initialised; zero lifts it.</summary>
    public TimeSpan InterstitialStartDelay { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>The same settings with the interstitial frequency cap lifted.</summary>
    public HouseAdOptions WithoutInterstitialCap() => new()
    {
        InitLatency = InitLatency,
        LoadLatency = LoadLatency,
        FillRate = FillRate,
        Seed = Seed,
        Faults = Faults,
        InterstitialCloseDelay = InterstitialCloseDelay,
        RewardedDuration = RewardedDuration,
        RewardType = RewardType,
        RewardAmount = RewardAmount,
        OnDemandDelivery = OnDemandDelivery,
        InterstitialMinInterval = TimeSpan.Zero,
        InterstitialStartDelay = TimeSpan.Zero,
    };

    public string RewardType { get; init; } = "carro";

    public double RewardAmount { get; init; } = 1.0;

    /// <summary>When true, callbacks wait for <see cref="HouseAdNetwork.DeliverPending"/> (headless tests).</summary>
    public bool OnDemandDelivery { get; init; }

    /// <summary>Play-test settings: "falha" makes every load fail, "lento" makes loads slow; anything else is normal.</summary>
    public static HouseAdOptions ForPlayTest(string? mode) => mode switch
    {
        "falha" => new HouseAdOptions
        {
            Faults = new[]
            {
                new AdFault(AdCall.LoadBanner, AdErrorKind.NoFill),
                new AdFault(AdCall.LoadInterstitial, AdErrorKind.NoFill),
                new AdFault(AdCall.LoadRewarded, AdErrorKind.NetworkError),
            },
        },
        "lento" => new HouseAdOptions { InitLatency = TimeSpan.FromSeconds(2), LoadLatency = TimeSpan.FromSeconds(8) },
        _ => new HouseAdOptions(),
    };
}
