using Garagem.Settings;

namespace Garagem.Desktop.Input;

/// <summary>
/// Decides which key transitions reach the game, and under which name. While a text field has focus its typing and
/// editing keys stay out of the game; while a menu is open no key reaches it. A rebound key delivers its action's
/// name. A key the game saw go down always gets its release under the name it went down with, whatever took focus
/// or changed the bindings meanwhile.
/// </summary>
public sealed class KeyRouter
{
    private readonly string?[] _delivered = new string?[KeyNames.All.Count];
    private readonly string?[] _padDelivered = new string?[(int)PadButton.RightStick + 1];
    private readonly Dictionary<string, int> _holders = new(StringComparer.Ordinal);

    /// <summary>The player's bindings; null delivers every key under its own name.</summary>
    public ControlBindings? Bindings { get; set; }

    /// <summary>A key went down; returns the host key name to press, or null when the game must not see it.</summary>
    public string? Down(int code, bool textFieldFocused, bool menuOpen = false)
    {
        int i = KeyNames.IndexOf(code);
        if (i < 0 || _delivered[i] is not null)
            return null;
        var key = KeyNames.All[i];
        if (menuOpen || (textFieldFocused && key.EditsText))
            return null;
        string? name = Bindings is null ? key.Name : Bindings.ActionForKey(key.Name);
        if (name is null)
            return null;
        _delivered[i] = name;
        return Hold(name);
    }

    /// <summary>A key came up; returns the host key name to release, or null when the game never saw it go down.</summary>
    public string? Up(int code)
    {
        int i = KeyNames.IndexOf(code);
        if (i < 0 || _delivered[i] is not string name)
            return null;
        _delivered[i] = null;
        return Let(name);
    }

    /// <summary>A gamepad button went down; the name to press, or null.</summary>
    public string? PadDown(PadButton button, bool menuOpen)
    {
        int i = (int)button;
        if (i <= 0 || i >= _padDelivered.Length || _padDelivered[i] is not null || menuOpen)
            return null;
        string? name = Bindings?.ActionForPad(button);
        if (name is null)
            return null;
        _padDelivered[i] = name;
        return Hold(name);
    }

    /// <summary>A gamepad button came up; the name to release, or null.</summary>
    public string? PadUp(PadButton button)
    {
        int i = (int)button;
        if (i <= 0 || i >= _padDelivered.Length || _padDelivered[i] is not string name)
            return null;
        _padDelivered[i] = null;
        return Let(name);
    }

    /// <summary>Whether the game currently holds this key down.</summary>
    public bool GameHolds(int code)
    {
        int i = KeyNames.IndexOf(code);
        return i >= 0 && _delivered[i] is not null;
    }

    // Several physical keys or buttons can deliver one name (both enters, a key and a pad button): only the first
    // press and the last release reach the game.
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
