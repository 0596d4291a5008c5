namespace Garagem.Platform.Ui;

/// <summary>A keyboard or gamepad navigation command for menus and dialogs.</summary>
public enum NavCommand
{
    /// <summary>Tab: the next control.</summary>
    Next,
    /// <summary>Shift+Tab: the previous control.</summary>
    Previous,
    Up,
    Down,
    /// <summary>Moves a slider down or steps to the previous control.</summary>
    Left,
    /// <summary>Moves a slider up or steps to the next control.</summary>
    Right,
    /// <summary>Enter or the gamepad's A: presses the focused button.</summary>
    Accept,
    /// <summary>Escape or the gamepad's B: closes the open dialog or goes back.</summary>
    Back,
}
