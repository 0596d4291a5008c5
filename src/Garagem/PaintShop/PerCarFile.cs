using System.Globalization;
using System.Text;
using Garagem.Platform;
using Garagem.Platform.Files;
using Garagem.Platform.Preferences;

namespace Garagem.PaintShop;

/// <summary>
/// What the per-car files (looks, sound systems, upgrades, damage) share: UTF-8 lines "catalogue.slot.field = value"
/// under a header, read through the safe opener, set aside when damaged, written atomically. Each file keeps its own
/// fields and its own words in the log: <c>noun</c> names the file ("visual"), <c>fallback</c> says what the cars get
/// instead ("carros como comprados").
/// </summary>
internal static class PerCarFile
{
    public static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The file's bytes, or null when there is nothing to read: missing, unreadable, or not a regular file (a FIFO, a
    /// device, a huge file: never waited on; set aside with <paramref name="setAsideNotAFile"/>, else only logged).
    /// </summary>
    public static byte[]? Read(string path, string noun, string fallback, bool setAsideNotAFile, Action<string> log, TimeProvider time)
    {
        try
        {
            return SafeFile.ReadAll(path);
        }
        catch (SafeFileException ex) when (ex.Kind == SafeFileError.NotFound)
        {
            return null;
        }
        catch (SafeFileException ex) when ((ex.Kind is SafeFileError.NotAFile or SafeFileError.TooLarge) && ex.Type != SafeFileType.Folder)
        {
            string problem = "não é um arquivo de " + noun + " (" + ex.Message + ")";
            if (setAsideNotAFile)
                SetAside(path, problem, noun, fallback, log, time);
            else
                log($"Arquivo de {noun} '{path}' {problem}; {fallback}.");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Arquivo de {noun} '{path}' não pôde ser lido ({ErrorText.Reason(ex)}); {fallback}.");
            return null;
        }
    }

    /// <summary>
    /// Every car's entry in the file (none when it is missing or unreadable); a file that <paramref name="parse"/>
    /// refuses (its reason returned) is set aside and every car starts from <paramref name="fallback"/>.
    /// </summary>
    public static Dictionary<CarId, T> Load<T>(string path, string noun, string fallback, bool setAsideNotAFile,
        Func<byte[], Dictionary<CarId, T>, Action<string>, string?> parse, Action<string> log, TimeProvider time)
    {
        var bytes = Read(path, noun, fallback, setAsideNotAFile, log, time);
        var all = new Dictionary<CarId, T>();
        if (bytes is null)
            return all;
        string? problem = parse(bytes, all, log);
        if (problem is null)
            return all;
        SetAside(path, problem, noun, fallback, log, time);
        return new Dictionary<CarId, T>();
    }

    /// <summary>Moves a damaged file aside beside itself and says so.</summary>
    public static void SetAside(string path, string problem, string noun, string fallback, Action<string> log, TimeProvider time)
    {
        try
        {
            string aside = AtomicFile.MoveAside(path, time);
            log($"Arquivo de {noun} '{path}' {problem}; movido para '{aside}', {fallback}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Arquivo de {noun} '{path}' {problem} e não pôde ser movido ({ErrorText.Reason(ex)}); {fallback}.");
        }
    }

    /// <summary>Writes the file atomically (temporary file, flush, rename, folder flush).</summary>
    public static void Save(string path, byte[] bytes)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        AtomicFile.Write(path, path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp", bytes);
    }

    /// <summary>The cars of the file in writing order: the main catalogue first, then by slot.</summary>
    public static List<CarId> SortedIds<T>(IReadOnlyDictionary<CarId, T> all)
    {
        var ids = new List<CarId>(all.Keys);
        ids.Sort((a, b) => a.SecondCatalogue != b.SecondCatalogue ? a.SecondCatalogue.CompareTo(b.SecondCatalogue) : a.Slot.CompareTo(b.Slot));
        return ids;
    }

    /// <summary>"principal.3." — the start of every key of a car.</summary>
    public static string Prefix(CarId id) => id.CatalogueName + "." + id.Slot.ToString(CultureInfo.InvariantCulture) + ".";

    /// <summary>
    /// The file's lines (the header is line 0), or null with <paramref name="problem"/> set when it is not text under
    /// the header (or, with <paramref name="refuseNul"/>, holds a null byte).
    /// </summary>
    public static string[]? Lines(byte[] bytes, string header, bool refuseNul, out string? problem)
    {
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            problem = "não é texto UTF-8";
            return null;
        }
        if (refuseNul && text.IndexOf('\0') >= 0)
        {
            problem = "tem bytes nulos";
            return null;
        }
        var lines = text.Split('\n');
        if (lines[0].TrimEnd('\r') != header)
        {
            problem = "não começa com o cabeçalho";
            return null;
        }
        problem = null;
        return lines;
    }
}
