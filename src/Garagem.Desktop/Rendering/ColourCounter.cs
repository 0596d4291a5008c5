using System.Runtime.InteropServices;

namespace Garagem.Desktop.Rendering;

/// <summary>Counts distinct colours in RGBA pixels: a blank or single-colour frame shows up as a tiny number.</summary>
public static class ColourCounter
{
    public static int CountDistinct(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length % 4 != 0)
            throw new ArgumentException("RGBA pixels come in fours", nameof(rgba));
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        var seen = new HashSet<uint>();
        for (int i = 0; i < pixels.Length; i++)
            seen.Add(pixels[i]);
        return seen.Count;
    }
}
