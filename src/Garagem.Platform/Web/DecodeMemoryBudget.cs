namespace Garagem.Platform.Web;

/// <summary>
/// Bytes that decodes running at the same time may hold together. A decode reserves its estimate before it starts
/// and is refused when the rest would not fit; it gives the bytes back when the native decoder has really finished.
/// </summary>
public sealed class DecodeMemoryBudget
{
    private readonly object _gate = new();
    private long _inUse;

    public DecodeMemoryBudget(long capacityBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacityBytes);
        CapacityBytes = capacityBytes;
    }

    /// <summary>
    /// Shared by every download of the process. 1 GiB holds the costliest decode the default limits allow (an
    /// interlaced 8192x8192 PNG, about 768 MiB) or three plain ones of that size (about 260 MiB each).
    /// </summary>
    public static DecodeMemoryBudget Shared { get; } = new(1L << 30);

    public long CapacityBytes { get; }

    public long InUseBytes
    {
        get
        {
            lock (_gate)
                return _inUse;
        }
    }

    internal bool TryReserve(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        lock (_gate)
        {
            if (bytes > CapacityBytes - _inUse)
                return false;
            _inUse += bytes;
            return true;
        }
    }

    internal void Release(long bytes)
    {
        lock (_gate)
        {
            _inUse -= bytes;
            if (_inUse < 0)
                throw new InvalidOperationException("Released more decode memory than was reserved.");
        }
    }
}
