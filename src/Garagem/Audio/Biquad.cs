/*
 * Builds a band-pass filter and runs it sample by sample; Process changes the struct's own
 * history, so call it in order on the stored instance, not a copy.
 */
using System.Runtime.CompilerServices;
using Garagem.Platform.Audio;

namespace Garagem.Audio;

/// <summary>A two-pole filter (direct form I); a struct so it lives inside the synth.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    public static Biquad BandPass(float hz, float q)
    {
        double w = 2 * Math.PI * hz / AudioMixer.SampleRate;
        double alpha = Math.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        // Dividing by a0 here spares Process a division per sample.
        return new Biquad
        {
            _b0 = (float)(alpha / a0),
            _b1 = 0f,
            _b2 = (float)(-alpha / a0),
            _a1 = (float)(-2 * Math.Cos(w) / a0),
            _a2 = (float)((1 - alpha) / a0),
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        // Older values move first, or the previous sample would be lost.
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}
