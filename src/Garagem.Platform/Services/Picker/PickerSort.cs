namespace Garagem.Platform.Services.Picker;

/// <summary>What the picker's list is ordered by (folders always come first).</summary>
public enum PickerSort
{
    Name,
    Size,
    Date,
}
