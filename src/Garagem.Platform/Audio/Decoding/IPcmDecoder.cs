namespace Garagem.Platform.Audio.Decoding;

/// <summary>A decoder that yields interleaved stereo float at the mixer's rate, samples within ±1.</summary>
internal interface IPcmDecoder : IDisposable
{
    /// <summary>Sample rate of the file itself, in Hz.</summary>
    int SourceRate { get; }

    /// <summary>Channels of the file itself.</summary>
    int SourceChannels { get; }

    /// <summary>Frames at the mixer's rate the file should give, if the decoder knows; 0 when it does not.</summary>
    long ExpectedFrames { get; }

    /// <summary>Fills the start of the buffer; returns the samples written (an even count), 0 at the end.</summary>
    int Read(Span<float> interleavedStereo);
}
