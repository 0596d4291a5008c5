using Garagem.Platform.Audio;
using Garagem.Platform.Rendering;

namespace Garagem.SoundShop;

/// <summary>The box a subwoofer sits in: sealed is tight and even, ported louder and deeper.</summary>
public enum BoxType
{
    Selada,
    Dutada,
}

/// <summary>How the sound box's LED follows the music.</summary>
public enum LedPattern
{
    Pulso,
    Estrobo,
    Ciclo,
}

/// <summary>
/// A car's sound-system build: subwoofer size (8, 10, 12 or 15 inches), amplifier power (300 to 2,000 W), box
/// type, and the LED's pattern and colour. What it does to the sound is <see cref="ToSpeakerBuild"/>: the bigger
/// the sub the deeper and stronger the low shelf, a ported box 3 dB more and 10 Hz lower, and the more power the
/// later the amplifier compresses. What it does to the sight: the cone's travel and the LED's brightness. The
/// system a car comes with plays the music as it is (no boost, no compression) and swings and shines as before.
/// </summary>
public sealed record SoundBoxBuild(int SubInches, int AmpWatts, BoxType Box, LedPattern Led, Rgba LedColour)
{
    public static readonly int[] Sizes = { 8, 10, 12, 15 };
    public const int MinWatts = 300, MaxWatts = 2000, WattStep = 100;

    /// <summary>The system every car comes with.</summary>
    public static readonly SoundBoxBuild Stock = new(10, 500, BoxType.Selada, LedPattern.Pulso, Rgba.Hex("#FF3D00"));

    /// <summary>LED colours on offer, in the order the shop steps through them.</summary>
    public static readonly Rgba[] LedColours =
    {
        Rgba.Hex("#FF3D00"), Rgba.Hex("#FF1744"), Rgba.Hex("#D500F9"), Rgba.Hex("#2979FF"),
        Rgba.Hex("#00E5FF"), Rgba.Hex("#00E676"), Rgba.Hex("#FFEA00"), Rgba.Hex("#FFFFFF"),
    };

    public bool IsValid() => Array.IndexOf(Sizes, SubInches) >= 0 && AmpWatts is >= MinWatts and <= MaxWatts
        && AmpWatts % WattStep == 0 && Enum.IsDefined(Box) && Enum.IsDefined(Led);

    /// <summary>Share of the amplifier range, 0 at 300 W and 1 at 2,000 W.</summary>
    public float PowerShare => (AmpWatts - MinWatts) / (float)(MaxWatts - MinWatts);

    /// <summary>Low-shelf boost in dB: 4 dB for an 8″ up to 10 dB for a 15″, +3 ported, up to +2 with power.</summary>
    public float ShelfDb => SubInches switch { 8 => 4f, 10 => 6f, 12 => 8f, _ => 10f } + (Box == BoxType.Dutada ? 3f : 0f) + 2f * PowerShare;

    /// <summary>Corner of the shelf: bigger cones reach lower, a port 10 Hz lower again.</summary>
    public float ShelfHz => SubInches switch { 8 => 90f, 10 => 80f, 12 => 70f, _ => 60f } - (Box == BoxType.Dutada ? 10f : 0f);

    /// <summary>Output level where the amplifier starts to compress: 0.35 at 300 W up to 0.95 at 2,000 W.</summary>
    public float OnsetLevel => 0.35f + 0.6f * PowerShare;

    /// <summary>Cone travel against the stock system's: size and power, a port lets it swing further.</summary>
    public float ConeScale => RawCone(this) / RawCone(Stock);

    /// <summary>LED brightness against the stock system's.</summary>
    public float LedScale => (0.6f + 1.2f * PowerShare) / (0.6f + 1.2f * Stock.PowerShare);

    /// <summary>What the build does to the sound; the stock system leaves it as it is.</summary>
    public SpeakerBuild ToSpeakerBuild() => this == Stock ? SpeakerBuild.Flat : new(ShelfHz, ShelfDb, OnsetLevel);

    private static float RawCone(SoundBoxBuild b) => b.SubInches / 10f * (0.6f + 0.8f * b.PowerShare) * (b.Box == BoxType.Dutada ? 1.2f : 1f);

    /// <summary>Price in reais of this build over the stock one.</summary>
    public float Price => Array.IndexOf(Sizes, SubInches) * 1500f + (AmpWatts - MinWatts) * 4f + (Box == BoxType.Dutada ? 800f : 0f)
        + (Led != LedPattern.Pulso ? 300f : 0f);
}
