namespace Garagem.Platform.Ui;

/// <summary>Editing keys an input field understands.</summary>
public enum TextEdit
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Submit,

    /// <summary>Ctrl+A: the whole text selected.</summary>
    SelectAll,

    /// <summary>Shift with ←, →, Home, End: the selection grows or shrinks with the caret.</summary>
    SelectLeft,
    SelectRight,
    SelectHome,
    SelectEnd,

    /// <summary>Ctrl+Backspace: the word before the caret (and the spaces after it) goes, or the selection.</summary>
    DeleteWordBackward,
}
