namespace Garagem.Platform.Audio.Decoding;

/// <summary>
/// Converts blocks of interleaved frames (any channel count, mixed to stereo) from one rate to another by linear
/// interpolation, carrying the last frame of a block over to the next. Buffers are reused.
/// </summary>
internal sealed class LinearResampler
{
    private readonly double _step;
    private float[] _stereo = new float[2048];
    private int _frames;
    // In input frames from the start of the current block; −1 is the last frame of the previous block.
    private double _position;
    private float _prevL;
    private float _prevR;

    public LinearResampler(int fromRate, int toRate) => _step = (double)fromRate / toRate;

    /// <summary>True when no more output can be made without the next block.</summary>
    public bool NeedsInput => _position >= _frames - 1;

    public void Feed(ReadOnlySpan<float> interleaved, int channels)
    {
        if (_frames > 0)
        {
            _prevL = _stereo[2 * (_frames - 1)];
            _prevR = _stereo[2 * (_frames - 1) + 1];
            _position -= _frames;
        }
        int frames = interleaved.Length / channels;
        if (_stereo.Length < frames * 2)
            _stereo = new float[frames * 2];
        for (int f = 0; f < frames; f++)
        {
            float l = interleaved[f * channels];
            _stereo[2 * f] = l;
            _stereo[2 * f + 1] = channels > 1 ? interleaved[f * channels + 1] : l;
        }
        _frames = frames;
    }

    /// <summary>Writes output frames while the block lasts; returns samples written.</summary>
    public int Drain(Span<float> output)
    {
        int written = 0;
        while (written + 1 < output.Length && _position < _frames - 1)
        {
            int i = (int)Math.Floor(_position);
            float t = (float)(_position - i);
            float l0 = i < 0 ? _prevL : _stereo[2 * i];
            float r0 = i < 0 ? _prevR : _stereo[2 * i + 1];
            float l1 = _stereo[2 * (i + 1)];
            float r1 = _stereo[2 * (i + 1) + 1];
            output[written++] = l0 + (l1 - l0) * t;
            output[written++] = r0 + (r1 - r0) * t;
            _position += _step;
        }
        return written;
    }
}
