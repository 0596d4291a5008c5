/*
 * Turns a dictionary of builds into text and back, leaving file access to PerCarFile, which is
 * handed Parse as a callback. Parse works in two passes: it first gathers the raw fields of each
 * car, then has FromFields make a build of them. Trouble is handled at three levels: a line
 * without a key and '=' rejects the whole file, an unknown key or car skips its line, and a bad
 * value drops that car's entry. The field names written by Serialize must match those FromFields
 * looks up.
 */
using System.Globalization;
using System.Text;
using Garagem.PaintShop;

namespace Garagem.SoundShop;

/// <summary>
/// Reads and writes the per-car sound-system file: UTF-8 lines "catalogue.slot.field = value" under a header line,
/// like the look file. A file that is not that is set aside beside itself and every car keeps the stock system; a
/// car whose values do not make a build keeps the stock one.
/// </summary>
public static class SoundBoxBuildFile
{
    public const string FileName = "som_carros.txt";
    public const string Header = "# Garagem: som dos carros";

    public static Dictionary<CarId, SoundBoxBuild> Load(string path, Action<string> log, TimeProvider time) =>
        PerCarFile.Load<SoundBoxBuild>(path, "som", "som de fábrica", setAsideNotAFile: true, Parse, log, time);

    /// <summary>Writes the builds atomically (temporary file, flush, rename, folder flush).</summary>
    public static void Save(string path, IReadOnlyDictionary<CarId, SoundBoxBuild> builds) =>
        PerCarFile.Save(path, Serialize(builds));

    public static byte[] Serialize(IReadOnlyDictionary<CarId, SoundBoxBuild> builds)
    {
        var ids = PerCarFile.SortedIds(builds);
        var t = new StringBuilder();
        t.Append(Header).Append('\n');
        foreach (var id in ids)
        {
            var b = builds[id];
            // The prefix has to end with a dot, as the field name follows directly and Parse
            // splits the key into three parts.
            string p = PerCarFile.Prefix(id);
            t.Append(p).Append("sub = ").Append(b.SubInches.ToString(CultureInfo.InvariantCulture)).Append('\n');
            t.Append(p).Append("amplificador = ").Append(b.AmpWatts.ToString(CultureInfo.InvariantCulture)).Append('\n');
            // The enum member's name is the stored value, so renaming a member makes TryEnum
            // refuse files saved earlier.
            t.Append(p).Append("caixa = ").Append(b.Box.ToString().ToLowerInvariant()).Append('\n');
            t.Append(p).Append("led = ").Append(b.Led.ToString().ToLowerInvariant()).Append('\n');
            t.Append(p).Append("led_cor = ").Append(CarLookFile.Hex(b.LedColour)).Append('\n');
        }
        return PerCarFile.StrictUtf8.GetBytes(t.ToString());
    }

    /// <summary>
    /// Returns why the bytes are not such a file, or null when they were read. Builds are added
    /// only after the last line has passed, so a rejected file adds none.
    /// </summary>
    private static string? Parse(byte[] bytes, Dictionary<CarId, SoundBoxBuild> builds, Action<string> log)
    {
        var lines = PerCarFile.Lines(bytes, Header, refuseNul: true, out string? problem);
        if (lines is null)
            return problem;
        var fields = new Dictionary<CarId, Dictionary<string, string>>();
        // Starts after the header at index 0; the message below adds 1 to give a line number
        // counted from 1.
        for (int n = 1; n < lines.Length; n++)
        {
            string line = lines[n].TrimEnd('\r');
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#'))
                continue;
            int eq = line.IndexOf('=');
            // Also catches '=' in the first column, where there is no key.
            if (eq <= 0)
                return $"tem uma linha sem '=' (linha {n + 1})";
            // "segunda.3.sub = 12" splits into the catalogue, slot 3 and field "sub".
            // NumberStyles.None refuses signs and inner spaces, so a slot of "-1" is an unknown
            // key.
            var parts = line[..eq].Trim().Split('.');
            if (parts.Length != 3 || parts[0] is not ("principal" or "segunda")
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int slot))
            {
                log($"Som: chave desconhecida '{line[..eq].Trim()}' ignorada.");
                continue;
            }
            var id = new CarId(parts[0] == "segunda", slot);
            if (!id.Exists)
            {
                log($"Som: carro '{parts[0]}.{parts[1]}' não existe; ignorado.");
                continue;
            }
            if (!fields.TryGetValue(id, out var f))
                fields[id] = f = new Dictionary<string, string>();
            // A repeated key keeps its last value. An unknown field name is stored here but not
            // looked up by FromFields, so it has no effect and no log line.
            f[parts[2]] = line[(eq + 1)..].Trim();
        }
        foreach (var (id, f) in fields)
        {
            var build = FromFields(f);
            if (build is null)
                log($"Som: valores do carro '{id.CatalogueName}.{id.Slot}' inválidos; som de fábrica.");
            else
                builds[id] = build;
        }
        return null;
    }

    /// <summary>
    /// Fields that are absent keep the stock value: "sub = 12" alone gives 12 inches with the stock
    /// 500 W. One unreadable value refuses the whole build.
    /// </summary>
    private static SoundBoxBuild? FromFields(Dictionary<string, string> f)
    {
        var s = SoundBoxBuild.Stock;
        int sub = s.SubInches, amp = s.AmpWatts;
        var box = s.Box;
        var led = s.Led;
        var colour = s.LedColour;
        if (f.TryGetValue("sub", out var v) && !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out sub))
            return null;
        if (f.TryGetValue("amplificador", out v) && !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out amp))
            return null;
        if (f.TryGetValue("caixa", out v) && !TryEnum(v, out box))
            return null;
        if (f.TryGetValue("led", out v) && !TryEnum(v, out led))
            return null;
        if (f.TryGetValue("led_cor", out v))
        {
            if (CarLookFile.ParseHex(v) is not { } c)
                return null;
            // IsValid does not compare the colour with the shop's list, so a hex colour outside it
            // is kept.
            colour = c;
        }
        var build = new SoundBoxBuild(sub, amp, box, led, colour);
        // Catches numbers that parse but are not on offer, such as 11 inches, or 550 W, which is
        // not a multiple of 100.
        return build.IsValid() ? build : null;
    }

    /// <summary>
    /// Matches by name, ignoring case, because Serialize writes lower case. Numeric text such as
    /// "1" is refused, which Enum.TryParse would accept.
    /// </summary>
    private static bool TryEnum<T>(string text, out T value) where T : struct, Enum
    {
        foreach (var e in Enum.GetValues<T>())
        {
            if (string.Equals(e.ToString(), text, StringComparison.OrdinalIgnoreCase))
            {
                value = e;
                return true;
            }
        }
        value = default;
        return false;
    }
}
