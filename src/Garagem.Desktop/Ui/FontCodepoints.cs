namespace Garagem.Desktop.Ui;

/// <summary>The characters the UI font is baked with: ASCII, Latin-1, Latin Extended-A, punctuation and arrows.</summary>
public static class FontCodepoints
{
    // Typographic punctuation plus the arrows and triangles the game's buttons and hints use.
    private const string Punctuation = "€…–—‘’“”•‹›←↑→↓▶◀▲▼";

    /// <summary>Codepoints in ascending order, no duplicates.</summary>
    public static int[] Build()
    {
        var list = new List<int>(96 + 96 + 128 + Punctuation.Length);
        for (int c = 0x20; c <= 0x7E; c++)
            list.Add(c);
        for (int c = 0xA0; c <= 0x17F; c++)
            list.Add(c);
        foreach (char c in Punctuation)
            list.Add(c);
        list.Sort();
        return list.ToArray();
    }
}
