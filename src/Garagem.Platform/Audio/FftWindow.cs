namespace Garagem.Platform.Audio;

/// <summary>Window applied to the samples before the spectrum is taken.</summary>
public enum FftWindow
{
    Rectangular = 0,
    Hanning = 1,
}
