using System.Globalization;

namespace Garagem.Settings;

/// <summary>
/// Which physical key and gamepad button deliver each rebindable key name. The scripts keep reading the names;
/// the frontend asks <see cref="ActionForKey"/> which name a physical key stands for.
/// </summary>
public sealed class ControlBindings
{
    /// <summary>Keys the menus need; they cannot be bound to a game key.</summary>
    public static readonly string[] ReservedKeys = { "escape", "tab", "enter", "f1", "f11", "up", "down", "left", "right" };

    /// <summary>Buttons the menus need (press, back, pause).</summary>
    public static readonly PadButton[] ReservedPad = { PadButton.A, PadButton.B, PadButton.Start, PadButton.DpadUp, PadButton.DpadDown };

    private readonly string[] _keys = new string[ControlAction.All.Length];
    private readonly PadButton[] _pad = new PadButton[ControlAction.All.Length];

    public ControlBindings() => ResetToDefaults();

    /// <summary>Bumped on every change, so the frontend can rebuild its tables only when needed.</summary>
    public int Version { get; private set; }

    /// <summary>Host name of the physical key of an action (by its index in <see cref="ControlAction.All"/>).</summary>
    public string KeyOf(int action) => _keys[action];

    public PadButton PadOf(int action) => _pad[action];

    public void ResetToDefaults()
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            _keys[i] = ControlAction.All[i].DefaultKey;
            _pad[i] = ControlAction.All[i].DefaultPad;
        }
        Version++;
    }

    /// <summary>
    /// The key name a physical key delivers: the action it is bound to; null for the default key of an action that
    /// was moved elsewhere (so the old key no longer works); otherwise the key's own name.
    /// </summary>
    public string? ActionForKey(string physicalName)
    {
        for (int i = 0; i < _keys.Length; i++)
            if (_keys[i] == physicalName)
                return ControlAction.All[i].Name;
        if (ControlAction.IndexOf(physicalName) >= 0)
            return null;
        return physicalName;
    }

    /// <summary>The key name a gamepad button delivers, or null.</summary>
    public string? ActionForPad(PadButton button)
    {
        if (button == PadButton.None)
            return null;
        for (int i = 0; i < _pad.Length; i++)
            if (_pad[i] == button)
                return ControlAction.All[i].Name;
        return null;
    }

    /// <summary>
    /// Takes saved bindings all at once (so two actions that swapped keys load in any order); the actions not given
    /// keep their defaults. False, leaving the defaults, when the whole would bind a key twice or a reserved one.
    /// </summary>
    public bool TryLoad(IReadOnlyDictionary<int, string> keys, IReadOnlyDictionary<int, PadButton> pads)
    {
        var k = new string[_keys.Length];
        var p = new PadButton[_pad.Length];
        for (int i = 0; i < k.Length; i++)
        {
            k[i] = keys.TryGetValue(i, out var key) ? key : ControlAction.All[i].DefaultKey;
            p[i] = pads.TryGetValue(i, out var pad) ? pad : ControlAction.All[i].DefaultPad;
        }
        for (int i = 0; i < k.Length; i++)
        {
            if (k[i].Length == 0 || Array.IndexOf(ReservedKeys, k[i]) >= 0 || Array.IndexOf(ReservedPad, p[i]) >= 0)
                return false;
            for (int j = 0; j < i; j++)
                if (k[j] == k[i] || (p[i] != PadButton.None && p[j] == p[i]))
                    return false;
        }
        Array.Copy(k, _keys, k.Length);
        Array.Copy(p, _pad, p.Length);
        Version++;
        return true;
    }

    /// <summary>Binds a physical key to an action; null on success, else why not (in the player's words).</summary>
    public string? TryBindKey(int action, string physicalName)
    {
        if (Array.IndexOf(ReservedKeys, physicalName) >= 0)
            return $"A tecla {Display(physicalName)} é dos menus e não pode ser usada.";
        for (int i = 0; i < _keys.Length; i++)
            if (i != action && _keys[i] == physicalName)
                return $"A tecla {Display(physicalName)} já é de \"{ControlAction.All[i].Label}\".";
        if (_keys[action] != physicalName)
        {
            _keys[action] = physicalName;
            Version++;
        }
        return null;
    }

    /// <summary>Binds a gamepad button to an action; null on success, else why not.</summary>
    public string? TryBindPad(int action, PadButton button)
    {
        if (button == PadButton.None)
            return "Nenhum botão.";
        if (Array.IndexOf(ReservedPad, button) >= 0)
            return $"O botão {Display(button)} é dos menus e não pode ser usado.";
        for (int i = 0; i < _pad.Length; i++)
            if (i != action && _pad[i] == button)
                return $"O botão {Display(button)} já é de \"{ControlAction.All[i].Label}\".";
        if (_pad[action] != button)
        {
            _pad[action] = button;
            Version++;
        }
        return null;
    }

    /// <summary>A key name as the screen shows it ("Q", "Espaço", "Shift esq.").</summary>
    public static string Display(string physicalName) => physicalName switch
    {
        "space" => "Espaço",
        "enter" => "Enter",
        "escape" => "Esc",
        "tab" => "Tab",
        "backspace" => "Backspace",
        "left" => "←",
        "right" => "→",
        "up" => "↑",
        "down" => "↓",
        "left shift" => "Shift esq.",
        "right shift" => "Shift dir.",
        "left ctrl" => "Ctrl esq.",
        "right ctrl" => "Ctrl dir.",
        "left alt" => "Alt esq.",
        "right alt" => "Alt dir.",
        _ => physicalName.ToUpper(CultureInfo.InvariantCulture),
    };

    public static string Display(PadButton button) => button switch
    {
        PadButton.None => "—",
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.DpadUp => "D-pad ↑",
        PadButton.DpadDown => "D-pad ↓",
        PadButton.DpadLeft => "D-pad ←",
        PadButton.DpadRight => "D-pad →",
        PadButton.LeftStick => "L3",
        PadButton.RightStick => "R3",
        _ => button.ToString(),
    };
}
