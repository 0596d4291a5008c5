namespace Garagem.Platform;

/// <summary>Yield this from a waiting routine to resume after a number of seconds of game time.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
