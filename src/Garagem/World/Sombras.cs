using Garagem.Platform.Rendering;
using Garagem.Platform;

namespace Garagem.World;

/// <summary>No shadows at its start, then full shadows forced back every frame while its object is active.</summary>
public sealed class Sombras : Script
{
    /// <summary>The sun light; not read by any operation.</summary>
    public Light? sol;

    protected override void OnFirstFrame() => Host.Current.Quality.Shadows = ShadowMode.None;

    protected override void OnFrame() => Host.Current.Quality.Shadows = ShadowMode.HardAndSoft;
}
