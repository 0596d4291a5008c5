namespace Garagem.Platform;

/// <summary>Something a waiting routine can wait for.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
