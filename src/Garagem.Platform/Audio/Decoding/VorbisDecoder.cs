/*
 * Read pulls blocks of samples from the reader, feeds them to the resampler and drains stereo
 * output until the caller's span is full or the input ends. Open is the way in: it rejects
 * unusable streams before the private constructor sizes the buffer and resampler from the reader's
 * values. The resampler keeps unread input between Read calls, so calls share state and must not
 * overlap.
 */
using NVorbis;

namespace Garagem.Platform.Audio.Decoding;

/// <summary>OGG Vorbis through NVorbis, mixed to stereo and resampled (band-limited) to the mixer's rate. Its buffers are reused.</summary>
internal sealed class VorbisDecoder : IPcmDecoder
{
    private readonly VorbisReader _reader;
    private readonly int _channels;
    private readonly float[] _source;
    private readonly SincResampler _resampler;

    private VorbisDecoder(VorbisReader reader)
    {
        _reader = reader;
        _channels = reader.Channels;
        SourceRate = reader.SampleRate;
        SourceChannels = reader.Channels;
        _source = new float[1024 * _channels];
        _resampler = new SincResampler(SourceRate, AudioMixer.SampleRate);
        long total = reader.TotalSamples;
        // The product is taken in double and cut to whole frames; a total of zero or less becomes
        // 0, meaning unknown.
        ExpectedFrames = total > 0 ? (long)(total * (double)AudioMixer.SampleRate / SourceRate) : 0;
    }

    public int SourceRate { get; }

    public int SourceChannels { get; }

    public long ExpectedFrames { get; }

    public static VorbisDecoder Open(Stream stream)
    {
        VorbisReader reader;
        try
        {
            reader = new VorbisReader(stream, closeOnDispose: true);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // No reader exists yet to close the stream, so it is closed here; later failures close
            // it through the reader.
            stream.Dispose();
            throw new AudioDecodeException("o arquivo OGG não pôde ser lido", ex);
        }
        if (reader.Channels < 1 || reader.SampleRate < 1000)
        {
            reader.Dispose();
            throw new AudioDecodeException("o arquivo OGG não tem um fluxo Vorbis válido");
        }
        return new VorbisDecoder(reader);
    }

    public int Read(Span<float> interleavedStereo)
    {
        int wanted = interleavedStereo.Length & ~1;
        int written = 0;
        while (written < wanted)
        {
            if (_resampler.NeedsInput)
            {
                int n;
                try
                {
                    n = _reader.ReadSamples(_source, 0, _source.Length);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    // A throw counts as the end: the Flush below makes NeedsInput false for good,
                    // so the reader is not asked again.
                    n = 0;
                }
                // Keeps whole frames only: with 6 channels, 100 samples become 96.
                n -= n % _channels;
                if (n <= 0)
                {
                    // NVorbis can stop early on a damaged file: what was decoded is the track.
                    _resampler.Flush();
                }
                else
                    _resampler.Feed(_source.AsSpan(0, n), _channels);
            }
            int got = _resampler.Drain(interleavedStereo[written..wanted]);
            written += got;
            if (got == 0 && _resampler.Finished)
                break;
        }
        PcmMath.Clamp(interleavedStereo[..written]);
        return written;
    }

    public void Dispose() => _reader.Dispose();
}
