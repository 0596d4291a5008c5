namespace Garagem.Platform;

/// <summary>Static access to the current host's clock, for scripts.</summary>
public static class Clock
{
    /// <summary>Seconds of the current frame (the fixed step while fixed steps run).</summary>
    public static float DeltaSeconds
    {
        get
        {
            var c = Host.Current.Clock;
            return c.InFixedStep ? FrameClock.FixedStepSeconds : c.FrameSeconds;
        }
    }

    /// <summary>Seconds since the application started (game time).</summary>
    public static float GameSeconds => (float)Host.Current.Clock.GameSeconds;

    public static float FixedStepSeconds => FrameClock.FixedStepSeconds;

    public static long FrameCount => Host.Current.Clock.FrameCount;

    /// <summary>Local wall-clock time, read through the host's injectable clock.</summary>
    public static DateTime LocalNow => Host.Current.Time.GetLocalNow().DateTime;

    /// <summary>UTC wall-clock time, read through the host's injectable clock.</summary>
    public static DateTime UtcNow => Host.Current.Time.GetUtcNow().UtcDateTime;
}
