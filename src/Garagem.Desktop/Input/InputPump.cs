using System.Numerics;
using System.Text;
using Garagem.Platform;
using Garagem.Platform.Ui;
using Raylib_cs;

namespace Garagem.Desktop.Input;

/// <summary>Feeds the real keyboard and mouse into the host once a frame, before it steps.</summary>
public sealed class InputPump
{
    private readonly KeyRouter _router = new();
    private readonly bool[] _down = new bool[KeyNames.All.Count];
    private readonly StringBuilder _typed = new();
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private bool _captured;

    /// <summary>
    /// Reads this frame's input; <paramref name="scale"/> is pixels per canvas unit. While an overlay
    /// <paramref name="captured"/> the input, the game gets nothing new: keys it holds are released once, a press in
    /// progress is cancelled, and a key still held when the overlay closes stays the overlay's until let go.
    /// </summary>
    public void Pump(Host host, float scale, bool captured = false)
    {
        var ui = host.Ui;
        if (captured)
        {
            if (!_captured)
                ReleaseToOverlay(host);
            _captured = true;
            DrainTypedCharacters();
            TrackKeysWithoutGame();
            return;
        }
        if (_captured)
        {
            _captured = false;
            _lastPointer = new Vector2(float.NaN, float.NaN);
        }
        bool typing = ui.WantsKeyboard;
        if (typing)
            PumpTextEditing(ui);
        else
            DrainTypedCharacters();
        PumpKeys(host.Keyboard, typing);
        PumpPointer(ui, scale);
    }

    private void ReleaseToOverlay(Host host)
    {
        var all = KeyNames.All;
        for (int i = 0; i < all.Count; i++)
        {
            string? name = _router.Up(all[i].Code);
            if (name is not null)
                host.Keyboard.KeyUp(name);
        }
        // Off the canvas: hover ends and a press begun on a game button cannot become a click.
        var away = new Vector2(-1f, -1f);
        host.Ui.PointerMove(away);
        host.Ui.PointerUp(away);
    }

    // The physical state is followed so a key held across the overlay is no new press once it closes.
    private void TrackKeysWithoutGame()
    {
        var all = KeyNames.All;
        for (int i = 0; i < all.Count; i++)
            _down[i] = Raylib.IsKeyDown((KeyboardKey)all[i].Code);
    }

    private void PumpKeys(Keyboard keyboard, bool typing)
    {
        var all = KeyNames.All;
        for (int i = 0; i < all.Count; i++)
        {
            bool down = Raylib.IsKeyDown((KeyboardKey)all[i].Code);
            if (down == _down[i])
                continue;
            _down[i] = down;
            string? name = down ? _router.Down(all[i].Code, typing) : _router.Up(all[i].Code);
            if (name is null)
                continue;
            if (down)
                keyboard.KeyDown(name);
            else
                keyboard.KeyUp(name);
        }
    }

    private void PumpTextEditing(UiSystem ui)
    {
        // Typed characters first, so a character and a backspace in one frame apply in a sensible order.
        _typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            if (cp >= 0x20 && cp != 0x7F && Rune.IsValid(cp))
                _typed.Append(char.ConvertFromUtf32(cp));
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            string? clip = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip))
                _typed.Append(clip);
        }
        if (_typed.Length > 0)
            ui.TypeText(_typed.ToString());

        Edit(ui, KeyboardKey.Backspace, TextEdit.Backspace);
        Edit(ui, KeyboardKey.Delete, TextEdit.Delete);
        Edit(ui, KeyboardKey.Left, TextEdit.Left);
        Edit(ui, KeyboardKey.Right, TextEdit.Right);
        Edit(ui, KeyboardKey.Home, TextEdit.Home);
        Edit(ui, KeyboardKey.End, TextEdit.End);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
            ui.EditText(TextEdit.Submit);
    }

    private static void Edit(UiSystem ui, KeyboardKey key, TextEdit edit)
    {
        if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key))
            ui.EditText(edit);
    }

    // Characters typed while no field has focus would otherwise pour into the next field that gets it.
    private static void DrainTypedCharacters()
    {
        while (Raylib.GetCharPressed() != 0)
        {
        }
    }

    private void PumpPointer(UiSystem ui, float scale)
    {
        var pixels = Raylib.GetMousePosition();
        var p = scale > 0f ? pixels / scale : pixels;
        if (p != _lastPointer)
        {
            _lastPointer = p;
            ui.PointerMove(p);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            ui.PointerDown(p);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            ui.PointerUp(p);
    }
}
