using System.Text;
using Garagem.Platform.Audio;

namespace Garagem.Tests.Audio;

/// <summary>Sound made by the tests: sines, WAV files written in code, and the shipped encoded fixtures.</summary>
internal static class TestAudio
{
    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name);

    /// <summary>Interleaved samples of a sine, the same on every channel.</summary>
    public static float[] Sine(float hz, float seconds, int rate = AudioMixer.SampleRate, int channels = 2, float amplitude = 0.5f)
    {
        int frames = (int)(seconds * rate);
        var s = new float[frames * channels];
        for (int f = 0; f < frames; f++)
        {
            float v = amplitude * MathF.Sin(2f * MathF.PI * hz * f / rate);
            for (int c = 0; c < channels; c++)
                s[f * channels + c] = v;
        }
        return s;
    }

    public static AudioClip SineClip(float hz, float seconds, float amplitude = 0.5f) =>
        AudioClip.Create("seno", Sine(hz, seconds, amplitude: amplitude), 2, AudioMixer.SampleRate);

    /// <summary>16-bit PCM WAV of interleaved samples.</summary>
    public static byte[] Wav(float[] interleaved, int rate, int channels)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        int data = interleaved.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        foreach (float v in interleaved)
            w.Write((short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f));
        w.Flush();
        return ms.ToArray();
    }

    public static string WriteWav(string folder, string name, float hz, float seconds, int rate = 44100, int channels = 2, float amplitude = 0.5f)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, Wav(Sine(hz, seconds, rate, channels, amplitude), rate, channels));
        return path;
    }

    /// <summary>The first bytes of a PNG (signature and a header chunk), enough to look like one.</summary>
    public static readonly byte[] PngBytes =
    {
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52,
        0, 0, 0, 1, 0, 0, 0, 1, 8, 6, 0, 0, 0, 0x1F, 0x15, 0xC4, 0x89, 0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82,
    };

    /// <summary>Mixes the whole clip (or up to the frame limit) through a mixer and returns the output.</summary>
    public static float[] Render(AudioMixer mixer, int frames)
    {
        var output = new float[frames * 2];
        for (int at = 0; at < output.Length; at += 960)
            mixer.Read(output.AsSpan(at, Math.Min(960, output.Length - at)));
        return output;
    }

    /// <summary>Frequency of the strongest bin of channel 0 over a 8192-point window, refined by parabolic interpolation.</summary>
    public static double PeakFrequency(float[] interleaved, int rate, int offsetFrames = 0)
    {
        const int n = 8192;
        var fft = new RealFft(n);
        var input = new float[n];
        for (int i = 0; i < n; i++)
        {
            float w = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * i / (n - 1));
            input[i] = interleaved[(offsetFrames + i) * 2] * w;
        }
        var mags = new float[n / 2];
        fft.Magnitudes(input, mags);
        int best = 1;
        for (int k = 1; k < mags.Length - 1; k++)
            if (mags[k] > mags[best])
                best = k;
        double a = mags[best - 1], b = mags[best], c = mags[best + 1];
        double delta = 0.5 * (a - c) / (a - 2 * b + c);
        return (best + delta) * rate / n;
    }

    /// <summary>Energy of channel 0 between two frequencies (Hann window, 8192 points).</summary>
    public static double BandEnergy(float[] interleaved, int rate, double fromHz, double toHz, int offsetFrames = 0)
    {
        const int n = 8192;
        var fft = new RealFft(n);
        var input = new float[n];
        for (int i = 0; i < n; i++)
            input[i] = interleaved[(offsetFrames + i) * 2] * (0.5f - 0.5f * MathF.Cos(2f * MathF.PI * i / (n - 1)));
        var mags = new float[n / 2];
        fft.Magnitudes(input, mags);
        double e = 0;
        for (int k = (int)(fromHz * n / rate); k <= (int)(toHz * n / rate) && k < mags.Length; k++)
            e += mags[k] * (double)mags[k];
        return e;
    }
}
