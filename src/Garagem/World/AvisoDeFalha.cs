using Garagem.Platform;

namespace Garagem.World;

/// <summary>The one-line notice after a crash: shown over every scene for a few seconds of real time, then gone.</summary>
public sealed class AvisoDeFalha : Script
{
    /// <summary>How long the notice stays, in real seconds (a paused game still counts).</summary>
    public float Segundos = 12f;

    private float _shown;

    protected override void OnFrame()
    {
        _shown += Owner.Host.Clock.RealFrameSeconds;
        if (_shown >= Segundos)
            SceneObject.Destroy(Owner);
    }
}
