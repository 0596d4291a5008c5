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
}
