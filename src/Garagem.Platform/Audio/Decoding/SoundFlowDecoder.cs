using SoundFlow.Backends.MiniAudio;
using SoundFlow.Enums;
using SoundFlow.Interfaces;
using SoundFlow.Structs;

namespace Garagem.Platform.Audio.Decoding;

/// <summary>
/// MP3, WAV and FLAC through SoundFlow's codec factory, asked for stereo float at the file's own rate and brought to
/// the mixer's rate by <see cref="SincResampler"/>: the factory's own conversion is linear and folded a 44.1 kHz
/// song's top octave back into the audible band at −8 dB. The factory is used without an audio engine, so no sound
/// server is probed and nothing is printed.
/// </summary>
internal sealed class SoundFlowDecoder : IPcmDecoder
{
    private static readonly MiniAudioCodecFactory s_factory = new();
    private readonly Stream _stream;
    private readonly ISoundDecoder _decoder;
    private readonly int _decodeRate;
    private readonly SincResampler? _resampler;
    private readonly float[]? _native;
    private bool _failed;
    private bool _ended;

    private SoundFlowDecoder(Stream stream, ISoundDecoder decoder, int decodeRate, int rate, int channels)
    {
        _stream = stream;
        _decoder = decoder;
        _decodeRate = decodeRate;
        if (decodeRate != AudioMixer.SampleRate)
        {
            _resampler = new SincResampler(decodeRate, AudioMixer.SampleRate);
            _native = new float[2048 * AudioMixer.Channels];
        }
        SourceRate = rate;
        SourceChannels = channels;
        // Length counts samples of the decoded (stereo, file-rate) output.
        ExpectedFrames = Math.Max(0, ToMixFrames(decoder.Length / AudioMixer.Channels));
    }

    private long ToMixFrames(long decodedFrames) => decodedFrames * AudioMixer.SampleRate / _decodeRate;

    private long ToDecodedFrames(long mixFrames) => mixFrames * _decodeRate / AudioMixer.SampleRate;

    public int SourceRate { get; }

    public int SourceChannels { get; }

    public long ExpectedFrames { get; }

    /// <summary>Opens a decoder on the stream (which it then owns); throws <see cref="AudioDecodeException"/> when the content is not decodable.</summary>
    public static SoundFlowDecoder Open(Stream stream, int rate, int channels)
    {
        // An explicit hint: without one the factory picks its own rate, and zeros give a decoder with no channels.
        // The rate asked is the header's, so the factory does not convert; a header that lies is still played in tune.
        int decodeRate = rate is >= 8000 and <= 192000 ? rate : AudioMixer.SampleRate;
        var hint = new AudioFormat { Format = SampleFormat.F32, Channels = AudioMixer.Channels, SampleRate = decodeRate };
        ISoundDecoder? decoder;
        try
        {
            decoder = s_factory.TryCreateDecoder(stream, out _, hint);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            stream.Dispose();
            throw new AudioDecodeException("o conteúdo não pôde ser decodificado", ex);
        }
        if (decoder is null || decoder.Channels != AudioMixer.Channels)
        {
            decoder?.Dispose();
            stream.Dispose();
            throw new AudioDecodeException("o conteúdo não pôde ser decodificado");
        }
        return new SoundFlowDecoder(stream, decoder, decodeRate, rate > 0 ? rate : AudioMixer.SampleRate, channels > 0 ? channels : AudioMixer.Channels);
    }

    /// <summary>
    /// Frames at the mixer's rate that can really be reached, for a header that may promise more than a cut file
    /// holds: a seek past the cut fails, so a binary search of seeks finds the last block that decodes and the rest
    /// is counted by decoding. A failed seek leaves a decoder unusable, so each try opens a fresh one.
    /// </summary>
    public static long ReachableFrames(Func<SoundFlowDecoder> open, long claimed)
    {
        if (claimed <= 0 || claimed * AudioMixer.Channels > int.MaxValue)
            return claimed;
        int decodeRate;
        using (var first = open())
            decodeRate = first._decodeRate;
        long reached = ReachableDecodedFrames(open, claimed * decodeRate / AudioMixer.SampleRate, decodeRate);
        return Math.Min(claimed, reached * AudioMixer.SampleRate / decodeRate);
    }

    // The same search in frames of the decoder's own output.
    private static long ReachableDecodedFrames(Func<SoundFlowDecoder> open, long claimed, int decodeRate)
    {
        var probe = new float[decodeRate / 10 * AudioMixer.Channels];
        long block = probe.Length / AudioMixer.Channels;
        try
        {
            long tail = Math.Max(0, claimed - block);
            if (Decodes(open, tail, probe, out _))
                return claimed;
            // lo decodes, hi does not (in frames); 0.1 s apart, the rest is counted by decoding from lo.
            long lo = 0, hi = tail;
            while (hi - lo > block)
            {
                long mid = (lo + hi) / 2;
                if (Decodes(open, mid, probe, out _))
                    lo = mid;
                else
                    hi = mid;
            }
            using var d = open();
            if (!d._decoder.Seek((int)(lo * AudioMixer.Channels)))
                return claimed;
            long frames = lo;
            int n;
            while (frames <= claimed && (n = d._decoder.Decode(probe)) > 0)
                frames += n / AudioMixer.Channels;
            return Math.Min(frames, claimed);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return claimed;
        }
    }

    private static bool Decodes(Func<SoundFlowDecoder> open, long frame, float[] probe, out int samples)
    {
        using var d = open();
        samples = d._decoder.Seek((int)(frame * AudioMixer.Channels)) ? d._decoder.Decode(probe) : 0;
        return samples > 0;
    }

    public int Read(Span<float> interleavedStereo)
    {
        if (_resampler is null)
        {
            int n = DecodeNative(interleavedStereo[..(interleavedStereo.Length & ~1)]);
            PcmMath.Clamp(interleavedStereo[..n]);
            return n;
        }
        int wanted = interleavedStereo.Length & ~1;
        int written = 0;
        while (written < wanted)
        {
            if (_resampler.NeedsInput)
            {
                int n = _ended ? 0 : DecodeNative(_native!);
                if (n <= 0)
                {
                    _ended = true;
                    _resampler.Flush();
                }
                else
                    _resampler.Feed(_native!.AsSpan(0, n), AudioMixer.Channels);
            }
            int got = _resampler.Drain(interleavedStereo[written..wanted]);
            written += got;
            if (got == 0 && _resampler.Finished)
                break;
        }
        PcmMath.Clamp(interleavedStereo[..written]);
        return written;
    }

    private int DecodeNative(Span<float> buffer)
    {
        if (_failed)
            return 0;
        try
        {
            return _decoder.Decode(buffer) & ~1;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A decoder that throws mid-file ends the track there.
            _failed = true;
            return 0;
        }
    }

    public void Dispose()
    {
        _decoder.Dispose();
        _stream.Dispose();
    }
}
