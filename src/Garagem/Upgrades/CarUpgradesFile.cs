/*
 * Turns the table of car upgrades into text bytes and back. Saving runs Serialize and hands its
 * bytes to PerCarFile; loading goes through PerCarFile too, with Parse passed in to make sense of
 * the lines. Parse refuses in two ways: a returned message reports the file itself as malformed,
 * while a single bad entry is logged and skipped. Key supplies the part words in both directions,
 * so what is written can be matched again.
 */
using System.Globalization;
using System.Text;
using Garagem.PaintShop;

namespace Garagem.Upgrades;

/// <summary>
/// Reads and writes the per-car upgrades file: UTF-8 lines "catalogue.slot.part = stage" under a header line. A file
/// that is not that is set aside beside itself and every car starts as bought; a stage out of range is ignored.
/// </summary>
public static class CarUpgradesFile
{
    public const string FileName = "melhorias_carros.txt";
    public const string Header = "# Garagem: melhorias dos carros";

    /// <summary>
    /// These words belong to the file format: after changing one, lines saved with the old word are
    /// ignored. The last arm takes all other values, so a new Peca member needs its own arm or it
    /// shares "suspensao".
    /// </summary>
    private static string Key(Peca p) => p switch
    {
        Peca.Motor => "motor",
        Peca.Cambio => "cambio",
        Peca.Freios => "freios",
        Peca.Pneus => "pneus",
        _ => "suspensao",
    };

    public static Dictionary<CarId, CarUpgrades> Load(string path, Action<string> log, TimeProvider time) =>
        PerCarFile.Load<CarUpgrades>(path, "melhorias", "carros como comprados", setAsideNotAFile: false, Parse, log, time);

    /// <summary>Writes the upgrades atomically (temporary file, flush, rename, folder flush).</summary>
    public static void Save(string path, IReadOnlyDictionary<CarId, CarUpgrades> all) =>
        PerCarFile.Save(path, Serialize(all));

    public static byte[] Serialize(IReadOnlyDictionary<CarId, CarUpgrades> all)
    {
        var ids = PerCarFile.SortedIds(all);
        var t = new StringBuilder();
        t.Append(Header).Append('\n');
        foreach (var id in ids)
        {
            var u = all[id];
            string prefix = PerCarFile.Prefix(id);
            foreach (var p in CarUpgrades.Parts)
                t.Append(prefix).Append(Key(p)).Append(" = ").Append(u[p].ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return PerCarFile.StrictUtf8.GetBytes(t.ToString());
    }

    private static string? Parse(byte[] bytes, Dictionary<CarId, CarUpgrades> all, Action<string> log)
    {
        var lines = PerCarFile.Lines(bytes, Header, refuseNul: true, out string? problem);
        if (lines is null)
            return problem;
        for (int n = 1; n < lines.Length; n++)
        {
            string line = lines[n].TrimEnd('\r');
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#'))
                continue;
            int eq = line.IndexOf('=');
            // An empty key (eq is 0) is refused like a missing '='.
            if (eq <= 0)
                return $"tem uma linha sem '=' (linha {n + 1})";
            string key = line[..eq].Trim();
            string value = line[(eq + 1)..].Trim();
            var parts = key.Split('.');
            Peca? part = null;
            if (parts.Length == 3)
                foreach (var p in CarUpgrades.Parts)
                    if (Key(p) == parts[2])
                        part = p;
            // The length test comes first, so the pieces are indexed only when there are three.
            // "principal.3.motor" gives slot 3; NumberStyles.None takes digits alone, so
            // "principal.-1.motor" is ignored.
            if (parts.Length != 3 || parts[0] is not ("principal" or "segunda") || part is null
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int slot))
            {
                log($"Melhorias: '{key}' não é conhecido; ignorado.");
                continue;
            }
            var id = new CarId(parts[0] == "segunda", slot);
            if (!id.Exists)
            {
                log($"Melhorias: não há carro {slot} no catálogo {parts[0]}; ignorado.");
                continue;
            }
            // A minus sign already fails to parse here, so only the upper bound needs a test.
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int stage) || stage > CarUpgrades.MaxStage)
            {
                log($"Melhorias: '{key} = {value}' não é um estágio; mantido o original.");
                continue;
            }
            // Builds on what earlier lines gave this car, since each line carries one part only.
            all[id] = (all.TryGetValue(id, out var u) ? u : CarUpgrades.Stock).With(part.Value, stage);
        }
        return null;
    }
}
