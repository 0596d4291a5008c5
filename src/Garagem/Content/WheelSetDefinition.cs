using Garagem.Platform.Rendering;

namespace Garagem.Content;

/// <summary>One wheel set of the customisation menu: rim look and tyre size.</summary>
public sealed class WheelSetDefinition
{
    public WheelSetDefinition(int index, string name, RimStyle rimStyle, int spokes, Rgba rimColor, bool chrome, float tyreWidth, float rimFraction)
    {
        if (spokes < 3 || spokes > 12)
            throw new ArgumentOutOfRangeException(nameof(spokes), "a rim has 3 to 12 spokes");
        if (rimFraction <= 0.3f || rimFraction >= 0.9f)
            throw new ArgumentOutOfRangeException(nameof(rimFraction), "the rim must leave room for the tyre");
        Index = index;
        Name = name;
        RimStyle = rimStyle;
        Spokes = spokes;
        RimColor = rimColor;
        Chrome = chrome;
        TyreWidth = tyreWidth;
        RimFraction = rimFraction;
    }

    public int Index { get; }

    public string Name { get; }

    public RimStyle RimStyle { get; }

    /// <summary>Number of spokes (or holes, blades) on the rim face.</summary>
    public int Spokes { get; }

    public Rgba RimColor { get; }

    /// <summary>Mirror-polished rim rather than painted.</summary>
    public bool Chrome { get; }

    /// <summary>Tyre width in metres.</summary>
    public float TyreWidth { get; }

    /// <summary>Rim radius as a fraction of the wheel radius (the rest is tyre sidewall).</summary>
    public float RimFraction { get; }
}
