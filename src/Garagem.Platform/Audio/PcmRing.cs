namespace Garagem.Platform.Audio;

/// <summary>
/// Single-producer, single-consumer ring of float samples: one thread writes, one reads, neither locks. The counters
/// only grow; their difference is the fill.
/// </summary>
internal sealed class PcmRing
{
    private readonly float[] _buffer;
    private readonly int _mask;
    private long _written;
    private long _read;

    public PcmRing(int capacityPowerOfTwo)
    {
        if (capacityPowerOfTwo < 2 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(capacityPowerOfTwo));
        _buffer = new float[capacityPowerOfTwo];
        _mask = capacityPowerOfTwo - 1;
    }

    public int Capacity => _buffer.Length;

    public int Available => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    public int Free => Capacity - Available;

    /// <summary>Producer: copies as much as fits; returns the count written.</summary>
    public int Write(ReadOnlySpan<float> samples)
    {
        long w = _written;
        int free = Capacity - (int)(w - Volatile.Read(ref _read));
        int n = Math.Min(free, samples.Length);
        int start = (int)(w & _mask);
        int first = Math.Min(n, Capacity - start);
        samples[..first].CopyTo(_buffer.AsSpan(start, first));
        samples.Slice(first, n - first).CopyTo(_buffer.AsSpan(0, n - first));
        Volatile.Write(ref _written, w + n);
        return n;
    }

    /// <summary>Consumer: copies up to the destination's length; returns the count read.</summary>
    public int Read(Span<float> destination)
    {
        long r = _read;
        int available = (int)(Volatile.Read(ref _written) - r);
        int n = Math.Min(available, destination.Length);
        int start = (int)(r & _mask);
        int first = Math.Min(n, Capacity - start);
        _buffer.AsSpan(start, first).CopyTo(destination);
        _buffer.AsSpan(0, n - first).CopyTo(destination[first..]);
        Volatile.Write(ref _read, r + n);
        return n;
    }
}
