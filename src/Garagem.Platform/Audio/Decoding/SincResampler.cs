using System.Numerics;
using System.Runtime.CompilerServices;

namespace Garagem.Platform.Audio.Decoding;

/// <summary>
/// Band-limited rate conversion of blocks of interleaved frames (any channel count, mixed to stereo): a
/// Kaiser-windowed sinc evaluated from a polyphase table. Linear interpolation lets a 44.1 kHz song's highs fold
/// back as audible tones; this keeps the folded energy some 80 dB down. The pass band reaches 20 kHz (or 0.9 of
/// the lower rate's half); what is above it rolls off by the lower rate's half plus 6 %, so only the inaudible top
/// octave's edge can fold. Buffers are made once; Feed and Drain allocate nothing after the first blocks.
/// </summary>
internal sealed class SincResampler
{
    // Filter length in input frames when converting up; a conversion down stretches it by the ratio.
    private const int BaseTaps = 64;
    private const double KaiserBeta = 7.86; // about 80 dB stop band
    private const int MaxPhases = 1024;

    private readonly int _taps;
    private readonly int _half;
    private readonly int _phases; // rows of the table
    private readonly long _den; // the phase counts in 1/_den of an input frame
    private readonly long _stepNum; // input frames advanced per output frame = _stepNum / _den
    private readonly float[] _table; // _phases rows of _taps coefficients

    private float[] _left;
    private float[] _right;
    private long _bufStart; // absolute input frame of _left[0]
    private int _bufFrames;
    private long _index; // absolute input frame at or before the next output's time
    private long _phase; // 0.._den−1: the fraction past _index
    private long _end = long.MaxValue; // absolute input frames fed before Flush

    public SincResampler(int fromRate, int toRate)
    {
        if (fromRate < 1 || toRate < 1)
            throw new ArgumentOutOfRangeException(nameof(fromRate));
        long g = Gcd(fromRate, toRate);
        long up = toRate / g, down = fromRate / g;
        if (up <= MaxPhases)
        {
            _phases = (int)up;
            _den = up;
            _stepNum = down;
        }
        else
        {
            // An odd pair of rates: time kept in 2^-30 frames, the nearest of 1024 rows (within 1/2048 of a frame).
            _phases = MaxPhases;
            _den = 1L << 30;
            _stepNum = (long)Math.Round((double)fromRate / toRate * _den);
        }
        double stretch = Math.Max(1.0, (double)fromRate / toRate);
        // The same rate passes through untouched (one tap of weight 1).
        _taps = fromRate == toRate ? 2 : (int)Math.Ceiling(BaseTaps * stretch / 2) * 2;
        _half = _taps / 2;
        // Cut-off in cycles per input frame: midway between the pass edge and the stop edge, below the lower half-rate.
        double lowerNyquist = Math.Min(fromRate, toRate) / 2.0;
        double pass = Math.Min(20000.0, 0.907 * lowerNyquist);
        double stop = 1.066 * lowerNyquist;
        double cutoff = (pass + stop) / 2 / fromRate;
        _table = new float[_phases * _taps];
        _left = new float[4096 + _taps];
        _right = new float[4096 + _taps];
        // The history before the first frame is silence.
        _bufStart = -(_half - 1);
        _bufFrames = _half - 1;
        if (fromRate == toRate)
        {
            _table[0] = 1f;
            return;
        }
        double i0Beta = BesselI0(KaiserBeta);
        for (int p = 0; p < _phases; p++)
        {
            double frac = (double)p / _phases;
            double sum = 0;
            for (int k = 0; k < _taps; k++)
            {
                // Coefficient k weighs input frame floor(t) − half + 1 + k; x is its distance from t.
                double x = frac + _half - 1 - k;
                double s = x == 0 ? 2 * cutoff : Math.Sin(2 * Math.PI * cutoff * x) / (Math.PI * x);
                double r = x / _half;
                double w = r * r >= 1 ? 0 : BesselI0(KaiserBeta * Math.Sqrt(1 - r * r)) / i0Beta;
                _table[p * _taps + k] = (float)(s * w);
                sum += s * w;
            }
            // Unity gain at 0 Hz for every phase, so a constant stays constant.
            for (int k = 0; k < _taps; k++)
                _table[p * _taps + k] = (float)(_table[p * _taps + k] / sum);
        }
    }

