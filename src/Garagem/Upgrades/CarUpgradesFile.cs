using System.Globalization;
using System.Text;
using Garagem.PaintShop;
using Garagem.Platform;
using Garagem.Platform.Files;
using Garagem.Platform.Preferences;

namespace Garagem.Upgrades;

/// <summary>
/// Reads and writes the per-car upgrades file: UTF-8 lines "catalogue.slot.part = stage" under a header line. A file
/// that is not that is set aside beside itself and every car starts as bought; a stage out of range is ignored.
/// </summary>
public static class CarUpgradesFile
{
    public const string FileName = "melhorias_carros.txt";
    public const string Header = "# Garagem: melhorias dos carros";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static string Key(Peca p) => p switch
    {
        Peca.Motor => "motor",
        Peca.Cambio => "cambio",
        Peca.Freios => "freios",
        Peca.Pneus => "pneus",
        _ => "suspensao",
    };

    public static Dictionary<CarId, CarUpgrades> Load(string path, Action<string> log, TimeProvider time)
    {
        byte[] bytes;
        try
        {
            // Never waits on a FIFO; a device or a huge file is no melhorias file.
            bytes = SafeFile.ReadAll(path);
        }
        catch (SafeFileException ex) when (ex.Kind == SafeFileError.NotFound)
        {
            return new Dictionary<CarId, CarUpgrades>();
        }
        catch (SafeFileException ex) when ((ex.Kind is SafeFileError.NotAFile or SafeFileError.TooLarge) && ex.Type != SafeFileType.Folder)
        {
            log($"Arquivo de melhorias '{path}' não é um arquivo de melhorias ({ex.Message}); carros como comprados.");
            return new Dictionary<CarId, CarUpgrades>();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Arquivo de melhorias '{path}' não pôde ser lido ({ErrorText.Reason(ex)}); carros como comprados.");
            return new Dictionary<CarId, CarUpgrades>();
        }
        var all = new Dictionary<CarId, CarUpgrades>();
        string? problem = Parse(bytes, all, log);
        if (problem is null)
            return all;
        try
        {
            string aside = AtomicFile.MoveAside(path, time);
            log($"Arquivo de melhorias '{path}' {problem}; movido para '{aside}', carros como comprados.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Arquivo de melhorias '{path}' {problem} e não pôde ser movido ({ErrorText.Reason(ex)}); carros como comprados.");
        }
        return new Dictionary<CarId, CarUpgrades>();
    }

    /// <summary>Writes the upgrades atomically (temporary file, flush, rename, folder flush).</summary>
    public static void Save(string path, IReadOnlyDictionary<CarId, CarUpgrades> all)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        AtomicFile.Write(path, path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp", Serialize(all));
    }

    public static byte[] Serialize(IReadOnlyDictionary<CarId, CarUpgrades> all)
    {
        var ids = new List<CarId>(all.Keys);
        ids.Sort((a, b) => a.SecondCatalogue != b.SecondCatalogue ? a.SecondCatalogue.CompareTo(b.SecondCatalogue) : a.Slot.CompareTo(b.Slot));
        var t = new StringBuilder();
        t.Append(Header).Append('\n');
        foreach (var id in ids)
        {
            var u = all[id];
            string prefix = id.CatalogueName + "." + id.Slot.ToString(CultureInfo.InvariantCulture) + ".";
            foreach (var p in CarUpgrades.Parts)
                t.Append(prefix).Append(Key(p)).Append(" = ").Append(u[p].ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return StrictUtf8.GetBytes(t.ToString());
    }

    private static string? Parse(byte[] bytes, Dictionary<CarId, CarUpgrades> all, Action<string> log)
    {
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return "não é texto UTF-8";
        }
        if (text.IndexOf('\0') >= 0)
            return "tem bytes nulos";
        var lines = text.Split('\n');
        if (lines[0].TrimEnd('\r') != Header)
            return "não começa com o cabeçalho";
        for (int n = 1; n < lines.Length; n++)
        {
            string line = lines[n].TrimEnd('\r');
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#'))
                continue;
            int eq = line.IndexOf('=');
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
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int stage) || stage > CarUpgrades.MaxStage)
            {
                log($"Melhorias: '{key} = {value}' não é um estágio; mantido o original.");
                continue;
            }
            all[id] = (all.TryGetValue(id, out var u) ? u : CarUpgrades.Stock).With(part.Value, stage);
        }
        return null;
    }
}
