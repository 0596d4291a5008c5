namespace Garagem.Platform.Services;

/// <summary>A banner placed by the ad network. Events come from the network's own thread.</summary>
public interface IBannerAd
{
    event Action? Loaded;

    event Action<AdError>? LoadFailed;

    void Load();

    void Show();

    void Hide();
}
