namespace Garagem.Platform.Services;

/// <summary>A full-screen ad (interstitial or rewarded) that can be shown once.</summary>
public interface IFullScreenAd
{
    /// <summary>Loaded and not yet shown.</summary>
    bool CanShow { get; }

    /// <summary>The ad is on screen.</summary>
    event Action? Shown;

    event Action? Closed;

    event Action<AdError>? FailedToShow;

    /// <summary>Shows the ad; a rewarded ad calls onReward when the player has earned it, before it closes.</summary>
    void Show(Action<AdReward>? onReward = null);
}
