namespace Garagem.Platform.Web;

/// <summary>Limits for <see cref="ImageDownloader"/>. The defaults suit a player-typed address for a car skin.</summary>
public sealed class ImageDownloadOptions
{
    /// <summary>
    /// Budget for the whole request: connect, headers, body, redirects and decoding.
    /// <see cref="System.Threading.Timeout.InfiniteTimeSpan"/> turns it off.
    /// </summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Longest a decode may take, counted inside <see cref="Timeout"/>: whichever ends first stops it.</summary>
    public TimeSpan DecodeTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Largest encoded file accepted, in bytes.</summary>
    public long MaxBytes { get; init; } = 32L * 1024 * 1024;

    public int MaxWidth { get; init; } = 8192;

    public int MaxHeight { get; init; } = 8192;

    /// <summary>How many redirects are followed; one more is an error. Zero refuses any redirect.</summary>
    public int MaxRedirects { get; init; } = 5;

    /// <summary>The memory that this decode shares with every other decode running at the same time.</summary>
    public DecodeMemoryBudget DecodeMemory { get; init; } = DecodeMemoryBudget.Shared;

    /// <summary>
    /// Read a <c>file://</c> picture and decode it on the calling thread instead of the pool: a headless run on a
    /// stepped scheduler then sees the skin land a known number of frames after the press. HTTP stays asynchronous,
    /// and a one-call decode can no longer be abandoned at its deadline (banded JPEG decodes still stop there).
    /// </summary>
    public bool OnCallingThread { get; private set; }

    public static ImageDownloadOptions Default { get; } = new();

    /// <summary>A copy of these limits with <see cref="OnCallingThread"/> set.</summary>
    internal ImageDownloadOptions WithCallingThread()
    {
        if (OnCallingThread)
            return this;
        var copy = (ImageDownloadOptions)MemberwiseClone();
        copy.OnCallingThread = true;
        return copy;
    }

    internal void Validate()
    {
        if (Timeout != System.Threading.Timeout.InfiniteTimeSpan && Timeout <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(Timeout), Timeout, "Timeout must be positive or infinite.");
        if (DecodeTimeout != System.Threading.Timeout.InfiniteTimeSpan && DecodeTimeout <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(DecodeTimeout), DecodeTimeout, "DecodeTimeout must be positive or infinite.");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(MaxBytes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(MaxWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(MaxHeight);
        ArgumentOutOfRangeException.ThrowIfNegative(MaxRedirects);
        ArgumentNullException.ThrowIfNull(DecodeMemory);
    }
}
