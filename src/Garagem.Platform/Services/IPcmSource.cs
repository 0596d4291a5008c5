namespace Garagem.Platform.Services;

/// <summary>Something that produces interleaved float PCM on demand: the mixer, seen from the device.</summary>
public interface IPcmSource
{
    int SampleRate { get; }

    int Channels { get; }

    /// <summary>Fills the buffer with interleaved frames. Called on the device's thread: no locks, no allocation.</summary>
    void Read(Span<float> interleaved);
}
