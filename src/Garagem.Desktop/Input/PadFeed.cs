using Garagem.Platform.Ui;
using Garagem.Settings;

namespace Garagem.Desktop.Input;

/// <summary>
/// Turns the gamepad's buttons, read once a frame, into presses and releases. Read runs every frame, an overlay's
/// included, and only what changed since the last frame is a press or a release: a button held across an overlay
/// opening or closing is no new press for the overlay or for the game.
/// </summary>
public sealed class PadFeed
{
    /// <summary>Slots of a physical state, indexed by <see cref="PadButton"/>.</summary>
    public const int Count = (int)PadButton.RightStick + 1;

    private readonly bool[] _down = new bool[Count];
    private uint _wentDown;
    private uint _wentUp;

    /// <summary>The buttons that went down in this frame.</summary>
    public PadPresses Pressed => new(_wentDown);

    /// <summary>Takes this frame's buttons; <paramref name="physical"/> is indexed by <see cref="PadButton"/>.</summary>
    public void Read(ReadOnlySpan<bool> physical)
    {
        _wentDown = _wentUp = 0;
        for (int i = 1; i < Count; i++)
        {
            bool down = i < physical.Length && physical[i];
            if (down == _down[i])
                continue;
            _down[i] = down;
            if (down)
                _wentDown |= PadPresses.Bit((PadButton)i);
            else
                _wentUp |= PadPresses.Bit((PadButton)i);
        }
    }

    /// <summary>Gives this frame's changes to the game: the menus' navigation first, else the game's pad state (the bindings make actions of it).</summary>
    public void Feed(PadState pad, KeyRouter router, UiNavigation nav, bool menuOpen, bool capturing)
    {
        for (int i = 1; i < Count; i++)
        {
            var button = (PadButton)i;
            // The triggers are pedals, read as axes (PadAxes).
            if (button is PadButton.LeftTrigger or PadButton.RightTrigger)
                continue;
            uint bit = PadPresses.Bit(button);
            bool down = (_wentDown & bit) != 0;
            if (!down && (_wentUp & bit) == 0)
                continue;
            if (down && !capturing && NavigationFor(button, nav.Captures) is NavCommand command)
            {
                nav.Send(command);
                continue;
            }
            if (down ? router.PadDown(button, menuOpen || capturing) : router.PadUp(button))
                pad.SetHeld(button, down);
        }
    }

    // A and the D-pad work the menus only while one is open or focused; B and Start always go back (Start pauses).
    private static NavCommand? NavigationFor(PadButton button, bool navigating) => button switch
    {
        PadButton.B or PadButton.Start => NavCommand.Back,
        PadButton.A when navigating => NavCommand.Accept,
        PadButton.DpadUp when navigating => NavCommand.Up,
        PadButton.DpadDown when navigating => NavCommand.Down,
        PadButton.DpadLeft when navigating => NavCommand.Left,
        PadButton.DpadRight when navigating => NavCommand.Right,
        _ => null,
    };
}
