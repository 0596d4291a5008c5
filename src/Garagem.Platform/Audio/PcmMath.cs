using System.Numerics;

namespace Garagem.Platform.Audio;

/// <summary>Small sample helpers shared by the decoders and the mixer.</summary>
internal static class PcmMath
{
    /// <summary>Limits every sample to ±1; NaN becomes 0 (damaged frames can decode to anything).</summary>
    public static void Clamp(Span<float> samples)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && samples.Length >= Vector<float>.Count)
        {
            var lo = new Vector<float>(-1f);
            var hi = Vector<float>.One;
            for (; i <= samples.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                var v = new Vector<float>(samples.Slice(i, Vector<float>.Count));
                // NaN compares false with itself: replace it with 0 before the clamp.
                v = Vector.ConditionalSelect(Vector.Equals(v, v), v, Vector<float>.Zero);
                Vector.Min(Vector.Max(v, lo), hi).CopyTo(samples.Slice(i, Vector<float>.Count));
            }
        }
        for (; i < samples.Length; i++)
        {
            float v = samples[i];
            samples[i] = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
        }
    }
}
