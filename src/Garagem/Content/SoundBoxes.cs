/*
 * Holds the fixed table of six trunk sound boxes, built once when the class is first used and then
 * shared by its readers.
 */
using Garagem.Platform.Rendering;

namespace Garagem.Content;

/// <summary>The sound boxes a car can carry in its trunk.</summary>
public static class SoundBoxes
{
    /// <summary>
    /// The first argument of each entry equals its position in the list, 0 to 5, so keep the two in
    /// step when adding or moving a box.
    /// </summary>
    public static IReadOnlyList<SoundBoxDefinition> All { get; } = new SoundBoxDefinition[]
    {
        new(0, "Caixa Simples 12\"", SoundBoxStyle.SingleSub, 0.52f, 0.40f, 0.38f, 1, 0.16f, 0, Rgba.Hex("#3A3D42"), Rgba.Hex("#2F7BFF")),
        new(1, "Dupla 12\"", SoundBoxStyle.TwinSub, 0.86f, 0.40f, 0.40f, 2, 0.16f, 0, Rgba.Hex("#1B1C1F"), Rgba.Hex("#FF2D55")),
        new(2, "Trio com Tweeters", SoundBoxStyle.TweeterLed, 0.90f, 0.44f, 0.36f, 2, 0.14f, 4, Rgba.Hex("#101114"), Rgba.Hex("#00E5FF")),
        new(3, "Cunha Bandpass", SoundBoxStyle.Wedge, 0.80f, 0.44f, 0.42f, 1, 0.17f, 0, Rgba.Hex("#5D4037"), Rgba.Hex("#FFB300")),
        new(4, "Tubo Grave", SoundBoxStyle.Tube, 0.42f, 0.42f, 0.46f, 1, 0.16f, 0, Rgba.Hex("#263238"), Rgba.Hex("#76FF03")),
        new(5, "Paredão Mini", SoundBoxStyle.Wall, 0.90f, 0.60f, 0.34f, 4, 0.12f, 2, Rgba.Hex("#0D47A1"), Rgba.Hex("#FF00CC")),
    };
}
