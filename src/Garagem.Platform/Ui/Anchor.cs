namespace Garagem.Platform.Ui;

/// <summary>Where an element hangs on its parent: an edge, a corner, the centre, or stretched over it.</summary>
public enum Anchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
    Stretch,
}
