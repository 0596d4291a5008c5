namespace Garagem.Platform.Audio;

/// <summary>Static access to what the current host's output carries, for scripts.</summary>
public static class AudioListener
{
    /// <summary>Magnitude spectrum of the mixed output; see <see cref="AudioSystem.GetSpectrumData"/>.</summary>
    public static void GetSpectrumData(float[] samples, int channel, FftWindow window) =>
        Host.Current.GetSystem<AudioSystem>().GetSpectrumData(samples, channel, window);

    /// <summary>Magnitude spectrum of the sound systems' own mix; see <see cref="AudioSystem.GetSpeakerSpectrumData"/>.</summary>
    public static void GetSpeakerSpectrumData(float[] samples, int channel, FftWindow window) =>
        Host.Current.GetSystem<AudioSystem>().GetSpeakerSpectrumData(samples, channel, window);
}

/// <summary>Static access to the current host's output settings.</summary>
public static class AudioSettings
{
    /// <summary>Output sample rate in Hz.</summary>
    public static int OutputSampleRate => Host.Current.GetSystem<AudioSystem>().OutputSampleRate;
}
