namespace Garagem.Platform.Services.Picker;

/// <summary>Keys the picker's list takes beyond the arrows and Enter (which come as navigation commands).</summary>
public enum PickerKey
{
    PageUp,
    PageDown,
    Home,
    End,
    /// <summary>Backspace: the parent folder.</summary>
    Parent,
    /// <summary>F5: read the folder again.</summary>
    Refresh,
    /// <summary>Ctrl+A.</summary>
    SelectAll,
    /// <summary>Ctrl+H.</summary>
    ToggleHidden,
    /// <summary>Ctrl+L: type a path.</summary>
    EditPath,
}
