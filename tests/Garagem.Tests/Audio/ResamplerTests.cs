using Garagem.Platform.Audio;
using Garagem.Platform.Audio.Decoding;

namespace Garagem.Tests.Audio;

/// <summary>Rate conversion measured from its output: energy away from the sweep's own frequency is aliasing.</summary>
public class ResamplerTests
{
    private const int SweepRate = 44100;
    private const float SweepSeconds = 8f;
    private const float SweepTop = 20000f;

    /// <summary>A linear sweep from 20 Hz to 20 kHz at 44.1 kHz, stereo, amplitude 0.5.</summary>
    internal static float[] Sweep()
    {
        int frames = (int)(SweepSeconds * SweepRate);
        var s = new float[frames * 2];
        double k = (SweepTop - 20.0) / SweepSeconds;
        for (int f = 0; f < frames; f++)
        {
            double t = (double)f / SweepRate;
            float v = (float)(0.5 * Math.Sin(2 * Math.PI * (20.0 * t + k * t * t / 2)));
            s[2 * f] = v;
            s[2 * f + 1] = v;
        }
        return s;
    }

    /// <summary>
    /// Worst level (dB under the sweep's peak) of anything more than 400 Hz from where the sweep is, over 4096-frame
    /// Blackman-Harris windows of the 48 kHz left channel; the first and last windows are left out (the sweep's ends).
    /// </summary>
    internal static double WorstAliasDb(ReadOnlySpan<float> stereo48k)
    {
        const int n = 4096;
        var fft = new RealFft(n);
        var frame = new float[n];
        var mags = new float[n / 2];
        double k = (SweepTop - 20.0) / SweepSeconds;
        double worst = double.NegativeInfinity;
        int frames = stereo48k.Length / 2;
        for (int start = n; start + 2 * n < frames; start += n)
        {
            for (int i = 0; i < n; i++)
            {
                double w = 0.35875 - 0.48829 * Math.Cos(2 * Math.PI * i / (n - 1)) + 0.14128 * Math.Cos(4 * Math.PI * i / (n - 1))
                           - 0.01168 * Math.Cos(6 * Math.PI * i / (n - 1));
                frame[i] = (float)(stereo48k[2 * (start + i)] * w);
            }
            fft.Magnitudes(frame, mags);
            double f0 = 20.0 + k * start / AudioMixer.SampleRate;
            double f1 = 20.0 + k * (start + n) / AudioMixer.SampleRate;
            double peak = 0, stray = 0;
            for (int b = 1; b < mags.Length; b++)
            {
                double hz = b * (double)AudioMixer.SampleRate / n;
                if (hz >= f0 - 400 && hz <= f1 + 400)
                    peak = Math.Max(peak, mags[b]);
                else
                    stray = Math.Max(stray, mags[b]);
            }
            worst = Math.Max(worst, 20 * Math.Log10(Math.Max(stray, 1e-12) / peak));
        }
        return worst;
    }

    [Fact]
    public void SweepTo20kHzIsResampledTo48kHzWithAliasingBelowMinus70dB()
    {
        var sweep = Sweep();
        var r = new SincResampler(SweepRate, AudioMixer.SampleRate);
        var output = new float[(int)(sweep.Length * 48000L / 44100) + 4096];
        int written = 0;
        // Fed in decoder-sized blocks, as the OGG path does.
        for (int at = 0; at < sweep.Length; at += 2048)
        {
            r.Feed(sweep.AsSpan(at, Math.Min(2048, sweep.Length - at)), 2);
            written += r.Drain(output.AsSpan(written));
        }
        r.Flush();
        written += r.Drain(output.AsSpan(written));
        Assert.True(r.Finished);
        Assert.InRange(written / 2, sweep.Length / 2 * 48000L / 44100 - 1, sweep.Length / 2 * 48000L / 44100 + 1);
        double worst = WorstAliasDb(output.AsSpan(0, written));
        Assert.True(worst < -70, $"worst stray component {worst:F1} dB");
    }

    // The linear interpolation the OGG path used folded a 44.1 kHz song's highs back: this shows the measure sees it.
    [Fact]
    public void TheMeasureCatchesLinearInterpolationsAliasing()
    {
        var sweep = Sweep();
        var r = new LinearResampler(SweepRate, AudioMixer.SampleRate);
        var output = new float[(int)(sweep.Length * 48000L / 44100) + 4096];
        r.Feed(sweep, 2);
        int written = r.Drain(output);
        Assert.True(WorstAliasDb(output.AsSpan(0, written)) > -40);
    }

    [Theory]
    [InlineData(44100, 48000)]
    [InlineData(22050, 48000)]
    [InlineData(96000, 48000)]
    [InlineData(48000, 48000)]
    [InlineData(44056, 48000)] // no small ratio: the nearest-phase table
    public void AToneComesOutAtItsLevelAndLength(int from, int to)
    {
        var tone = TestAudio.Sine(1000f, 1f, from, channels: 1);
        var r = new SincResampler(from, to);
        var output = new float[to * 2 + 8192];
        r.Feed(tone, 1);
        int written = r.Drain(output);
        r.Flush();
        written += r.Drain(output.AsSpan(written));
        Assert.InRange(written / 2, to - 1, to + 1);
        // Away from the ends, the level is the input's (0.5) on both channels.
        float peak = 0;
        for (int i = 2 * 2000; i < written - 2 * 2000; i++)
            peak = Math.Max(peak, Math.Abs(output[i]));
        Assert.InRange(peak, 0.49f, 0.51f);
        Assert.Equal(output[2 * 5000], output[2 * 5000 + 1]);
    }

    [Fact]
    public void TheWavPathFromTheCodecFactoryIsMeasuredTheSameWay()
    {
        string folder = Path.Combine(Path.GetTempPath(), "garagem-resample-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, "varredura.wav");
            File.WriteAllBytes(path, TestAudio.Wav(Sweep(), SweepRate, 2));
            using var decoder = AudioFileSource.Open(path).OpenDecoder();
            var output = new float[(int)(SweepSeconds * 48000 * 2) + 8192];
            int written = 0, n;
            while (written < output.Length && (n = decoder.Read(output.AsSpan(written, Math.Min(4096, output.Length - written)))) > 0)
                written += n;
            double worst = WorstAliasDb(output.AsSpan(0, written));
            Assert.True(worst < -70, $"worst stray component {worst:F1} dB frames {written / 2}");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
