/*
 * Runs a recursive filter in place over left and right samples, sharing one set of coefficients
 * but keeping separate history per channel. SetCutoff must come before Process, since the
 * coefficients start at zero and would give silence. Reset clears only the history, leaving the
 * cutoff as set.
 */
using System.Runtime.CompilerServices;
namespace Garagem.Platform.Audio;

/// <summary>Second-order low-pass (a Butterworth biquad) over interleaved stereo, state kept between blocks.</summary>
internal struct LowPassFilter
{
    private float _b0, _b1, _b2, _a1, _a2;
    /// <summary>
    /// Last two inputs and outputs per channel; copying the struct forks this history.
    /// </summary>
    private float _l1, _l2, _ly1, _ly2, _r1, _r2, _ry1, _ry2;

    public float CutoffHz { get; private set; }

    public void SetCutoff(float cutoffHz, int sampleRate)
    {
        // The ceiling stays below half the sample rate: at 48000 Hz it is 21600.
        float fc = Math.Clamp(cutoffHz, 10f, sampleRate * 0.45f);
        if (fc == CutoffHz)
            return;
        CutoffHz = fc;
        double w = 2.0 * Math.PI * fc / sampleRate;
        double alpha = Math.Sin(w) / (2.0 * Math.Sqrt(0.5));
        double cos = Math.Cos(w);
        double a0 = 1.0 + alpha;
        // Dividing by a0 normalises the recursion; b0 + b1 + b2 equals 1 + a1 + a2, so a constant
        // signal passes at gain 1.
        _b0 = (float)((1.0 - cos) / 2.0 / a0);
        _b1 = (float)((1.0 - cos) / a0);
        _b2 = _b0;
        _a1 = (float)(-2.0 * cos / a0);
        _a2 = (float)((1.0 - alpha) / a0);
    }

    public void Reset()
    {
        _l1 = _l2 = _ly1 = _ly2 = _r1 = _r2 = _ry1 = _ry2 = 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<float> interleavedStereo)
    {
        for (int i = 0; i + 1 < interleavedStereo.Length; i += 2)
        {
            float l = interleavedStereo[i];
            float yl = _b0 * l + _b1 * _l1 + _b2 * _l2 - _a1 * _ly1 - _a2 * _ly2;
            // The older slot is filled first, or the previous sample would be lost.
            _l2 = _l1; _l1 = l; _ly2 = _ly1; _ly1 = yl;
            float r = interleavedStereo[i + 1];
            float yr = _b0 * r + _b1 * _r1 + _b2 * _r2 - _a1 * _ry1 - _a2 * _ry2;
            _r2 = _r1; _r1 = r; _ry2 = _ry1; _ry1 = yr;
            interleavedStereo[i] = yl;
            interleavedStereo[i + 1] = yr;
        }
        // Keep denormals out of the feedback path once the input falls silent.
        if (MathF.Abs(_ly1) < 1e-20f) _ly1 = 0f;
        if (MathF.Abs(_ly2) < 1e-20f) _ly2 = 0f;
        if (MathF.Abs(_ry1) < 1e-20f) _ry1 = 0f;
        if (MathF.Abs(_ry2) < 1e-20f) _ry2 = 0f;
    }
}