    /// <summary>Input frames the filter looks ahead (and back): the latency its ramp-in spans.</summary>
    public int HalfLength => _half;

    /// <summary>True when no more output can be made without the next block.</summary>
    public bool NeedsInput => !Ready && _end == long.MaxValue;

    /// <summary>True when the input has been flushed and every output frame was drained.</summary>
    public bool Finished => _end != long.MaxValue && !Ready;

    private bool Ready => _index < _end && _index + _half < _bufStart + _bufFrames;

    public void Feed(ReadOnlySpan<float> interleaved, int channels)
    {
        int frames = interleaved.Length / channels;
        int at = MakeRoom(frames);
        if (channels == 1)
        {
            interleaved[..frames].CopyTo(_left.AsSpan(at));
            interleaved[..frames].CopyTo(_right.AsSpan(at));
        }
        else
        {
            for (int f = 0; f < frames; f++)
            {
                _left[at + f] = interleaved[f * channels];
                _right[at + f] = interleaved[f * channels + 1];
            }
        }
        _bufFrames += frames;
    }

    /// <summary>The input is over: pads silence so the last frames come out, then stops at the input's length.</summary>
    public void Flush()
    {
        if (_end != long.MaxValue)
            return;
        _end = _bufStart + _bufFrames;
        int at = MakeRoom(_half + 1);
        _left.AsSpan(at, _half + 1).Clear();
        _right.AsSpan(at, _half + 1).Clear();
        _bufFrames += _half + 1;
    }

    // Drops frames no later output needs, grows the buffers if the block does not fit; returns where to write.
    private int MakeRoom(int frames)
    {
        long keepFrom = _index - _half + 1;
        int drop = (int)Math.Clamp(keepFrom - _bufStart, 0, _bufFrames);
        if (drop > 0)
        {
            int keep = _bufFrames - drop;
            _left.AsSpan(drop, keep).CopyTo(_left);
            _right.AsSpan(drop, keep).CopyTo(_right);
            _bufStart += drop;
            _bufFrames = keep;
        }
        if (_bufFrames + frames > _left.Length)
        {
            int size = Math.Max(_left.Length * 2, _bufFrames + frames);
            Array.Resize(ref _left, size);
            Array.Resize(ref _right, size);
        }
        return _bufFrames;
    }

    /// <summary>Writes output frames while the fed input lasts; returns samples written.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Drain(Span<float> output)
    {
        int written = 0;
        var table = _table.AsSpan();
        while (written + 1 < output.Length && Ready)
        {
            int first = (int)(_index - _half + 1 - _bufStart);
            int row = _den == _phases ? (int)_phase : (int)(_phase * _phases / _den);
            var coeffs = table.Slice(row * _taps, _taps);
            output[written++] = Dot(coeffs, _left.AsSpan(first, _taps));
            output[written++] = Dot(coeffs, _right.AsSpan(first, _taps));
            _phase += _stepNum;
            _index += _phase / _den;
            _phase %= _den;
        }
        return written;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        int i = 0;
        float sum = 0f;
        if (Vector.IsHardwareAccelerated && a.Length >= Vector<float>.Count)
        {
            var acc = Vector<float>.Zero;
            int n = Vector<float>.Count;
            for (; i <= a.Length - n; i += n)
                acc += new Vector<float>(a.Slice(i, n)) * new Vector<float>(b.Slice(i, n));
            sum = Vector.Dot(acc, Vector<float>.One);
        }
        for (; i < a.Length; i++)
            sum += a[i] * b[i];
        return sum;
    }

    private static long Gcd(long a, long b)
    {
        while (b != 0)
            (a, b) = (b, a % b);
        return a;
    }

    private static double BesselI0(double x)
    {
        double sum = 1, term = 1, q = x * x / 4;
        for (int k = 1; k < 50; k++)
        {
            term *= q / (k * k);
            sum += term;
            if (term < sum * 1e-12)
                break;
        }
        return sum;
    }
}
