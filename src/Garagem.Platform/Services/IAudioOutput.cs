namespace Garagem.Platform.Services;

/// <summary>Something that produces interleaved float PCM on demand: the mixer, seen from the device.</summary>
public interface IPcmSource
{
    int SampleRate { get; }

    int Channels { get; }

    /// <summary>Fills the buffer with interleaved frames. Called on the device's thread: no locks, no allocation.</summary>
    void Read(Span<float> interleaved);
}

/// <summary>The sound device. Pulls PCM from the mixer on its own thread; headless, nothing is pulled.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True while a device is open and pulling.</summary>
    bool IsOpen { get; }

    /// <summary>One line for the log: which device, or why the game is silent.</summary>
    string State { get; }

    /// <summary>Starts pulling from the source; false (and silent) when no device could be opened.</summary>
    bool Start(IPcmSource source);
}

/// <summary>No device: the game runs silent and the mixer is pulled by tests or by nothing.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public SilentAudioOutput(string reason = "sem dispositivo de áudio: o jogo roda em silêncio") => State = reason;

    public bool IsOpen => false;

    public string State { get; }

    public bool Start(IPcmSource source) => false;

    public void Dispose()
    {
    }
}
