using Garagem.Platform;
using Garagem.Settings;

namespace Garagem.Desktop.Input;

/// <summary>
/// Turns the physical keys' state, read once a frame, into the presses and releases the game sees, through the
/// router. It remembers what it last saw of each key, so only a change is a press or a release.
/// </summary>
public sealed class KeyFeed
{
    private const int Tab = 258, Enter = 257, KeypadEnter = 335, Right = 262, Left = 263, Down = 264, Up = 265;

    private readonly KeyRouter _router;
    private readonly bool[] _down = new bool[KeyNames.All.Count];

    public KeyFeed(KeyRouter router) => _router = router;

    /// <summary>Delivers this frame's changes; <paramref name="physical"/> is indexed like <see cref="KeyNames.All"/>.</summary>
    public void Feed(Keyboard keyboard, ReadOnlySpan<bool> physical, bool typing, bool menuOpen, bool navigating)
    {
        var all = KeyNames.All;
        for (int i = 0; i < all.Count; i++)
        {
            bool down = physical[i];
            if (down == _down[i])
                continue;
            _down[i] = down;
            // Tab only moves the focus; Escape is a global key of the game's (it goes back).
            bool held = menuOpen || (navigating && IsNavigationKey(all[i].Code)) || all[i].Code == Tab;
            string? name = down ? _router.Down(all[i].Code, typing, held) : _router.Up(all[i].Code);
            if (name is null)
                continue;
            if (down)
                keyboard.KeyDown(name);
            else
                keyboard.KeyUp(name);
        }
    }

    /// <summary>Releases every key and gamepad button the game holds, once.</summary>
    public void ReleaseAll(Keyboard keyboard, PadState pad)
    {
        var all = KeyNames.All;
        for (int i = 0; i < all.Count; i++)
        {
            string? name = _router.Up(all[i].Code);
            if (name is not null)
                keyboard.KeyUp(name);
        }
        for (var b = PadButton.None + 1; b <= PadButton.RightStick; b++)
            if (_router.PadUp(b))
                pad.SetHeld(b, false);
        pad.LeftTrigger = pad.RightTrigger = pad.StickX = 0f;
    }

    /// <summary>Follows the keys without telling the game, so a key held meanwhile is no new press afterwards.</summary>
    public void Follow(ReadOnlySpan<bool> physical) => physical[.._down.Length].CopyTo(_down);

    private static bool IsNavigationKey(int code) => code is Right or Left or Down or Up or Enter or KeypadEnter;
}
