using Garagem.Platform.Audio.Decoding;

namespace Garagem.Platform.Audio;

/// <summary>
/// Sound to play: either samples held in memory, or a file decoded while it plays. The mixer always works in
/// interleaved stereo at <see cref="AudioMixer.SampleRate"/>; <see cref="Frequency"/> and <see cref="Channels"/>
/// describe the original.
/// </summary>
public sealed class AudioClip
{
    private readonly AudioFileSource? _file;
    private ClipStream? _prepared;
    private long _mixFrames;

    private AudioClip(string name, int frequency, int channels, long mixFrames, float[]? pcm, AudioFileSource? file)
    {
        Name = name;
        Frequency = frequency;
        Channels = channels;
        _mixFrames = mixFrames;
        Pcm = pcm;
        _file = file;
    }

    public string Name { get; }

    /// <summary>Sample rate of the original, in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Channels of the original.</summary>
    public int Channels { get; }

    /// <summary>
    /// Duration in seconds. For a streamed file it is what the header tells (held to what the file can hold) until a
    /// playback reaches the real end, and from then on what was actually decoded.
    /// </summary>
    public float Length => (float)(MixFrames / (double)AudioMixer.SampleRate);

    /// <summary>Frames of the original rate.</summary>
    public long Samples => (long)Math.Round(MixFrames * (double)Frequency / AudioMixer.SampleRate);

    /// <summary>True when the clip decodes while it plays instead of sitting in memory.</summary>
    public bool IsStreamed => _file is not null;

    internal long MixFrames => Volatile.Read(ref _mixFrames);

    /// <summary>Interleaved stereo at the mixer's rate, for clips held in memory.</summary>
    internal float[]? Pcm { get; }

    /// <summary>The generator of a procedural clip (it plays until stopped); null for samples.</summary>
    internal ProceduralSound? Generator { get; private init; }

    /// <summary>A clip whose sound is made while it plays; it never ends by itself.</summary>
    public static AudioClip FromGenerator(string name, ProceduralSound generator)
    {
        ArgumentNullException.ThrowIfNull(generator);
        return new AudioClip(name, AudioMixer.SampleRate, AudioMixer.Channels, 0, null, null) { Generator = generator };
    }

    /// <summary>A clip from interleaved samples at any rate and channel count (converted once to the mixer's format).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (channels < 1)
            throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1)
            throw new ArgumentOutOfRangeException(nameof(frequency));
        float[] stereo;
        if (frequency == AudioMixer.SampleRate && channels == 2)
        {
            stereo = interleaved[..(interleaved.Length & ~1)].ToArray();
        }
        else
        {
            var resampler = new SincResampler(frequency, AudioMixer.SampleRate);
            int frames = interleaved.Length / channels;
            stereo = new float[(int)((long)(frames + 1) * AudioMixer.SampleRate / frequency + 2) * 2];
            resampler.Feed(interleaved[..(frames * channels)], channels);
            resampler.Flush();
            int n = resampler.Drain(stereo);
            Array.Resize(ref stereo, n);
        }
        PcmMath.Clamp(stereo);
        return new AudioClip(name, frequency, channels, stereo.Length / 2, stereo, null);
    }

    /// <summary>
    /// Opens a file as a streamed clip: checks the content, decodes the first block and reports the failure as an
    /// exception with a Portuguese reason. Runs off the main thread.
    /// </summary>
    internal static AudioClip OpenFile(string path)
    {
        var file = AudioFileSource.Open(path);
        var decoder = file.OpenDecoder();
        var stream = new ClipStream(decoder);
        stream.TryBeginFill();
        stream.Fill();
        if (stream.Buffered == 0)
        {
            stream.Abandon();
            throw new AudioDecodeException("nenhuma amostra de áudio pôde ser decodificada");
        }
        // A file that ended in the first block is measured exactly; a header's claim is only believed beyond that,
        // and never past what the file's bytes can hold.
        long frames = decoder.ExpectedFrames;
        if (file.MaxMixFrames > 0)
            frames = Math.Min(frames, file.MaxMixFrames);
        // FLAC counts its samples in the header, which a cut copy still carries whole.
        if (!stream.DecoderEnded && frames > 0 && file.Container == AudioContainer.Flac)
            frames = SoundFlowDecoder.ReachableFrames(() => (SoundFlowDecoder)file.OpenDecoder(), frames);
        if (stream.DecoderEnded)
            frames = stream.Buffered / 2;
        else if (frames <= 0)
            frames = stream.Buffered / 2;
        var clip = new AudioClip(Path.GetFileName(path), decoder.SourceRate, decoder.SourceChannels, frames, null, file);
        stream.EndedAt = clip.MeasuredEnd;
        clip._prepared = stream;
        return clip;
    }

    /// <summary>Background job: a playback decoded the whole file, so its frame count is the true duration.</summary>
    private void MeasuredEnd(long frames) => Volatile.Write(ref _mixFrames, frames);

    /// <summary>Main thread: a playback of a streamed clip from its start (the one prepared at opening first).</summary>
    internal ClipStream NewStream()
    {
        var prepared = Interlocked.Exchange(ref _prepared, null);
        return prepared ?? new ClipStream(_file!) { EndedAt = MeasuredEnd };
    }
}
