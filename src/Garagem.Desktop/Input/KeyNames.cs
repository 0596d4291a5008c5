namespace Garagem.Desktop.Input;

/// <summary>The table from window-system key codes (GLFW numbering, which raylib uses) to the host's key names.</summary>
public static class KeyNames
{
    private const int LargestCode = 348;

    private static readonly KeyBinding[] s_all = Build();
    private static readonly int[] s_indexByCode = BuildIndex(s_all);

    /// <summary>Every bound key, in a fixed order.</summary>
    public static IReadOnlyList<KeyBinding> All => s_all;

    /// <summary>Position of the key in <see cref="All"/>, or -1 for a key the game does not know.</summary>
    public static int IndexOf(int code) => code >= 0 && code <= LargestCode ? s_indexByCode[code] : -1;

    /// <summary>The host key name of a key code, or null.</summary>
    public static string? NameOf(int code)
    {
        int i = IndexOf(code);
        return i < 0 ? null : s_all[i].Name;
    }

    private static KeyBinding[] Build()
    {
        var list = new List<KeyBinding>(80);
        for (int c = 'A'; c <= 'Z'; c++)
            list.Add(new KeyBinding(c, ((char)(c + ('a' - 'A'))).ToString(), true));
        for (int c = '0'; c <= '9'; c++)
            list.Add(new KeyBinding(c, ((char)c).ToString(), true));
        list.Add(new KeyBinding(32, "space", true));
        list.Add(new KeyBinding(257, "enter", true));
        list.Add(new KeyBinding(335, "enter", true)); // keypad enter
        list.Add(new KeyBinding(259, "backspace", true));
        list.Add(new KeyBinding(263, "left", true));
        list.Add(new KeyBinding(262, "right", true));
        list.Add(new KeyBinding(265, "up", false));
        list.Add(new KeyBinding(264, "down", false));
        list.Add(new KeyBinding(256, "escape", false));
        list.Add(new KeyBinding(258, "tab", false));
        list.Add(new KeyBinding(340, "left shift", false));
        list.Add(new KeyBinding(344, "right shift", false));
        list.Add(new KeyBinding(341, "left ctrl", false));
        list.Add(new KeyBinding(345, "right ctrl", false));
        list.Add(new KeyBinding(342, "left alt", false));
        list.Add(new KeyBinding(346, "right alt", false));
        for (int f = 1; f <= 12; f++)
            list.Add(new KeyBinding(289 + f, "f" + f.ToString(System.Globalization.CultureInfo.InvariantCulture), false));
        return list.ToArray();
    }

    private static int[] BuildIndex(KeyBinding[] all)
    {
        var index = new int[LargestCode + 1];
        Array.Fill(index, -1);
        for (int i = 0; i < all.Length; i++)
            index[all[i].Code] = i;
        return index;
    }
}
