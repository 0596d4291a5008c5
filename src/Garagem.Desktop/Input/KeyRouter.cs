namespace Garagem.Desktop.Input;

/// <summary>
/// Decides which key transitions reach the game. While a text field has focus its typing and editing keys stay
/// out of the game; a key the game saw go down always gets its release, whatever took focus meanwhile.
/// </summary>
public sealed class KeyRouter
{
    private readonly bool[] _gameHolds = new bool[KeyNames.All.Count];
    private readonly int[] _holdersPerName = new int[KeyNames.All.Count];

    /// <summary>A key went down; returns the host key name to press, or null when the game must not see it.</summary>
    public string? Down(int code, bool textFieldFocused)
    {
        int i = KeyNames.IndexOf(code);
        if (i < 0 || _gameHolds[i])
            return null;
        var key = KeyNames.All[i];
        if (textFieldFocused && key.EditsText)
            return null;
        _gameHolds[i] = true;
        // Two physical keys can share a name (both enters): only the first press reaches the game.
        return _holdersPerName[NameSlot(i)]++ == 0 ? key.Name : null;
    }

    /// <summary>A key came up; returns the host key name to release, or null when the game never saw it go down.</summary>
    public string? Up(int code)
    {
        int i = KeyNames.IndexOf(code);
        if (i < 0 || !_gameHolds[i])
            return null;
        _gameHolds[i] = false;
        return --_holdersPerName[NameSlot(i)] == 0 ? KeyNames.All[i].Name : null;
    }

    /// <summary>Whether the game currently holds this key down.</summary>
    public bool GameHolds(int code)
    {
        int i = KeyNames.IndexOf(code);
        return i >= 0 && _gameHolds[i];
    }

    // The first binding carrying a name counts the holders for every binding with that name.
    private static readonly int[] s_nameSlot = BuildNameSlots();

    private static int NameSlot(int index) => s_nameSlot[index];

    private static int[] BuildNameSlots()
    {
        var all = KeyNames.All;
        var slots = new int[all.Count];
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i] = i;
            for (int j = 0; j < i; j++)
            {
                if (all[j].Name == all[i].Name)
                {
                    slots[i] = j;
                    break;
                }
            }
        }
        return slots;
    }
}
