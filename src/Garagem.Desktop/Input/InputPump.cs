using System.Numerics;
using System.Text;
using Garagem.Desktop.Ads;
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Settings;
using Raylib_cs;

namespace Garagem.Desktop.Input;

/// <summary>Feeds the real keyboard, mouse and gamepad into the host once a frame, before it steps.</summary>
public sealed class InputPump
{
    private readonly KeyRouter _router = new();
    private readonly KeyFeed _keys;
    private readonly OverlayGate _overlayGate = new();
    private readonly bool[] _physical = new bool[KeyNames.All.Count];
    // Taps for the next pump (--tap, and presses shorter than a frame) and scripted clicks: a tap holds its key for one frame, then lets go.
    private readonly bool[] _scriptedTaps = new bool[KeyNames.All.Count];
    private readonly bool[] _tappedNow = new bool[KeyNames.All.Count];
    private readonly List<Vector2> _scriptedClicks = new();
    private readonly PadAxes _axes = new();
    private readonly StringBuilder _typed = new();
    private Vector2 _lastPointer = new(float.NaN, float.NaN);

    public InputPump() => _keys = new KeyFeed(_router);

    /// <summary>
    /// Presses a key, by its host name, in the next <see cref="Pump"/> as if it were held for that frame: it goes
    /// through the same router, bindings and global keys as the real keyboard. False for a name no key has.
    /// </summary>
    public bool ScriptTap(string name)
    {
        var all = KeyNames.All;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].Name == name)
            {
                _scriptedTaps[i] = true;
                return true;
            }
        }
        return false;
    }

    /// <summary>Clicks at a canvas point in the next <see cref="Pump"/>, through the same pointer path as the mouse.</summary>
    public void ScriptClick(Vector2 canvasPoint) => _scriptedClicks.Add(canvasPoint);

    /// <summary>
    /// Reads this frame's input; <paramref name="scale"/> is pixels per canvas unit. While an overlay
    /// <paramref name="captured"/> the input, the game gets nothing new: keys it holds are released once, a press in
    /// progress is cancelled, and a key still held when the overlay closes stays the overlay's until let go.
    /// </summary>
    public void Pump(Host host, float scale, bool captured = false)
    {
        var ui = host.Ui;
        var pad = host.GetSystem<InputActions>().Pad;
        ReadPhysicalKeys();
        var frame = _overlayGate.Step(host, _keys, _physical, captured);
        if (frame == OverlayFrame.Overlay)
        {
            // Analogue values (triggers, stick) let go under an overlay like the keys do.
            _axes.Update(pad, -1f, -1f, 0f, blocked: true);
            DrainTypedCharacters();
            _scriptedClicks.Clear();
            return;
        }
        if (frame == OverlayFrame.FirstAfterOverlay)
        {
            // A camera drag the overlay interrupted ended under it: its release never came here.
            _dragging = false;
            _lastPointer = new Vector2(float.NaN, float.NaN);
        }
        var nav = host.GetSystem<UiNavigation>();
        var hub = host.GetSystem<SettingsHub>();
        bool typing = ui.WantsKeyboard;
        if (typing)
            PumpTextEditing(ui);
        else
            DrainTypedCharacters();
        bool capturing = hub.CapturingAction >= 0;
        if (capturing)
            PumpCapture(hub, nav);
        else if (!typing)
            PumpNavigation(nav);
        // An open menu, or a wait for a new binding, keeps every key from the game; a keyboard focus keeps the arrows.
        bool menuOpen = nav.TopScope is not null || capturing;
        _keys.Feed(host.Keyboard, _physical, typing, menuOpen, nav.Captures);
        PumpGamepad(pad, nav, menuOpen, capturing);
        PumpPointer(host, ui, nav, scale);
    }

    private void ReadPhysicalKeys()
    {
        // The window library's queue of presses since the last frame: a tap shorter than a frame (down and up between
        // two polls) is not down any more, but it was pressed; it counts as held for this one frame.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            int k = KeyNames.IndexOf(code);
            if (k >= 0)
                _scriptedTaps[k] = true;
        }
        var all = KeyNames.All;
        for (int i = 0; i < all.Count; i++)
        {
            _tappedNow[i] = _scriptedTaps[i];
            _physical[i] = Raylib.IsKeyDown((KeyboardKey)all[i].Code) || _scriptedTaps[i];
        }
        Array.Clear(_scriptedTaps);
    }

    // A real press this frame, a repeat while held, or a scripted tap.
    private bool Pressed(KeyboardKey key)
    {
        if (KeyPresses.PressedOrRepeat(key))
            return true;
        int i = KeyNames.IndexOf((int)key);
        return i >= 0 && _tappedNow[i];
    }

    // Escape is not here: it is one of the game's global keys, and goes back from there.
    private void PumpNavigation(UiNavigation nav)
    {
        if (Pressed(KeyboardKey.Tab))
        {
            bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            nav.Send(shift ? NavCommand.Previous : NavCommand.Next);
        }
        if (!nav.Captures)
            return;
        Repeatable(nav, KeyboardKey.Up, NavCommand.Up);
        Repeatable(nav, KeyboardKey.Down, NavCommand.Down);
        Repeatable(nav, KeyboardKey.Left, NavCommand.Left);
        Repeatable(nav, KeyboardKey.Right, NavCommand.Right);
        if (KeyPresses.EnterPressed() || _tappedNow[KeyNames.IndexOf((int)KeyboardKey.Enter)])
            nav.Send(NavCommand.Accept);
    }

    private void Repeatable(UiNavigation nav, KeyboardKey key, NavCommand command)
    {
        if (Pressed(key))
            nav.Send(command);
    }

    // The controls screen waits for one key or button: the first one pressed is offered to the bindings. Escape
    // cancels the wait through the game's global key, so it is never offered.
    private void PumpCapture(SettingsHub hub, UiNavigation nav)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || _tappedNow[KeyNames.IndexOf((int)KeyboardKey.Escape)])
            return;
        if (hub.CapturingPad)
        {
            int pad = _padChooser.Active;
            if (pad >= 0 && Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceRight))
            {
                nav.Send(NavCommand.Back);
                return;
            }
            for (int i = 0; i < s_padButtons.Length; i++)
            {
                if (pad >= 0 && Raylib.IsGamepadButtonPressed(pad, s_padButtons[i].Raylib))
                {
                    hub.CapturePad(s_padButtons[i].Game);
                    return;
                }
            }
            return;
        }
        var all = KeyNames.All;
        for (int i = 0; i < all.Count; i++)
        {
            if (Raylib.IsKeyPressed((KeyboardKey)all[i].Code) || _tappedNow[i])
            {
                hub.CaptureKey(all[i].Name);
                return;
            }
        }
    }

    private static readonly (GamepadButton Raylib, PadButton Game)[] s_padButtons =
    {
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X),
        (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftBumper),
        (GamepadButton.RightTrigger1, PadButton.RightBumper),
        (GamepadButton.LeftTrigger2, PadButton.LeftTrigger),
        (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp),
        (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftThumb, PadButton.LeftStick),
        (GamepadButton.RightThumb, PadButton.RightStick),
    };

    private readonly PadFeed _pad = new();
    private readonly bool[] _padPhysical = new bool[PadFeed.Count];

    /// <summary>The gamepad buttons that went down in this frame (after <see cref="ReadPad"/>), for the overlays.</summary>
    public PadPresses PadPressed => _pad.Pressed;

    /// <summary>
    /// Reads the gamepad's buttons for this frame; call it once a frame before the overlays and <see cref="Pump"/>,
    /// overlay or not, so a button pressed under an overlay is not pressed again for the game when it closes.
    /// </summary>
    public void ReadPad()
    {
        int pad = ChoosePad();
        bool available = pad >= 0;
        Array.Clear(_padPhysical);
        for (int i = 0; i < s_padButtons.Length; i++)
            _padPhysical[(int)s_padButtons[i].Game] = available && Raylib.IsGamepadButtonDown(pad, s_padButtons[i].Raylib);
        _pad.Read(_padPhysical);
    }

    private readonly PadChooser _padChooser = new();
    private readonly bool[] _padAvailable = new bool[PadChooser.Slots];
    private readonly bool[] _padButtonDown = new bool[PadChooser.Slots];
    private readonly bool[] _padAxisMoved = new bool[PadChooser.Slots];

    /// <summary>The gamepad slot in use (see <see cref="PadChooser"/>), or -1.</summary>
    public int ActivePad => _padChooser.Active;

    // Raylib reads pads through the standard (SDL-style) mapping built into its window library, so the buttons
    // below mean the same on common pads without any set-up; only which pad is in use is ours to pick.
    private int ChoosePad()
    {
        for (int slot = 0; slot < PadChooser.Slots; slot++)
        {
            bool available = Raylib.IsGamepadAvailable(slot);
            _padAvailable[slot] = available;
            bool down = false;
            for (int i = 0; available && !down && i < s_padButtons.Length; i++)
                down = Raylib.IsGamepadButtonDown(slot, s_padButtons[i].Raylib);
            _padButtonDown[slot] = down;
            _padAxisMoved[slot] = available && (
                MathF.Abs(Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftX)) > PadChooser.AxisThreshold
                || Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftTrigger) > PadChooser.AxisThreshold
                || Raylib.GetGamepadAxisMovement(slot, GamepadAxis.RightTrigger) > PadChooser.AxisThreshold);
        }
        return _padChooser.Update(_padAvailable, _padButtonDown, _padAxisMoved);
    }

    private void PumpGamepad(PadState padState, UiNavigation nav, bool menuOpen, bool capturing)
    {
        int pad = _padChooser.Active;
        bool available = pad >= 0;
        // The triggers are pedals: read as axes, never as their on/off buttons (both would press the same name,
        // and the full press would hide how far the pedal is down).
        _axes.Update(padState,
            available ? Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) : -1f,
            available ? Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) : -1f,
            available ? Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX) : 0f,
            blocked: !available || menuOpen || capturing);
        _pad.Feed(padState, _router, nav, menuOpen, capturing);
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

        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (ctrl && Pressed(KeyboardKey.A))
            ui.EditText(TextEdit.SelectAll);
        Edit(ui, KeyboardKey.Backspace, ctrl ? TextEdit.DeleteWordBackward : TextEdit.Backspace);
        Edit(ui, KeyboardKey.Delete, TextEdit.Delete);
        Edit(ui, KeyboardKey.Left, shift ? TextEdit.SelectLeft : TextEdit.Left);
        Edit(ui, KeyboardKey.Right, shift ? TextEdit.SelectRight : TextEdit.Right);
        Edit(ui, KeyboardKey.Home, shift ? TextEdit.SelectHome : TextEdit.Home);
        Edit(ui, KeyboardKey.End, shift ? TextEdit.SelectEnd : TextEdit.End);
        if (KeyPresses.EnterPressed() || _tappedNow[KeyNames.IndexOf((int)KeyboardKey.Enter)])
            ui.EditText(TextEdit.Submit);
    }

    private void Edit(UiSystem ui, KeyboardKey key, TextEdit edit)
    {
        if (Pressed(key))
            ui.EditText(edit);
    }

    // Characters typed while no field has focus would otherwise pour into the next field that gets it.
    private static void DrainTypedCharacters()
    {
        while (Raylib.GetCharPressed() != 0)
        {
        }
    }

    private void PumpPointer(Host host, UiSystem ui, UiNavigation nav, float scale)
    {
        var pixels = Raylib.GetMousePosition();
        var p = scale > 0f ? pixels / scale : pixels;
        var gestures = host.GetSystem<PointerGestures>();
        if (p != _lastPointer)
        {
            if (_dragging && !float.IsNaN(_lastPointer.X))
                gestures.AddDrag(p - _lastPointer);
            _lastPointer = p;
            ui.PointerMove(p);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            nav.ClearFocus();
            // A press on nothing of the UI starts a camera drag.
            _dragging = ui.ControlAt(p) is null;
            ui.PointerDown(p);
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            _dragging = false;
            ui.PointerUp(p);
        }
        for (int i = 0; i < _scriptedClicks.Count; i++)
        {
            var at = _scriptedClicks[i];
            nav.ClearFocus();
            ui.PointerMove(at);
            ui.PointerDown(at);
            ui.PointerUp(at);
            // The real pointer is elsewhere: it moves back there on the next frame.
            _lastPointer = new Vector2(float.NaN, float.NaN);
        }
        _scriptedClicks.Clear();
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f && ui.ControlAt(p) is null)
            gestures.AddWheel(wheel);
    }

    private bool _dragging;
}
