/*
 * Turns a PlayerSettings into the bytes of a text file and back. Load clears stale temporary
 * files, reads the bytes and hands them to Parse, which splits the lines and passes each pair to
 * Apply; plain values go straight into the settings, while bindings are gathered first and loaded
 * together at the end. Saving takes two calls, Serialize and then Save, so the second can run on
 * another thread without touching the live settings. Damage to the file as a whole moves it aside,
 * whereas one unusable value costs only that setting.
 */
using Garagem.Platform;
using System.Globalization;
using System.Text;
using Garagem.Platform.Files;
using Garagem.Platform.Preferences;

namespace Garagem.Settings;

/// <summary>
/// Reads and writes the settings file: UTF-8 lines of "key = value" under a header line. A file that is not that
/// is set aside beside itself and the game starts from defaults; unknown keys are kept and written back; a known
/// key with a value out of range keeps its default.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings";
    /// <summary>
    /// Parse compares the first line with this text exactly, so changing it would make existing
    /// files be set aside as damaged.
    /// </summary>
    public const string Header = "# Garagem: configurações";

    /// <summary>
    /// Strict both ways: invalid bytes throw instead of turning into replacement characters, which
    /// is how Parse recognises a file that is not text. No byte order mark is written, and a file
    /// that starts with one fails the header check, since decoding keeps the mark as a character.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>$XDG_CONFIG_HOME/garagem/settings when that is absolute, else ~/.config/garagem/settings.</summary>
    public static string DefaultPath(Func<string, string?> environment, string homeDirectory) =>
        DefaultPath(environment, homeDirectory, OperatingSystem.IsWindows());

    /// <summary>The settings file by the system's convention: %APPDATA%\Garagem\settings on Windows, the XDG one elsewhere.</summary>
    public static string DefaultPath(Func<string, string?> environment, string homeDirectory, bool windows) =>
        Path.Combine(Garagem.Platform.Os.GameFolders.Settings(environment, homeDirectory, windows), FileName);

    /// <summary>Loads the file (defaults when it is missing); <paramref name="log"/> hears about anything set aside or ignored.</summary>
    public static PlayerSettings Load(string path, Action<string> log, TimeProvider time)
    {
        var settings = new PlayerSettings();
        // Temporary files of games killed while writing (settings.PID.tmp); live games' own are kept.
        StaleTempFiles.RemoveBeside(path);
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAll(path);
        }
        catch (SafeFileException ex) when (ex.Kind == SafeFileError.NotFound)
        {
            // A missing file is the normal first run, so nothing is logged.
            return settings;
        }
        catch (SafeFileException ex) when ((ex.Kind is SafeFileError.NotAFile or SafeFileError.TooLarge) && ex.Type != SafeFileType.Folder)
        {
            // A FIFO, a link to a device, a huge file: not settings. Set aside like a damaged one.
            SetAside(path, "não é um arquivo de configurações (" + ex.Message + ")", log, time);
            return settings;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A read failure says nothing about the content, so the file stays where it is and is
            // not set aside.
            log($"O arquivo de configurações '{path}' não pôde ser lido ({ErrorText.Reason(ex)}); usando os valores padrão.");
            return settings;
        }
        // The problem text is the predicate of the log sentence in SetAside ("O arquivo … não é
        // texto UTF-8"), so a new message must read on from the file's path.
        string? problem = Parse(bytes, settings, log);
        if (problem is null)
            return settings;
        SetAside(path, problem, log, time);
        // Parse may have applied some lines before it met the bad one, so the half-filled object
        // is dropped for a fresh one.
        return new PlayerSettings();
    }

    /// <summary>Writes the settings atomically (temporary file, flush, rename, folder flush).</summary>
    public static void Save(string path, byte[] bytes)
    {
        // The full path comes first because a bare file name has an empty folder part, which
        // CreateDirectory rejects.
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        // The process id keeps two running games from writing the same temporary file, and the
        // name follows the settings.PID.tmp form that Load clears away. Failures reach the caller.
        AtomicFile.Write(path, path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp", bytes);
    }

    /// <summary>The file's bytes for these settings (made on the main thread, written on any).</summary>
    public static byte[] Serialize(PlayerSettings s)
    {
        // Each name written here needs its match in Apply. Without one, the next load would take
        // the line for an unknown entry and the save after it would write the setting twice.
        var text = new StringBuilder();
        text.Append(Header).Append('\n');
        Line(text, "tela_cheia", s.Fullscreen ? "1" : "0");
        Line(text, "vsync", s.VSync ? "1" : "0");
        Line(text, "limite_fps", s.FpsLimit.ToString(CultureInfo.InvariantCulture));
        Line(text, "mostrar_fps", s.ShowFps ? "1" : "0");
        // Round-trip format with the invariant culture: 0.5 is written with a point even where the
        // system uses a comma, and it reads back as the same float.
        Line(text, "volume_geral", s.MasterVolume.ToString("R", CultureInfo.InvariantCulture));
        Line(text, "volume_musica", s.MusicVolume.ToString("R", CultureInfo.InvariantCulture));
        Line(text, "volume_efeitos", s.EffectsVolume.ToString("R", CultureInfo.InvariantCulture));
        Line(text, "musica_fora_do_carro", s.MusicOutsideCar ? "1" : "0");
        Line(text, "cultura", s.Culture);
        Line(text, "escala_interface", s.UiScalePercent.ToString(CultureInfo.InvariantCulture));
        Line(text, "densidade_trafego", s.TrafficDensity.ToString(CultureInfo.InvariantCulture));
        Line(text, "duracao_do_dia", s.DayMinutes.ToString(CultureInfo.InvariantCulture));
        Line(text, "farois_automaticos", s.AutoHeadlights ? "1" : "0");
        Line(text, "assistencias", s.Assistencias ? "1" : "0");
        Line(text, "cambio", CambioName(s.Cambio));
        Line(text, "movimento_camera", s.MovimentoCamera ? "1" : "0");
        Line(text, "danos", s.Danos ? "1" : "0");
        for (int i = 0; i < PlayerSettings.HudPanels.Length; i++)
        {
            Line(text, "painel." + PlayerSettings.HudPanels[i] + ".dobrado", s.PanelFolded[i] ? "1" : "0");
            Line(text, "painel." + PlayerSettings.HudPanels[i] + ".fixo", s.PanelPinned[i] ? "1" : "0");
        }
        for (int i = 0; i < ControlAction.All.Length; i++)
        {
            // An unbound action is still written, with an empty key or "None". On load its
            // presence tells TryLoad that the player chose this; a missing line would bring the
            // default back.
            Line(text, "tecla." + ControlAction.All[i].Id, s.Bindings.KeyOf(i));
            Line(text, "controle." + ControlAction.All[i].Id, s.Bindings.PadOf(i).ToString());
        }
        foreach (var (key, value) in s.UnknownEntries)
            Line(text, key, value);
        return StrictUtf8.GetBytes(text.ToString());
    }

    /// <summary>
    /// Nothing is escaped: a line break inside a key or value would split the entry, and spaces
    /// around a value are trimmed away on the next load.
    /// </summary>
    private static void Line(StringBuilder text, string key, string value) => text.Append(key).Append(" = ").Append(value).Append('\n');

    // Null when the file reads as settings; otherwise what is wrong with it.
    private static string? Parse(byte[] bytes, PlayerSettings s, Action<string> log)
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
        // A null character is valid UTF-8, so the strict decoder lets it through and it needs its
        // own test.
        if (text.IndexOf('\0') >= 0)
            return "contém bytes nulos";
        var lines = text.Split('\n');
        if (lines[0].TrimEnd('\r') != Header)
            return "não começa com o cabeçalho das configurações";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var keys = new Dictionary<int, string>();
        var pads = new Dictionary<int, PadButton>();
        for (int n = 1; n < lines.Length; n++)
        {
            string line = lines[n].TrimEnd('\r');
            // Blank lines and comments are skipped without being stored, so the next save drops
            // them.
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#'))
                continue;
            // The first '=' splits the line, so a value may contain others: "tecla.mapa = =" binds
            // the key "=".
            int eq = line.IndexOf('=');
            if (eq <= 0)
                return $"tem uma linha sem '=' (linha {n + 1})";
            string key = line[..eq].Trim();
            string value = line[(eq + 1)..].Trim();
            if (key.Length == 0)
                return $"tem uma linha sem chave (linha {n + 1})";
            // The name is marked as seen before its value is checked, so a later duplicate is
            // ignored even when the first value turns out unusable.
            if (!seen.Add(CanonicalKey(key)))
                continue; // the first one counts, as when it was written (an old name and its id are one setting)
            // Three outcomes: false is a known key with a bad value, true with known set is
            // applied, and true with known cleared is kept for writing back.
            if (!Apply(s, key, value, keys, pads, out bool known))
                log($"Configurações: '{key} = {value}' não é um valor utilizável; mantido o padrão.");
            else if (!known)
                s.UnknownEntries.Add(new KeyValuePair<string, string>(key, value));
        }
        // Without any binding line the defaults set by the constructor stand. Otherwise all
        // bindings load at once, because binding one by one would refuse two actions that swapped
        // keys.
        if ((keys.Count > 0 || pads.Count > 0) && !s.Bindings.TryLoad(keys, pads))
            log("Configurações: os controles salvos usam a mesma tecla duas vezes; usando os controles padrão.");
        return null;
    }

    private static bool Apply(PlayerSettings s, string key, string value, Dictionary<int, string> keys, Dictionary<int, PadButton> pads, out bool known)
    {
        known = true;
        switch (key)
        {
            case "tela_cheia":
                return Bool(value, v => s.Fullscreen = v);
            case "vsync":
                return Bool(value, v => s.VSync = v);
            case "mostrar_fps":
                return Bool(value, v => s.ShowFps = v);
            case "assistencias":
                return Bool(value, v => s.Assistencias = v);
            case "movimento_camera":
                return Bool(value, v => s.MovimentoCamera = v);
            case "danos":
                return Bool(value, v => s.Danos = v);
            case "cambio":
                // Names are matched through CambioName, the same function that writes them, so
                // reading and saving cannot drift apart.
                foreach (var c in s_gearboxes)
                {
                    if (CambioName(c) == value)
                    {
                        s.Cambio = c;
                        return true;
                    }
                }
                return false;
            case "limite_fps":
                // NumberStyles.None takes digits only, so "+60" and "-1" fail, as does a number
                // too large for int. The value must also be one of the limits offered: 60 passes,
                // 75 does not.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) || Array.IndexOf(PlayerSettings.FpsLimits, fps) < 0)
                    return false;
                s.FpsLimit = fps;
                return true;
            case "duracao_do_dia":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int minutes) || Array.IndexOf(PlayerSettings.DayLengths, minutes) < 0)
                    return false;
                s.DayMinutes = minutes;
                return true;
            case "farois_automaticos":
                return Bool(value, v => s.AutoHeadlights = v);
            case "escala_interface":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int percent) || Array.IndexOf(PlayerSettings.UiScales, percent) < 0)
                    return false;
                s.UiScalePercent = percent;
                return true;
            case "densidade_trafego":
                // Only the upper end is tested, since a minus sign already fails to parse; 0 to
                // 100 remain.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int density) || density > 100)
                    return false;
                s.TrafficDensity = density;
                return true;
            case "volume_geral":
                return Volume(value, v => s.MasterVolume = v);
            case "volume_musica":
                return Volume(value, v => s.MusicVolume = v);
            case "volume_efeitos":
                return Volume(value, v => s.EffectsVolume = v);
            case "musica_fora_do_carro":
                return Bool(value, v => s.MusicOutsideCar = v);
            case "cultura":
                foreach (var (name, _) in PlayerSettings.Cultures)
                {
                    if (name == value)
                    {
                        s.Culture = name;
                        return true;
                    }
                }
                return false;
        }
        if (key.StartsWith("painel.", StringComparison.Ordinal))
        {
            // For "painel.musica.dobrado" the last dot is at 13, giving "musica" and "dobrado".
            // For "painel.x" it is at 6, and the Max keeps the slice from running backwards: the
            // panel name comes out empty, matches nothing, and the line is kept as unknown.
            int dot = key.LastIndexOf('.');
            int panel = Array.IndexOf(PlayerSettings.HudPanels, key[7..Math.Max(7, dot)]);
            string what = key[(dot + 1)..];
            if (panel >= 0 && what is "dobrado" or "fixo")
                return Bool(value, v => (what == "dobrado" ? s.PanelFolded : s.PanelPinned)[panel] = v);
        }
        // Files written before the actions had ids name them after their default keys ("tecla.e" is the right indicator).
        if (key.StartsWith("tecla.", StringComparison.Ordinal) && ControlAction.IndexOfSaved(key[6..]) is int k and >= 0)
        {
            // Empty: the player left the action without a key.
            if (value.Length > 32)
                return false;
            // Only the length is checked here; reserved and repeated keys are refused later by
            // TryLoad, which sees the whole set.
            keys[k] = value;
            return true;
        }
        if (key.StartsWith("controle.", StringComparison.Ordinal) && ControlAction.IndexOfSaved(key[9..]) is int p and >= 0)
        {
            // Names only: Enum.TryParse would also take numbers.
            if (value.Length == 0 || !Enum.TryParse(value, ignoreCase: false, out PadButton b) || !Enum.IsDefined(b) || char.IsDigit(value[0]) || value[0] == '-')
                return false;
            pads[p] = b;
            return true;
        }
        // Also reached by a "tecla.", "controle." or "painel." line whose action or panel is not
        // in the tables, so it survives the next save.
        known = false;
        return true;
    }

    // "tecla.e" and "tecla.seta.direita" are one setting.
    private static string CanonicalKey(string key)
    {
        // The prefix is kept in the result, so an action's key and its gamepad button stay two
        // separate settings: "controle.e" becomes "controle.seta.direita".
        foreach (string prefix in s_bindingPrefixes)
            if (key.StartsWith(prefix, StringComparison.Ordinal) && ControlAction.IndexOfSaved(key[prefix.Length..]) is int i and >= 0)
                return prefix + ControlAction.All[i].Id;
        return key;
    }

    private static readonly string[] s_bindingPrefixes = { "tecla.", "controle." };

    /// <summary>
    /// The gearboxes a file can select. A new one must be added here and in CambioName, whose
    /// fallback would otherwise save it as "automatico".
    /// </summary>
    private static readonly Garagem.Driving.TipoCambio[] s_gearboxes =
        { Garagem.Driving.TipoCambio.Automatico, Garagem.Driving.TipoCambio.Sequencial, Garagem.Driving.TipoCambio.Manual };

    private static string CambioName(Garagem.Driving.TipoCambio c) => c switch
    {
        Garagem.Driving.TipoCambio.Sequencial => "sequencial",
        Garagem.Driving.TipoCambio.Manual => "manual",
        _ => "automatico",
    };

    private static bool Bool(string value, Action<bool> set)
    {
        if (value is not ("0" or "1"))
            return false;
        set(value == "1");
        return true;
    }

    private static bool Volume(string value, Action<float> set)
    {
        // The range test is written as a negation so that NaN, which TryParse accepts, is rejected
        // too. "0,5" fails because only a point separates decimals.
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !(v >= 0f && v <= 1f))
            return false;
        set(v);
        return true;
    }

    /// <summary>Moves a bad file out of the way without replacing an earlier copy.</summary>
    private static void SetAside(string path, string problem, Action<string> log, TimeProvider time)
    {
        try
        {
            string aside = AtomicFile.MoveAside(path, time);
            log($"O arquivo de configurações '{path}' {problem}; foi posto de lado como '{aside}' e o jogo começou dos valores padrão.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Failing to move the file does not stop the game: it is logged, and Load still
            // returns defaults.
            log($"O arquivo de configurações '{path}' {problem} e não pôde ser posto de lado ({ErrorText.Reason(ex)}); o jogo começou dos valores padrão.");
        }
    }
}
