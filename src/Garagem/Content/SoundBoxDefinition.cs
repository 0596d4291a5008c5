using Garagem.Platform.Rendering;

namespace Garagem.Content;

/// <summary>One sound box of the customisation menu. Sizes in metres (width across the car, height, depth).</summary>
public sealed class SoundBoxDefinition
{
    public SoundBoxDefinition(int index, string name, SoundBoxStyle style, float width, float height, float depth,
        int woofers, float wooferRadius, int tweeters, Rgba cabinet, Rgba led)
    {
        Index = index;
        Name = name;
        Style = style;
        Width = width;
        Height = height;
        Depth = depth;
        Woofers = woofers;
        WooferRadius = wooferRadius;
        Tweeters = tweeters;
        Cabinet = cabinet;
        Led = led;
    }

    public int Index { get; }

    public string Name { get; }

    public SoundBoxStyle Style { get; }

    public float Width { get; }

    public float Height { get; }

    public float Depth { get; }

    /// <summary>Number of bass speakers; they all sit in the "Cone" child so they pulse together.</summary>
    public int Woofers { get; }

    /// <summary>Outer radius of a bass speaker, in metres.</summary>
    public float WooferRadius { get; }

    public int Tweeters { get; }

    /// <summary>Colour of the cabinet (carpet or lacquer).</summary>
    public Rgba Cabinet { get; }

    /// <summary>Colour of the box's LED.</summary>
    public Rgba Led { get; }
}
