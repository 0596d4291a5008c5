using System.Globalization;

namespace Garagem.Settings;

/// <summary>
/// Which physical key and gamepad button deliver each action (by its index in <see cref="ControlAction.All"/>). A
/// binding only ever moves an action: the physical key keeps its own name for the scripts that read literal keys,
/// so a key bound to an action never reaches another script's key. An empty key or <see cref="PadButton.None"/> is unbound.
/// </summary>
public sealed class ControlBindings
{
    /// <summary>Keys the menus and the global keys need; they cannot be bound to an action.</summary>
    public static readonly string[] ReservedKeys = BuildReservedKeys();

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

    /// <summary>The action a physical key is bound to, or -1.</summary>
    public int ActionForKey(string physicalName)
    {
        if (physicalName.Length == 0)
            return -1;
        for (int i = 0; i < _keys.Length; i++)
            if (_keys[i] == physicalName)
                return i;
        return -1;
    }

    /// <summary>The action a gamepad button is bound to, or -1.</summary>
    public int ActionForPad(PadButton button)
    {
        if (button == PadButton.None)
            return -1;
        for (int i = 0; i < _pad.Length; i++)
            if (_pad[i] == button)
                return i;
        return -1;
    }

    /// <summary>
    /// Takes saved bindings all at once (so two actions that swapped keys load in any order). An action not given
    /// keeps its default, unless a saved binding already took that key or button: then it starts unbound, so an
    /// action added since the file was written never pushes out what the player chose. False, leaving the defaults,
    /// when the saved bindings themselves bind a key twice or a reserved one.
    /// </summary>
    public bool TryLoad(IReadOnlyDictionary<int, string> keys, IReadOnlyDictionary<int, PadButton> pads)
    {
        var k = new string[_keys.Length];
        var p = new PadButton[_pad.Length];
        for (int i = 0; i < k.Length; i++)
        {
            k[i] = keys.TryGetValue(i, out var key) ? key : "";
            p[i] = pads.TryGetValue(i, out var pad) ? pad : PadButton.None;
        }
        for (int i = 0; i < k.Length; i++)
        {
            if (Array.IndexOf(ReservedKeys, k[i]) >= 0 || Array.IndexOf(ReservedPad, p[i]) >= 0)
                return false;
            for (int j = 0; j < i; j++)
                if ((k[i].Length > 0 && k[j] == k[i]) || (p[i] != PadButton.None && p[j] == p[i]))
                    return false;
        }
        for (int i = 0; i < k.Length; i++)
        {
            var a = ControlAction.All[i];
            if (!keys.ContainsKey(i) && Array.IndexOf(k, a.DefaultKey) < 0)
                k[i] = a.DefaultKey;
            if (!pads.ContainsKey(i) && (a.DefaultPad == PadButton.None || Array.IndexOf(p, a.DefaultPad) < 0))
                p[i] = a.DefaultPad;
        }
        Array.Copy(k, _keys, k.Length);
        Array.Copy(p, _pad, p.Length);
        Version++;
        return true;
    }

    /// <summary>Binds a physical key to an action; null on success, else why not (in the player's words).</summary>
    public string? TryBindKey(int action, string physicalName)
    {
        if (physicalName.Length == 0)
            return "Nenhuma tecla.";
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
        "" => "—",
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

    private static string[] BuildReservedKeys()
    {
        var keys = new List<string> { "escape", "tab", "enter", "up", "down", "left", "right" };
        foreach (var g in GlobalKeys.Table)
            if (!keys.Contains(g.Key))
                keys.Add(g.Key);
        return keys.ToArray();
    }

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
