using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Garagem.Platform.Audio;

/// <summary>
/// Forward FFT of real input of a power-of-two size: the even and odd samples packed into a half-size complex
/// transform (radix-2, the wide stages vectorised), then split back into the real spectrum. Every buffer is made
/// once here, so a transform allocates nothing. The hot methods are compiled fully optimised at their first call:
/// left to tiering they ran at about 17 µs for the first 150 ms of calls (and allocated while tiering up) before
/// settling at about 5 µs, which made the per-frame cost depend on how long the game had been running.
/// </summary>
public sealed class RealFft
{
    private readonly int _half;
    private readonly float[] _re;
    private readonly float[] _im;
    private readonly int[] _bitReverse;
    // Twiddles of every stage, one stage after another (stage of span m holds m/2 entries).
    private readonly float[] _twRe;
    private readonly float[] _twIm;
    private readonly float[] _splitCos;
    private readonly float[] _splitSin;

    public RealFft(int size)
    {
        if (size < 4 || !BitOperations.IsPow2(size))
            throw new ArgumentOutOfRangeException(nameof(size), size, "the size must be a power of two, at least 4");
        Size = size;
        _half = size / 2;
        _re = new float[_half];
        _im = new float[_half];
        _bitReverse = new int[_half];
        int bits = BitOperations.Log2((uint)_half);
        for (int i = 0; i < _half; i++)
            _bitReverse[i] = bits == 0 ? 0 : (int)(ReverseBits((uint)i) >> (32 - bits));
        _twRe = new float[Math.Max(1, _half - 1)];
        _twIm = new float[_twRe.Length];
        int at = 0;
        for (int m = 2; m <= _half; m <<= 1)
        {
            for (int j = 0; j < m / 2; j++)
            {
                double a = -2.0 * Math.PI * j / m;
                _twRe[at] = (float)Math.Cos(a);
                _twIm[at] = (float)Math.Sin(a);
                at++;
            }
        }
        _splitCos = new float[_half];
        _splitSin = new float[_half];
        for (int k = 0; k < _half; k++)
        {
            double a = 2.0 * Math.PI * k / size;
            _splitCos[k] = (float)Math.Cos(a);
            _splitSin[k] = (float)Math.Sin(a);
        }
    }

    /// <summary>Number of real input samples per transform.</summary>
    public int Size { get; }

    /// <summary>
    /// Amplitude spectrum of <paramref name="input"/> (exactly <see cref="Size"/> samples): bin k is at k × rate ÷ Size,
    /// scaled so a sine of amplitude A centred on a bin reads A (the 0 Hz bin reads the mean). Writes up to Size ÷ 2 bins.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Magnitudes(ReadOnlySpan<float> input, Span<float> magnitudes)
    {
        if (input.Length != Size)
            throw new ArgumentException($"expected {Size} samples, got {input.Length}", nameof(input));
        if (magnitudes.Length > _half)
            throw new ArgumentException($"at most {_half} bins", nameof(magnitudes));
        Transform(input);

        int m = _half;
        float scale = 2f / Size;
        var re = _re;
        var im = _im;
        for (int k = 0; k < magnitudes.Length; k++)
        {
            int mk = k == 0 ? 0 : m - k;
            float ar = re[k], ai = im[k];
            float br = re[mk], bi = -im[mk];
            float er = 0.5f * (ar + br), ei = 0.5f * (ai + bi);
            float or = 0.5f * (ai - bi), oi = -0.5f * (ar - br);
            float c = _splitCos[k], s = _splitSin[k];
            float xr = er + c * or + s * oi;
            float xi = ei + c * oi - s * or;
            magnitudes[k] = MathF.Sqrt(xr * xr + xi * xi) * (k == 0 ? 0.5f * scale : scale);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Transform(ReadOnlySpan<float> input)
    {
        var re = _re;
        var im = _im;
        var rev = _bitReverse;
        for (int n = 0; n < _half; n++)
        {
            int r = rev[n];
            re[r] = input[2 * n];
            im[r] = input[2 * n + 1];
        }

        int width = Vector<float>.Count;
        int twAt = 0;
        for (int m = 2; m <= _half; m <<= 1)
        {
            int h = m >> 1;
            if (h >= width)
                VectorStage(m, h, twAt);
            else
                ScalarStage(m, h, twAt);
            twAt += h;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ScalarStage(int m, int h, int twAt)
    {
        var re = _re;
        var im = _im;
        for (int b = 0; b < _half; b += m)
        {
            for (int j = 0; j < h; j++)
            {
                float wr = _twRe[twAt + j], wi = _twIm[twAt + j];
                int p = b + j, q = p + h;
                float tr = wr * re[q] - wi * im[q];
                float ti = wr * im[q] + wi * re[q];
                re[q] = re[p] - tr;
                im[q] = im[p] - ti;
                re[p] += tr;
                im[p] += ti;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void VectorStage(int m, int h, int twAt)
    {
        ref float re = ref MemoryMarshal.GetArrayDataReference(_re);
        ref float im = ref MemoryMarshal.GetArrayDataReference(_im);
        ref float twr = ref MemoryMarshal.GetArrayDataReference(_twRe);
        ref float twi = ref MemoryMarshal.GetArrayDataReference(_twIm);
        int width = Vector<float>.Count;
        for (int b = 0; b < _half; b += m)
        {
            for (int j = 0; j < h; j += width)
            {
                int p = b + j, q = p + h;
                var wr = Vector.LoadUnsafe(ref twr, (nuint)(twAt + j));
                var wi = Vector.LoadUnsafe(ref twi, (nuint)(twAt + j));
                var qr = Vector.LoadUnsafe(ref re, (nuint)q);
                var qi = Vector.LoadUnsafe(ref im, (nuint)q);
                var pr = Vector.LoadUnsafe(ref re, (nuint)p);
                var pi = Vector.LoadUnsafe(ref im, (nuint)p);
                var tr = wr * qr - wi * qi;
                var ti = wr * qi + wi * qr;
                (pr - tr).StoreUnsafe(ref re, (nuint)q);
                (pi - ti).StoreUnsafe(ref im, (nuint)q);
                (pr + tr).StoreUnsafe(ref re, (nuint)p);
                (pi + ti).StoreUnsafe(ref im, (nuint)p);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint ReverseBits(uint v)
    {
        v = ((v >> 1) & 0x55555555u) | ((v & 0x55555555u) << 1);
        v = ((v >> 2) & 0x33333333u) | ((v & 0x33333333u) << 2);
        v = ((v >> 4) & 0x0F0F0F0Fu) | ((v & 0x0F0F0F0Fu) << 4);
        v = ((v >> 8) & 0x00FF00FFu) | ((v & 0x00FF00FFu) << 8);
        return (v >> 16) | (v << 16);
    }
}
