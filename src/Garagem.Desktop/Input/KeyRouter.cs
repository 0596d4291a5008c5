using Garagem.Settings;

namespace Garagem.Desktop.Input;

/// <summary>
/// Decides which physical key and button transitions reach the game. Keys always arrive under their own names (the
/// bindings turn them into actions inside the game, never into other keys). While a text field has focus its typing
/// and editing keys stay out of the game; while a menu is open no key reaches it but the global keys. A key or
/// button the game saw go down always gets its release, whatever took focus meanwhile.
/// </summary>
public sealed class KeyRouter
{
    private readonly bool[] _delivered = new bool[KeyNames.All.Count];
    private readonly bool[] _padDelivered = new bool[(int)PadButton.RightStick + 1];
    private readonly Dictionary<string, int> _holders = new(StringComparer.Ordinal);

    /// <summary>A key went down; returns the host key name to press, or null when the game must not see it.</summary>
    public string? Down(int code, bool textFieldFocused, bool menuOpen = false)
    {
        int i = KeyNames.IndexOf(code);
        if (i < 0 || _delivered[i])
            return null;
        var key = KeyNames.All[i];
        if ((menuOpen && !GlobalKeys.IsGlobal(key.Name)) || (textFieldFocused && key.EditsText))
            return null;
        _delivered[i] = true;
        return Hold(key.Name);
    }

    /// <summary>A key came up; returns the host key name to release, or null when the game never saw it go down.</summary>
    public string? Up(int code)
    {
        int i = KeyNames.IndexOf(code);
        if (i < 0 || !_delivered[i])
            return null;
        _delivered[i] = false;
        return Let(KeyNames.All[i].Name);
    }

    /// <summary>A gamepad button went down; true when the game gets it.</summary>
    public bool PadDown(PadButton button, bool menuOpen)
    {
        int i = (int)button;
        if (i <= 0 || i >= _padDelivered.Length || _padDelivered[i] || menuOpen)
            return false;
        _padDelivered[i] = true;
        return true;
    }

    /// <summary>A gamepad button came up; true when the game had it down.</summary>
    public bool PadUp(PadButton button)
    {
        int i = (int)button;
        if (i <= 0 || i >= _padDelivered.Length || !_padDelivered[i])
            return false;
        _padDelivered[i] = false;
        return true;
    }

    /// <summary>Whether the game currently holds this key down.</summary>
    public bool GameHolds(int code)
    {
        int i = KeyNames.IndexOf(code);
        return i >= 0 && _delivered[i];
    }

    // Two physical keys share a name (both enters): only the first press and the last release reach the game.
    private string? Hold(string name)
    {
        ref int count = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_holders, name, out _);
        return count++ == 0 ? name : null;
    }

    private string? Let(string name)
    {
        ref int count = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_holders, name, out _);
        return --count == 0 ? name : null;
    }
}
