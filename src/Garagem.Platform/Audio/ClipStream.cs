using Garagem.Platform.Audio.Decoding;

namespace Garagem.Platform.Audio;

/// <summary>
/// One playback of a streamed clip: a decoder that fills a ring on a background job and the mixer that drains it.
/// The main thread decides when a fill job runs (<see cref="TryBeginFill"/>), so no thread ever waits on another.
/// </summary>
internal sealed class ClipStream
{
    /// <summary>Ring size in samples: about 1.4 s of stereo at 48 kHz.</summary>
    public const int RingSamples = 1 << 17;

    private const int ChunkSamples = 8192;

    private readonly PcmRing _ring = new(RingSamples);
    private readonly float[] _chunk = new float[ChunkSamples];
    private readonly AudioFileSource? _file;
    private IPcmDecoder? _decoder;
    private int _busy;
    private long _decodedSamples;
    private volatile bool _ended;
    private volatile bool _abandoned;

    public ClipStream(IPcmDecoder decoder)
    {
        _decoder = decoder;
        FillJob = Fill;
    }

    /// <summary>A playback whose decoder opens in its first fill job, off the main thread.</summary>
    public ClipStream(AudioFileSource file)
    {
        _file = file;
        FillJob = Fill;
    }

    /// <summary>Told the frames decoded when the decoder reaches the file's real end (not when the playback is abandoned).</summary>
    public Action<long>? EndedAt { get; set; }

    /// <summary><see cref="Fill"/> as a delegate made once, so scheduling a job allocates no closure.</summary>
    public Action FillJob { get; }

    /// <summary>True once the decoder gave its last sample (or failed); the ring may still hold some.</summary>
    public bool DecoderEnded => _ended;

    /// <summary>True when everything decoded has also been played.</summary>
    public bool Finished => _ended && _ring.Available == 0;

    public int Buffered => _ring.Available;

    /// <summary>Main thread: claims the fill job when the ring is half empty. The caller then runs <see cref="Fill"/> off the main thread.</summary>
    public bool TryBeginFill()
    {
        if (_ended || _abandoned || _ring.Free < RingSamples / 2)
            return false;
        return Interlocked.CompareExchange(ref _busy, 1, 0) == 0;
    }

    /// <summary>Decodes until the ring is full or the file ends. Runs on a background job (or inline when opening).</summary>
    public void Fill()
    {
        try
        {
            if (_decoder is null && _file is not null && !_abandoned && !_ended)
                _decoder = _file.OpenDecoder();
            var decoder = _decoder;
            while (decoder is not null && !_abandoned && !_ended && _ring.Free >= ChunkSamples)
            {
                int n = decoder.Read(_chunk);
                if (n <= 0)
                {
                    _ended = true;
                    EndedAt?.Invoke(_decodedSamples / 2);
                    break;
                }
                _ring.Write(_chunk.AsSpan(0, n));
                _decodedSamples += n;
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A decoder that fails mid-file ends the track where it failed.
            _ended = true;
            if (!_abandoned)
                EndedAt?.Invoke(_decodedSamples / 2);
        }
        finally
        {
            if (_ended || _abandoned)
                CloseDecoder();
            Volatile.Write(ref _busy, 0);
        }
    }

    /// <summary>Main thread: this playback is over; the decoder closes now or when its running job ends.</summary>
    public void Abandon()
    {
        _abandoned = true;
        if (Interlocked.CompareExchange(ref _busy, 1, 0) == 0)
        {
            CloseDecoder();
            Volatile.Write(ref _busy, 0);
        }
    }

    /// <summary>Audio thread: takes decoded samples; fewer than asked when the decoder is behind or done.</summary>
    public int Read(Span<float> destination) => _ring.Read(destination);

    private void CloseDecoder()
    {
        var d = Interlocked.Exchange(ref _decoder, null);
        d?.Dispose();
    }
}
