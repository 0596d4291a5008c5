using Garagem.Platform.Rendering;
using Garagem.Platform;

namespace Garagem.World;

/// <summary>Quality buttons: each switches the whole quality level at once. Nothing is stored.</summary>
public sealed class Graficos : Script
{
    public void Low() => Host.Current.Quality.SetLevel(QualityPreset.Low);

    public void Medium() => Host.Current.Quality.SetLevel(QualityPreset.Medium);

    public void High() => Host.Current.Quality.SetLevel(QualityPreset.High);
}
