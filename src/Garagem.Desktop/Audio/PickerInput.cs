using Garagem.Desktop.Input;
using Garagem.Platform;
using Garagem.Platform.Services.Picker;
using Raylib_cs;

namespace Garagem.Desktop.Audio;

/// <summary>
/// What the picker's window needs from the real keyboard and mouse beyond clicks and the arrows: the held Ctrl and
/// Shift for clicks, the wheel over the list, page keys, Home, End, Backspace, F5, Ctrl+A, Ctrl+H and Ctrl+L.
/// </summary>
public static class PickerInput
{
    /// <summary>Call before the step; does nothing while no picker window is open.</summary>
    public static void Update(Host host, InGameFilePicker picker)
    {
        if (picker.Window is not { } view)
            return;
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        view.CtrlHeld = ctrl;
        view.ShiftHeld = shift;
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
            view.ScrollBy(-(int)MathF.Round(wheel * 3f));
        if (Pressed(KeyboardKey.F5))
            view.HandleKey(PickerKey.Refresh);
        if (ctrl && Pressed(KeyboardKey.L))
            view.HandleKey(PickerKey.EditPath);
        // While the path bar has the keyboard, these keys edit the text.
        if (host.Ui.WantsKeyboard)
            return;
        if (Pressed(KeyboardKey.PageUp))
            view.HandleKey(PickerKey.PageUp);
        if (Pressed(KeyboardKey.PageDown))
            view.HandleKey(PickerKey.PageDown);
        if (Pressed(KeyboardKey.Home))
            view.HandleKey(PickerKey.Home);
        if (Pressed(KeyboardKey.End))
            view.HandleKey(PickerKey.End);
        if (Pressed(KeyboardKey.Backspace))
            view.HandleKey(PickerKey.Parent);
        if (ctrl && Pressed(KeyboardKey.A))
            view.HandleKey(PickerKey.SelectAll);
        if (ctrl && Pressed(KeyboardKey.H))
            view.HandleKey(PickerKey.ToggleHidden);
    }

    private static bool Pressed(KeyboardKey key) => KeyPresses.PressedOrRepeat(key);
}
