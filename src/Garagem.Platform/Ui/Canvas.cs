namespace Garagem.Platform.Ui;

/// <summary>Marks the root of a screen-space UI tree; higher sort orders draw on top and take the pointer first.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    /// <summary>
    /// The control the first Tab (or D-pad press) goes to while no menu or dialog is open; null starts at the first
    /// control in reading order.
    /// </summary>
    public UiElement? DefaultFocus { get; set; }
}
