using System.Globalization;
using System.Text;
using Garagem.Platform;
using Garagem.Platform.Files;
using Garagem.Platform.Preferences;

namespace Garagem.Activities;

/// <summary>An activity's stored best: the result (NaN before the first finish), the stars earned and the best time trial's ghost.</summary>
public sealed class Recorde
{
    public float Melhor = float.NaN;
    public int Estrelas;
    public int Vezes;
    public Fantasma? Fantasma;

    /// <summary>The ghost is newer than its file (a new best, or one read from an older records file).</summary>
    public bool FantasmaPorGravar;
}

/// <summary>
/// Reads and writes the records file: UTF-8 lines "id.campo = valor" under a header, and beside it each time
/// trial's ghost as a replay track file in <see cref="GhostFolder"/>. Written atomically after every finish (a new
/// ghost first, then the records); a file that does not read is set aside beside itself: the records start empty, or
/// that activity has no ghost. An older records file's ghost line is read and moved into its own file at the next save.
/// </summary>
public static class ArquivoDeRecordes
{
    public const string FileName = "recordes_atividades.txt";
    public const string Header = "# Garagem: recordes das atividades";

    /// <summary>The ghosts' folder beside the records file; one "id.grv" each.</summary>
    public const string GhostFolder = "fantasmas";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static Dictionary<string, Recorde> Load(string path, Action<string> log, TimeProvider time)
    {
        byte[] bytes;
        try
        {
            // Never waits on a FIFO; a device or a huge file is no records file and goes aside below.
            bytes = SafeFile.ReadAll(path);
        }
        catch (SafeFileException ex) when (ex.Kind == SafeFileError.NotFound)
        {
            return new Dictionary<string, Recorde>();
        }
        catch (SafeFileException ex) when ((ex.Kind is SafeFileError.NotAFile or SafeFileError.TooLarge) && ex.Type != SafeFileType.Folder)
        {
            return SetAside(path, "não é um arquivo de recordes (" + ex.Message + ")", log, time);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Arquivo de recordes '{path}' não pôde ser lido ({ErrorText.Reason(ex)}); recordes vazios.");
            return new Dictionary<string, Recorde>();
        }
        var records = new Dictionary<string, Recorde>();
        string? problem = Parse(bytes, records);
        if (problem is not null)
            return SetAside(path, problem, log, time);
        foreach (var (id, r) in records)
            LoadGhost(path, id, r, log, time);
        return records;
    }

    /// <summary>Where an activity's ghost is kept; null for an id that cannot name a file.</summary>
    public static string? GhostPath(string recordsPath, string id)
    {
        if (id.Length == 0 || id.Length > 64)
            return null;
        foreach (char c in id)
        {
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-'))
                return null;
        }
        return Path.Combine(Path.GetDirectoryName(Path.GetFullPath(recordsPath))!, GhostFolder, id + ".grv");
    }

    private static void LoadGhost(string recordsPath, string id, Recorde r, Action<string> log, TimeProvider time)
    {
        if (GhostPath(recordsPath, id) is not { } path)
            return;
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAll(path);
        }
        catch (SafeFileException ex) when (ex.Kind == SafeFileError.NotFound)
        {
            return;
        }
        catch (SafeFileException ex) when ((ex.Kind is SafeFileError.NotAFile or SafeFileError.TooLarge) && ex.Type != SafeFileType.Folder)
        {
            GhostAside(path, ex.Message, log, time);
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Fantasma '{path}' não pôde ser lido ({ErrorText.Reason(ex)}); sem fantasma.");
            return;
        }
        try
        {
            r.Fantasma = Fantasma.Ler(bytes);
            r.FantasmaPorGravar = false;
        }
        catch (InvalidDataException ex)
        {
            GhostAside(path, ex.Message, log, time);
        }
    }

    private static void GhostAside(string path, string problem, Action<string> log, TimeProvider time)
    {
        try
        {
            string aside = AtomicFile.MoveAside(path, time);
            log($"Fantasma '{path}' ilegível ({problem}); movido para '{aside}', sem fantasma.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Fantasma '{path}' ilegível ({problem}) e não pôde ser movido ({ErrorText.Reason(ex)}); sem fantasma.");
        }
    }

    private static Dictionary<string, Recorde> SetAside(string path, string problem, Action<string> log, TimeProvider time)
    {
        try
        {
            string aside = AtomicFile.MoveAside(path, time);
            log($"Arquivo de recordes '{path}' {problem}; movido para '{aside}', recordes vazios.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Arquivo de recordes '{path}' {problem} e não pôde ser movido ({ErrorText.Reason(ex)}); recordes vazios.");
        }
        return new Dictionary<string, Recorde>();
    }

    /// <summary>Writes the ghosts newer than their files, then the records, each atomically (temporary file, flush, rename, folder flush).</summary>
    public static void Save(string path, IReadOnlyDictionary<string, Recorde> records)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        string pid = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        foreach (var (id, r) in records)
        {
            if (!r.FantasmaPorGravar || r.Fantasma is not { Quantidade: > 0 } f || GhostPath(path, id) is not { } ghost)
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(ghost)!);
            AtomicFile.Write(ghost, ghost + "." + pid + ".tmp", f.Bytes());
            r.FantasmaPorGravar = false;
        }
        AtomicFile.Write(path, path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp", Serialize(records));
    }

    public static byte[] Serialize(IReadOnlyDictionary<string, Recorde> records)
    {
        var ids = new List<string>(records.Keys);
        ids.Sort(StringComparer.Ordinal);
        var t = new StringBuilder();
        t.Append(Header).Append('\n');
        foreach (var id in ids)
        {
            var r = records[id];
            if (!float.IsNaN(r.Melhor))
                t.Append(id).Append(".melhor = ").Append(r.Melhor.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
            t.Append(id).Append(".estrelas = ").Append(r.Estrelas.ToString(CultureInfo.InvariantCulture)).Append('\n');
            t.Append(id).Append(".vezes = ").Append(r.Vezes.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return StrictUtf8.GetBytes(t.ToString());
    }

    private static string? Parse(byte[] bytes, Dictionary<string, Recorde> records)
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
        if (lines.Length == 0 || lines[0].TrimEnd('\r') != Header)
            return "não tem o cabeçalho esperado";
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.Length == 0)
                continue;
            int eq = line.IndexOf(" = ", StringComparison.Ordinal);
            int dot = eq < 0 ? -1 : line.LastIndexOf('.', eq);
            if (dot <= 0)
                return $"tem uma linha ilegível ({i + 1})";
            string id = line[..dot], field = line[(dot + 1)..eq], value = line[(eq + 3)..];
            if (!records.TryGetValue(id, out var r))
                records[id] = r = new Recorde();
            switch (field)
            {
                case "melhor" when float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float m) && float.IsFinite(m):
                    r.Melhor = m;
                    break;
                case "estrelas" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s is >= 0 and <= 3:
                    r.Estrelas = s;
                    break;
                case "vezes" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int v):
                    r.Vezes = v;
                    break;
                // An older file kept the ghost here as text: it moves to its own file at the next save.
                case "fantasma" when Fantasma.DeTextoAntigo(value) is { } f:
                    r.Fantasma = f;
                    r.FantasmaPorGravar = true;
                    break;
                default:
                    return $"tem um valor ilegível ({i + 1})";
            }
        }
        return null;
    }
}
