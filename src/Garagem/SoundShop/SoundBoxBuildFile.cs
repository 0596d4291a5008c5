using System.Globalization;
using System.Text;
using Garagem.PaintShop;
using Garagem.Platform;
using Garagem.Platform.Files;
using Garagem.Platform.Preferences;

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

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static Dictionary<CarId, SoundBoxBuild> Load(string path, Action<string> log, TimeProvider time)
    {
        byte[] bytes;
        try
        {
            // Never waits on a FIFO; a device or a huge file is no sound file and goes aside below.
            bytes = SafeFile.ReadAll(path);
        }
        catch (SafeFileException ex) when (ex.Kind == SafeFileError.NotFound)
        {
            return new Dictionary<CarId, SoundBoxBuild>();
        }
        catch (SafeFileException ex) when ((ex.Kind is SafeFileError.NotAFile or SafeFileError.TooLarge) && ex.Type != SafeFileType.Folder)
        {
            return SetAside(path, "não é um arquivo de som (" + ex.Message + ")", log, time);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Arquivo de som '{path}' não pôde ser lido ({ErrorText.Reason(ex)}); som de fábrica.");
            return new Dictionary<CarId, SoundBoxBuild>();
        }
        var builds = new Dictionary<CarId, SoundBoxBuild>();
        string? problem = Parse(bytes, builds, log);
        if (problem is null)
            return builds;
        return SetAside(path, problem, log, time);
    }

    private static Dictionary<CarId, SoundBoxBuild> SetAside(string path, string problem, Action<string> log, TimeProvider time)
    {
        try
        {
            string aside = AtomicFile.MoveAside(path, time);
            log($"Arquivo de som '{path}' {problem}; movido para '{aside}', som de fábrica.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Arquivo de som '{path}' {problem} e não pôde ser movido ({ErrorText.Reason(ex)}); som de fábrica.");
        }
        return new Dictionary<CarId, SoundBoxBuild>();
    }

    /// <summary>Writes the builds atomically (temporary file, flush, rename, folder flush).</summary>
    public static void Save(string path, IReadOnlyDictionary<CarId, SoundBoxBuild> builds)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        AtomicFile.Write(path, path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp", Serialize(builds));
    }

    public static byte[] Serialize(IReadOnlyDictionary<CarId, SoundBoxBuild> builds)
    {
        var ids = new List<CarId>(builds.Keys);
        ids.Sort((a, b) => a.SecondCatalogue != b.SecondCatalogue ? a.SecondCatalogue.CompareTo(b.SecondCatalogue) : a.Slot.CompareTo(b.Slot));
        var t = new StringBuilder();
        t.Append(Header).Append('\n');
        foreach (var id in ids)
        {
            var b = builds[id];
            string p = id.CatalogueName + "." + id.Slot.ToString(CultureInfo.InvariantCulture) + ".";
            t.Append(p).Append("sub = ").Append(b.SubInches.ToString(CultureInfo.InvariantCulture)).Append('\n');
            t.Append(p).Append("amplificador = ").Append(b.AmpWatts.ToString(CultureInfo.InvariantCulture)).Append('\n');
            t.Append(p).Append("caixa = ").Append(b.Box.ToString().ToLowerInvariant()).Append('\n');
            t.Append(p).Append("led = ").Append(b.Led.ToString().ToLowerInvariant()).Append('\n');
            t.Append(p).Append("led_cor = ").Append(CarLookFile.Hex(b.LedColour)).Append('\n');
        }
        return StrictUtf8.GetBytes(t.ToString());
    }

    private static string? Parse(byte[] bytes, Dictionary<CarId, SoundBoxBuild> builds, Action<string> log)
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
        var fields = new Dictionary<CarId, Dictionary<string, string>>();
        for (int n = 1; n < lines.Length; n++)
        {
            string line = lines[n].TrimEnd('\r');
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#'))
                continue;
            int eq = line.IndexOf('=');
            if (eq <= 0)
                return $"tem uma linha sem '=' (linha {n + 1})";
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
            colour = c;
        }
        var build = new SoundBoxBuild(sub, amp, box, led, colour);
        return build.IsValid() ? build : null;
    }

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
