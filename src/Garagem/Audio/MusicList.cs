/*
 * Turns a Playlist into lines of text and back. The first use of List reads the file through Load,
 * and later uses return that same Playlist, so callers such as MusicaForaDoCarro change it in
 * place. A change reaches the disk only when Save is called after it. Failed reads and writes are
 * logged rather than thrown for the exception types caught here, and play goes on with the list in
 * memory.
 */
using System.Globalization;
using System.Text;
using Garagem.Platform;
using Garagem.Platform.Files;
using Garagem.Platform.Preferences;
using Garagem.Platform.Systems;

namespace Garagem.Audio;

/// <summary>
/// The player's playlist for the whole run and across restarts: kept in "lista_musicas.txt" in the data folder
/// (a header, the settings, then one "faixa = path" line per track) and written whole, atomically, on every change.
/// A file that does not start with the header is set aside and the list starts empty.
/// </summary>
public sealed class MusicList : GameSystem
{
    public const string FileName = "lista_musicas.txt";
    public const string Header = "# Garagem: lista de músicas";

    private Playlist? _list;

    public string FilePath => Path.Combine(Host.DataDirectory, FileName);

    public Playlist List => _list ??= Load();

    /// <summary>Writes the list as it is now; false (logged) when the disk refused it.</summary>
    public bool Save()
    {
        // Going through List loads the file first if nothing has yet, so a save made early keeps
        // the stored tracks.
        var list = List;
        var t = new StringBuilder();
        t.Append(Header).Append('\n');
        // An index into Paths, or -1 with no current track. It still fits after a reload because
        // the tracks are written in Paths order; the shuffled order is not stored.
        t.Append("atual = ").Append(list.Current.ToString(CultureInfo.InvariantCulture)).Append('\n');
        t.Append("aleatorio = ").Append(list.Shuffle ? '1' : '0').Append('\n');
        t.Append("repetir = ").Append(list.Repeat.ToString().ToLowerInvariant()).Append('\n');
        foreach (var p in list.Paths)
            t.Append("faixa = ").Append(p).Append('\n');
        try
        {
            Directory.CreateDirectory(Host.DataDirectory);
            AtomicFile.Write(FilePath, FilePath + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp",
                new UTF8Encoding(false).GetBytes(t.ToString()));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error($"Não foi possível salvar a lista de músicas: {ex.Message.ReplaceLineEndings(" ")}");
            return false;
        }
    }

    private Playlist Load()
    {
        var list = new Playlist();
        string text;
        try
        {
            // Never waits on a FIFO, never reads a device or a huge file as a list.
            text = new UTF8Encoding(false, true).GetString(SafeFile.ReadAll(FilePath));
        }
        catch (SafeFileException ex) when (ex.Kind == SafeFileError.NotFound)
        {
            return list;
        }
        catch (SafeFileException ex) when ((ex.Kind is SafeFileError.NotAFile or SafeFileError.TooLarge) && ex.Type != SafeFileType.Folder)
        {
            // Empty text cannot match the header, so this case joins the move-aside path below.
            text = "";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Host.Log.Info($"Lista de músicas '{FilePath}' não pôde ser lida ({ErrorText.Reason(ex)}); lista vazia.");
            return list;
        }
        var lines = text.Split('\n');
        // Split gives at least one element even for empty text, so the first index is always
        // valid. The trim accepts a file with Windows line ends.
        if (lines[0].TrimEnd('\r') != Header)
        {
            try
            {
                string aside = AtomicFile.MoveAside(FilePath, Host.Time);
                Host.Log.Info($"Lista de músicas '{FilePath}' não começa com o cabeçalho; movida para '{aside}', lista vazia.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Host.Log.Info($"Lista de músicas '{FilePath}' não começa com o cabeçalho; lista vazia.");
            }
            return list;
        }
        int current = -1;
        var paths = new List<string>();
        for (int n = 1; n < lines.Length; n++)
        {
            string line = lines[n].TrimEnd('\r');
            // Only the first '=' splits the line, so "faixa = /m/a=b.mp3" keeps the path
            // "/m/a=b.mp3". Blank lines and lines that start with '=' are skipped.
            int eq = line.IndexOf('=');
            if (eq <= 0)
                continue;
            string key = line[..eq].Trim(), value = line[(eq + 1)..].Trim();
            switch (key)
            {
                case "atual":
                    _ = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out current);
                    break;
                case "aleatorio":
                    list.Shuffle = value == "1";
                    break;
                case "repetir":
                    // TryParse also accepts numbers, so "7" would parse; IsDefined rejects it and
                    // the playlist's default, Todas, stays.
                    if (Enum.TryParse<RepeatMode>(value, ignoreCase: true, out var r) && Enum.IsDefined(r))
                        list.Repeat = r;
                    break;
                case "faixa":
                    if (value.Length > 0)
                        paths.Add(value);
                    break;
            }
        }
        // Tracks go in before the selection, since Select throws for an index outside the list.
        // Add makes the first track current, which stands when the saved index is -1 or past the
        // end: with 3 tracks, 0 to 2 are selected and 3 is ignored.
        list.Add(paths);
        if (current >= 0 && current < list.Count)
            list.Select(current);
        return list;
    }
}
