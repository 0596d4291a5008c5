namespace Garagem.Platform.Ads;

/// <summary>Which consent call an injected fault hits.</summary>
public enum ConsentCall
{
    Update,
    LoadForm,
    ShowForm,
}

/// <summary>How the consent library behaves.</summary>
public sealed class HouseConsentOptions
{
    public TimeSpan Latency { get; init; } = TimeSpan.FromMilliseconds(200);

    /// <summary>Offer the form at every start, even when an answer is stored (play tests).</summary>
    public bool FormAtEveryStart { get; init; }

    /// <summary>Calls that fail with an internal error.</summary>
    public IReadOnlyList<ConsentCall> Faults { get; init; } = Array.Empty<ConsentCall>();

    /// <summary>When true, callbacks wait for <see cref="HouseConsentLibrary.DeliverPending"/> (headless tests).</summary>
    public bool OnDemandDelivery { get; init; }
}
