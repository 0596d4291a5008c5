using System.Numerics;
using Garagem.Platform.Audio;
using Garagem.Platform.Rendering;
using Garagem.Platform;

namespace Garagem.Audio;

/// <summary>
/// Moves a speaker cone with the loudest low band of the audio output and lights an LED while that band is loud.
/// The output is analysed once per frame by the runtime; every band reads the same spectrum. With
/// <see cref="OuvirSistema"/> it listens to what the car's sound system itself plays instead of what the listener
/// hears, so the cone does not shrink when the camera stands outside the shut car.
/// </summary>
public sealed class AudioSourceGetSpectrumDataExample : Script
{
    private float[] spectrum = Array.Empty<float>();
    private int nSamples = 1024;
    private float fMax;
    public SceneObject speaker = null!;
    public float excursion = 0.001f;
    public int samplesLength = 100;
    public float fidelity = 3f;
    public Curve crossover = new(new CurveKey(0f, 1f), new CurveKey(0.8f, 1f), new CurveKey(1f, 0f));
    public float minFreq = 1f;
    public float maxFreq = 300f;
    public bool debugExtra;
    public float freq;
    public float volume;
    public Light Led = null!;
    public float VelocityLed;

    /// <summary>Listen to the sound system's own mix rather than the output.</summary>
    public bool OuvirSistema;

    /// <summary>Scales the band volumes (the muffle's quieter volume taken back out, as the system plays on).</summary>
    public float Ganho = 1f;

    /// <summary>Highest frequency of the spectrum, Hz (half the output rate).</summary>
    public float FMax => fMax;

    protected override void OnFirstFrame()
    {
        spectrum = new float[nSamples];
        fMax = AudioSettings.OutputSampleRate / 2;
    }

    protected override void OnFrame()
    {
        Led.Intensity = Clock.DeltaSeconds * (volume >= 0.2f ? 2f : 0f) * VelocityLed;
        freq = 0f;
        volume = 0f;
        float t = Clock.GameSeconds;
        for (int i = 0; i < samplesLength; i++)
        {
            float lower = minFreq + fidelity * i;
            float upper = minFreq + fidelity * (i + 1);
            float centre = (lower + upper) / 2f;
            if (debugExtra)
            {
                float dv = BandVol(lower, upper);
                float x = i / 50f;
                DebugDraw.Line(new Vector3(x, 0f, 0f), new Vector3(x, 2f * dv * MathF.Sin(t * centre) * crossover.Evaluate(freq / maxFreq), 0f),
                    new Rgba(1f, 0f, 0f, 1f));
            }
            float v = BandVol(lower, upper);
            if (v * Ganho > volume)
            {
                float r = BandVol(lower, upper);
                float w = crossover.Evaluate(freq / maxFreq);
                volume = r * w * Ganho;
                freq = centre;
            }
        }
        speaker.Transform.LocalPosition = new Vector3(0f, volume * excursion * MathF.Sin(t * freq), 0f);
    }

    private float BandVol(float fLow, float fHigh)
    {
        if (OuvirSistema)
            AudioListener.GetSpeakerSpectrumData(spectrum, 0, FftWindow.Rectangular);
        else
            AudioListener.GetSpectrumData(spectrum, 0, FftWindow.Rectangular);
        fLow = Math.Max(Math.Min(fLow, fMax), 20f);
        fHigh = fHigh < fLow ? fLow : Math.Min(fHigh, fMax);
        int n1 = (int)MathF.Floor(fLow * nSamples / fMax);
        int n2 = (int)MathF.Floor(fHigh * nSamples / fMax);
        // A band reaching fMax would name one bin past the end: read the last bin instead.
        n1 = Math.Min(n1, nSamples - 1);
        n2 = Math.Min(n2, nSamples - 1);
        float sum = 0f;
        for (int i = n1; i <= n2; i++)
            sum += spectrum[i];
        return sum / (n2 - n1 + 1);
    }
}
