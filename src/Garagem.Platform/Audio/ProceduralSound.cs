namespace Garagem.Platform.Audio;

/// <summary>
/// Sound made while it plays instead of read from samples (an engine that follows the revs). The mixer calls
/// <see cref="Render"/> on the pull path, on the device's thread: it must not lock, allocate or block. The main
/// thread hands it its inputs through plain fields that it reads once per block.
/// </summary>
public abstract class ProceduralSound
{
    /// <summary>Fills the whole buffer with interleaved stereo at the mixer's rate (48 kHz).</summary>
    protected internal abstract void Render(Span<float> interleavedStereo);
}
