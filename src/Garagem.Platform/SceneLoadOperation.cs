namespace Garagem.Platform;

/// <summary>An asynchronous scene load: real progress from the preparation, done once the scene has replaced the old one.</summary>
public sealed class SceneLoadOperation : IWaitable
{
    private float _prepareProgress;

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 to 1. Preparation maps onto 0..0.9; the swap itself is the last step.</summary>
    public float Progress => IsDone && !Failed ? 1f : Math.Min(Volatile.Read(ref _prepareProgress), 1f) * 0.9f;

    public bool IsDone { get; internal set; }

    /// <summary>True when the load could not happen (unknown scene, failed preparation).</summary>
    public bool Failed { get; internal set; }

    internal volatile bool Prepared;

    /// <summary>Set by the preparation when it threw.</summary>
    internal volatile Exception? PrepareError;

    /// <summary>
    /// Whether the prepared scene may replace the current one. Cleared, the load prepares and then waits (at 0.9) until
    /// it is set again, so a loading screen can stay up a short minimum without delaying the work.
    /// </summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>True when a later load replaced this one before it finished.</summary>
    public bool Superseded { get; internal set; }

    internal void Report(float fraction) => Volatile.Write(ref _prepareProgress, Math.Clamp(fraction, 0f, 1f));
}
