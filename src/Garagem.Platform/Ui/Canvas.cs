namespace Garagem.Platform.Ui;

/// <summary>Marks the root of a screen-space UI tree; higher sort orders draw on top and take the pointer first.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
}
