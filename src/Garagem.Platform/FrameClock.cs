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

    internal float FixedAccumulator;
}
