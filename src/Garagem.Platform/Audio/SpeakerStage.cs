using System.Runtime.CompilerServices;

namespace Garagem.Platform.Audio;

/// <summary>
/// The pull path's form of a <see cref="SpeakerBuild"/>: a low-shelf biquad (RBJ), then a soft knee that
/// compresses above the onset (3:1 up to 6 dB over it) and rounds off into a clip beyond, over interleaved stereo.
/// </summary>
internal struct SpeakerStage
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _l1, _l2, _ly1, _ly2, _r1, _r2, _ry1, _ry2;
    private float _onset;
    private bool _shelf;

    public bool Active { get; private set; }

    public void Set(SpeakerBuild? build, int sampleRate)
    {
        Active = build is not null && (build.ShelfDb != 0f || build.OnsetLevel < 1f);
        if (!Active)
            return;
        _onset = Math.Clamp(build!.OnsetLevel, 0.01f, 1f);
        _shelf = build.ShelfDb != 0f;
        double a = Math.Pow(10, build.ShelfDb / 40.0);
        double w = 2 * Math.PI * Math.Clamp(build.ShelfHz, 20f, sampleRate * 0.45f) / sampleRate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / 2 * Math.Sqrt(2); // shelf slope 1
        double sq = 2 * Math.Sqrt(a) * alpha;
        double a0 = (a + 1) + (a - 1) * cos + sq;
        _b0 = (float)(a * ((a + 1) - (a - 1) * cos + sq) / a0);
        _b1 = (float)(2 * a * ((a - 1) - (a + 1) * cos) / a0);
        _b2 = (float)(a * ((a + 1) - (a - 1) * cos - sq) / a0);
        _a1 = (float)(-2 * ((a - 1) + (a + 1) * cos) / a0);
        _a2 = (float)(((a + 1) + (a - 1) * cos - sq) / a0);
    }

    public void Reset() => _l1 = _l2 = _ly1 = _ly2 = _r1 = _r2 = _ry1 = _ry2 = 0f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<float> interleavedStereo)
    {
        float onset = _onset;
        for (int i = 0; i + 1 < interleavedStereo.Length; i += 2)
        {
            float l = interleavedStereo[i], r = interleavedStereo[i + 1];
            if (_shelf)
            {
                float yl = _b0 * l + _b1 * _l1 + _b2 * _l2 - _a1 * _ly1 - _a2 * _ly2;
                _l2 = _l1; _l1 = l; _ly2 = _ly1; _ly1 = yl;
                float yr = _b0 * r + _b1 * _r1 + _b2 * _r2 - _a1 * _ry1 - _a2 * _ry2;
                _r2 = _r1; _r1 = r; _ry2 = _ry1; _ry1 = yr;
                l = yl;
                r = yr;
            }
            interleavedStereo[i] = Knee(l, onset);
            interleavedStereo[i + 1] = Knee(r, onset);
        }
        if (MathF.Abs(_ly1) < 1e-20f) _ly1 = 0f;
        if (MathF.Abs(_ly2) < 1e-20f) _ly2 = 0f;
        if (MathF.Abs(_ry1) < 1e-20f) _ry1 = 0f;
        if (MathF.Abs(_ry2) < 1e-20f) _ry2 = 0f;
    }

    // Straight up to the onset; 3:1 for the next 6 dB of input; past that a rounded approach to the clip level.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Knee(float x, float onset)
    {
        float m = MathF.Abs(x);
        if (m <= onset)
            return x;
        float knee = onset * 2f; // input level where compression gives way to clipping
        float atKnee = onset + (knee - onset) / 3f;
        float clip = onset * 2f;
        float y;
        if (m <= knee)
            y = onset + (m - onset) / 3f;
        else
        {
            float over = (m - knee) / (clip - atKnee);
            y = atKnee + (clip - atKnee) * over / (1f + over);
        }
        return MathF.CopySign(y, x);
    }
}
