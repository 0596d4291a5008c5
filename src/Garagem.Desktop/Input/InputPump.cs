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
    private readonly PadAxes _axes = new();
    private readonly StringBuilder _typed = new();
    private Vector2 _lastPointer = new(float.NaN, float.NaN);

    public InputPump() => _keys = new KeyFeed(_router);

    /// <summary>
    /// Reads this frame's input; <paramref name="scale"/> is pixels per canvas unit. While an overlay
    /// <paramref name="captured"/> the input, the game gets nothing new: keys it holds are released once, a press in
    /// progress is cancelled, and a key still held when the overlay closes stays the overlay's until let go.
    /// </summary>
    public void Pump(Host host, float scale, bool captured = false)
    {
        var ui = host.Ui;
        ReadPhysicalKeys();
        var frame = _overlayGate.Step(host, _keys, _physical, captured);
        if (frame == OverlayFrame.Overlay)
        {
            // Analogue values (triggers, stick) let go under an overlay like the keys do.
            _axes.Update(host.Keyboard, -1f, -1f, 0f, blocked: true);
            DrainTypedCharacters();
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
        _router.Bindings = hub.Settings.Bindings;
        _axes.Bindings = hub.Settings.Bindings;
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
        PumpGamepad(host.Keyboard, nav, menuOpen, capturing);
        PumpPointer(host, ui, nav, scale);
    }

    private void ReadPhysicalKeys()
    {
        var all = KeyNames.All;
        for (int i = 0; i < all.Count; i++)
            _physical[i] = Raylib.IsKeyDown((KeyboardKey)all[i].Code);
    }

    private static void PumpNavigation(UiNavigation nav)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
            nav.Send(NavCommand.Back);
        if (KeyPresses.PressedOrRepeat(KeyboardKey.Tab))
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
        if (KeyPresses.EnterPressed())
            nav.Send(NavCommand.Accept);
    }

    private static void Repeatable(UiNavigation nav, KeyboardKey key, NavCommand command)
    {
        if (KeyPresses.PressedOrRepeat(key))
            nav.Send(command);
    }

    // The controls screen waits for one key or button: the first one pressed is offered to the bindings.
    private void PumpCapture(SettingsHub hub, UiNavigation nav)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            nav.Send(NavCommand.Back);
            return;
        }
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
            if (Raylib.IsKeyPressed((KeyboardKey)all[i].Code))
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

    private void PumpGamepad(Keyboard keyboard, UiNavigation nav, bool menuOpen, bool capturing)
    {
        int pad = _padChooser.Active;
        bool available = pad >= 0;
        // The triggers are pedals: read as axes, never as their on/off buttons (both would press the same name,
        // and the full press would hide how far the pedal is down).
        _axes.Update(keyboard,
            available ? Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) : -1f,
            available ? Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) : -1f,
            available ? Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX) : 0f,
            blocked: !available || menuOpen || capturing);
        _pad.Feed(keyboard, _router, nav, menuOpen, capturing);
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
        if (KeyPresses.EnterPressed())
            ui.EditText(TextEdit.Submit);
    }

    private static void Edit(UiSystem ui, KeyboardKey key, TextEdit edit)
    {
        if (KeyPresses.PressedOrRepeat(key))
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
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f && ui.ControlAt(p) is null)
            gestures.AddWheel(wheel);
    }

    private bool _dragging;
}
