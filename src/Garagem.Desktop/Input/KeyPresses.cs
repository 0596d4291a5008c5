using Raylib_cs;

namespace Garagem.Desktop.Input;

/// <summary>The key-press questions the menus, text fields, picker and overlays all ask of raylib.</summary>
internal static class KeyPresses
{
    /// <summary>Pressed this frame, or repeating while held.</summary>
    public static bool PressedOrRepeat(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);

    /// <summary>Either Enter key pressed this frame.</summary>
    public static bool EnterPressed() => Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
}
