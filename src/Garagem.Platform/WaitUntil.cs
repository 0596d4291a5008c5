namespace Garagem.Platform;

/// <summary>Yield this from a waiting routine to resume once a condition holds (checked once a frame).</summary>
public sealed class WaitUntil : IWaitable
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition;

    public bool IsDone => _condition();
}
