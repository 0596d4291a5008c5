namespace Garagem.Platform.Audio;

/// <summary>
/// What a car's sound system does to the signal it plays: a low-shelf boost of the bass (the subwoofer and its
/// box) and the level at which the amplifier starts to compress and then clip. Immutable; a source takes it whole.
/// </summary>
/// <param name="ShelfHz">Corner of the low shelf, in Hz.</param>
/// <param name="ShelfDb">Boost below the corner, in dB (0 for none).</param>
/// <param name="OnsetLevel">Sample level (0..1) above which the output is compressed; the clip sits 6 dB above it.</param>
public sealed record SpeakerBuild(float ShelfHz, float ShelfDb, float OnsetLevel)
{
    /// <summary>No boost, no compression: the signal as it is.</summary>
    public static readonly SpeakerBuild Flat = new(80f, 0f, 1f);
}
