using Garagem.Platform;

namespace Garagem.World;

/// <summary>
/// The sound emitter of a world prop: holds a clip and plays clips once over whatever it plays. Until the
/// audio mixer's sources reach the world props, a one-shot is counted here and not heard.
/// </summary>
public sealed class FonteSom : Component
{
    public SomClip? Clip { get; set; }

    /// <summary>How many one-shots were started, for whoever listens (and the tests).</summary>
    public int OneShotsPlayed { get; private set; }

    /// <summary>The last clip started once.</summary>
    public SomClip? LastOneShot { get; private set; }

    /// <summary>Plays the clip once without replacing what plays; no clip, no sound.</summary>
    public void PlayOneShot(SomClip? clip)
    {
        if (clip is null)
            return;
        OneShotsPlayed++;
        LastOneShot = clip;
    }
}
