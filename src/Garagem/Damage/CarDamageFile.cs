using System.Globalization;
using System.Text;
using Garagem.PaintShop;
using Garagem.Platform;
using Garagem.Platform.Files;
using Garagem.Platform.Preferences;

namespace Garagem.Damage;

/// <summary>
/// Reads and writes the per-car damage file: UTF-8 lines "catalogue.slot.impacto = x z strength" under a header line,
/// one per blow in the order taken. A file that is not that is set aside and every car starts undamaged.
/// </summary>
public static class CarDamageFile
{
    public const string FileName = "danos_carros.txt";
    public const string Header = "# Garagem: danos dos carros";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static Dictionary<CarId, CarDamage> Load(string path, Action<string> log, TimeProvider time)
    {
        byte[] bytes;
        try
        {
            // Never waits on a FIFO; a device or a huge file is no danos file.
            bytes = SafeFile.ReadAll(path);
        }
        catch (SafeFileException ex) when (ex.Kind == SafeFileError.NotFound)
        {
            return new Dictionary<CarId, CarDamage>();
        }
        catch (SafeFileException ex) when ((ex.Kind is SafeFileError.NotAFile or SafeFileError.TooLarge) && ex.Type != SafeFileType.Folder)
        {
            log($"Arquivo de danos '{path}' não é um arquivo de danos ({ex.Message}); carros sem danos.");
            return new Dictionary<CarId, CarDamage>();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Arquivo de danos '{path}' não pôde ser lido ({ErrorText.Reason(ex)}); carros sem danos.");
            return new Dictionary<CarId, CarDamage>();
        }
        var all = new Dictionary<CarId, CarDamage>();
        string? problem = Parse(bytes, all, log);
        if (problem is null)
            return all;
        try
        {
            string aside = AtomicFile.MoveAside(path, time);
            log($"Arquivo de danos '{path}' {problem}; movido para '{aside}', carros sem danos.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Arquivo de danos '{path}' {problem} e não pôde ser movido ({ErrorText.Reason(ex)}); carros sem danos.");
        }
        return new Dictionary<CarId, CarDamage>();
    }

    public static void Save(string path, IReadOnlyDictionary<CarId, CarDamage> all)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        AtomicFile.Write(path, path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp", Serialize(all));
    }

    public static byte[] Serialize(IReadOnlyDictionary<CarId, CarDamage> all)
    {
        var ids = new List<CarId>(all.Keys);
        ids.Sort((a, b) => a.SecondCatalogue != b.SecondCatalogue ? a.SecondCatalogue.CompareTo(b.SecondCatalogue) : a.Slot.CompareTo(b.Slot));
        var t = new StringBuilder();
        t.Append(Header).Append('\n');
        foreach (var id in ids)
            foreach (var i in all[id].Impactos)
                t.Append(string.Create(CultureInfo.InvariantCulture, $"{id.CatalogueName}.{id.Slot}.impacto = {i.X:R} {i.Z:R} {i.Forca:R}\n"));
        return StrictUtf8.GetBytes(t.ToString());
    }

    private static string? Parse(byte[] bytes, Dictionary<CarId, CarDamage> all, Action<string> log)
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
            var key = line[..eq].Trim().Split('.');
            var values = line[(eq + 1)..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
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
            all[id] = (all.TryGetValue(id, out var d) ? d : CarDamage.None).With(new Impacto(x, z, f));
        }
        return null;
    }
}
