/*
 * Converts the map from car to damage into text and back. Save passes the text from Serialize to
 * PerCarFile, and Load hands Parse to PerCarFile as the callback that fills the map. Parse answers
 * null on success or a reason that rejects the text, while a malformed blow is only logged and
 * skipped.
 */
using System.Globalization;
using System.Text;
using Garagem.PaintShop;

namespace Garagem.Damage;

/// <summary>
/// Reads and writes the per-car damage file: UTF-8 lines "catalogue.slot.impacto = x z strength" under a header line,
/// one per blow in the order taken. A file that is not that is set aside and every car starts undamaged.
/// </summary>
public static class CarDamageFile
{
    public const string FileName = "danos_carros.txt";
    public const string Header = "# Garagem: danos dos carros";

    public static Dictionary<CarId, CarDamage> Load(string path, Action<string> log, TimeProvider time) =>
        PerCarFile.Load<CarDamage>(path, "danos", "carros sem danos", setAsideNotAFile: false, Parse, log, time);

    public static void Save(string path, IReadOnlyDictionary<CarId, CarDamage> all) =>
        PerCarFile.Save(path, Serialize(all));

    public static byte[] Serialize(IReadOnlyDictionary<CarId, CarDamage> all)
    {
        var ids = PerCarFile.SortedIds(all);
        var t = new StringBuilder();
        t.Append(Header).Append('\n');
        // A car without blows writes no line, so it has no entry after loading. The invariant "R"
        // format keeps floats exact and matches the culture Parse reads with.
        foreach (var id in ids)
            foreach (var i in all[id].Impactos)
                t.Append(string.Create(CultureInfo.InvariantCulture, $"{id.CatalogueName}.{id.Slot}.impacto = {i.X:R} {i.Z:R} {i.Forca:R}\n"));
        return PerCarFile.StrictUtf8.GetBytes(t.ToString());
    }

    private static string? Parse(byte[] bytes, Dictionary<CarId, CarDamage> all, Action<string> log)
    {
        var lines = PerCarFile.Lines(bytes, Header, refuseNul: false, out string? problem);
        if (lines is null)
            return problem;
        // Index 0 is the header; messages use n + 1 to count lines from 1.
        for (int n = 1; n < lines.Length; n++)
        {
            string line = lines[n].TrimEnd('\r');
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#'))
                continue;
            int eq = line.IndexOf('=');
            // Zero is refused too, since a line starting with '=' has no key.
            if (eq <= 0)
                return $"tem uma linha sem '=' (linha {n + 1})";
            var key = line[..eq].Trim().Split('.');
            var values = line[(eq + 1)..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // NumberStyles.None admits digits only, so a signed slot fails. The strength test is a
            // negated range so that NaN, which fails both comparisons, is rejected as well.
            if (key.Length != 3 || key[0] is not ("principal" or "segunda") || key[2] != "impacto"
                || !int.TryParse(key[1], NumberStyles.None, CultureInfo.InvariantCulture, out int slot) || !new CarId(key[0] == "segunda", slot).Exists
                || values.Length != 3
                || !float.TryParse(values[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)
                || !float.TryParse(values[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float z) || !float.IsFinite(z)
                || !float.TryParse(values[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !(f >= 0f && f <= 100f))
            {
                log($"Danos: a linha {n + 1} não é um impacto; ignorada.");
                continue;
            }
            var id = new CarId(key[0] == "segunda", slot);
            // With appends, so line order is blow order: a car's 17th valid line pushes out its
            // first.
            all[id] = (all.TryGetValue(id, out var d) ? d : CarDamage.None).With(new Impacto(x, z, f));
        }
        return null;
    }
}
