namespace Garagem.Platform;

/// <summary>The stepped clock of a host: frame time, game time since start, the fixed step.</summary>
public sealed class FrameClock
{
    /// <summary>Length of one fixed (physics) step in seconds.</summary>
    public const float FixedStepSeconds = 0.02f;

    /// <summary>Longest stretch of time a single frame may feed into fixed steps, so a stall cannot spiral.</summary>
    public const float MaxFixedCatchUpSeconds = 0.2f;

    /// <summary>Duration of the current frame in seconds.</summary>
    public float FrameSeconds { get; internal set; }

    /// <summary>Game clock: seconds since the host started, advanced at the start of each frame.</summary>
    public double GameSeconds { get; internal set; }

    /// <summary>Number of frames stepped so far (the current frame's number while it runs).</summary>
    public long FrameCount { get; internal set; }

    /// <summary>True while the host runs fixed steps; scripts then see the fixed step as delta time.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>
    /// How fast game time runs against real time: 1 normally, 0 while the game is paused (no fixed steps, no frame
    /// time, no waiting routines advance). Input, the UI and the audio mix keep running on real time.
    /// </summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>True while <see cref="TimeScale"/> is 0.</summary>
    public bool Paused => _timeScale == 0f;

    /// <summary>Real duration of the current frame in seconds, whatever the time scale.</summary>
    public float RealFrameSeconds { get; internal set; }

    /// <summary>Fixed steps run so far (the running step's number while it runs).</summary>
    public long FixedStepCount { get; internal set; }

    /// <summary>
    /// How far the frame is between the last fixed step and the next, 0..1: the share of a step left in the
    /// accumulator. Drawn poses blend from before the last step to after it by this much.
    /// </summary>
    public float InterpolationFraction { get; internal set; }

    private float _timeScale = 1f;

    // Changes whenever drawn poses may: each fixed step, each new fraction, a snap.
    internal long DrawEpoch;

    internal float FixedAccumulator;
}
