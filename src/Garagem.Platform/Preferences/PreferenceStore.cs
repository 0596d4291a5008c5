using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Garagem.Platform.Files;

namespace Garagem.Platform.Preferences;

/// <summary>
/// Small key/value store for settings and player progress. Getters and setters only touch memory;
/// a background thread writes changes to disk shortly after they happen, always through a temp file
/// and an atomic rename so a crash never leaves a half-written file behind.
/// </summary>
/// <remarks>
/// File layout (UTF-8, '\n' line ends):
/// <code>
/// garagem-prefs 1
/// i	&lt;key&gt;	&lt;int&gt;
/// f	&lt;key&gt;	&lt;float, shortest round-trip text, or nan:XXXXXXXX with the raw bits&gt;
/// s	&lt;key&gt;	&lt;string&gt;
/// end	&lt;entry count&gt;	sha256:&lt;hash of every byte before this line&gt;
/// </code>
/// Keys and strings are escaped (\\, \t, \n, \r, \uXXXX for other control characters and lone surrogates),
/// so any .NET string survives exactly. One store per file per process is the intended use.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    private const string Header = "garagem-prefs 1";
    private const string HeaderPrefix = "garagem-prefs ";
    private static readonly TimeSpan DefaultFlushDelay = TimeSpan.FromSeconds(0.1);
    private static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LongestRetryDelay = TimeSpan.FromSeconds(30);

    /// <summary>Start of the notice shown to the player while progress cannot be saved; the reason follows.</summary>
    public const string SaveFailureNotice = "Não foi possível salvar o progresso: ";
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly Comparison<KeyValuePair<string, Entry>> ByKey = static (a, b) => string.CompareOrdinal(a.Key, b.Key);
    private static int s_instanceCounter;

    private enum Kind : byte { Int = 1, Float = 2, String = 3 }

    // Ints and floats share Bits (floats as their raw bit pattern) so equality is a plain compare.
    private struct Entry
    {
        public Kind Kind;
        public int Bits;
        public string? Text;
    }

    private readonly string _directory;
    private readonly string _fileName;
    private readonly string _tempPath;
    private readonly Action<string> _log;
    private readonly TimeSpan _flushDelay;
    private readonly TimeProvider _time;
    private readonly Thread _writer;
    private readonly ITimer _wakeTimer;

    // _gate guards the entries and the flags below; the game thread holds it only for dictionary work.
    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private long _version;
    private bool _dirty;
    private bool _stopping;
    private bool _disposed;
    private int _failedWritesInARow;

    // _fileGate serializes disk writes (writer thread, Save, Dispose). The snapshot is taken while
    // holding it, so files always land in the order their snapshots were taken.
    private readonly object _fileGate = new();
    private readonly List<KeyValuePair<string, Entry>> _snapshot = new();
    private long _savedVersion;
    private bool _writeFailing;
    private bool _readOnly;
    private long _fileWriteCount;
    private long _writeAttempts;
    private volatile string? _saveFailure;

    /// <param name="time">Clock of the coalescing delay and the retry back-off (default: the system's).</param>
    public PreferenceStore(string filePath, Action<string>? logError = null, TimeSpan? flushDelay = null, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        TimeSpan delay = flushDelay ?? DefaultFlushDelay;
        ArgumentOutOfRangeException.ThrowIfLessThan(delay, TimeSpan.Zero, nameof(flushDelay));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(delay, TimeSpan.FromMilliseconds(int.MaxValue), nameof(flushDelay));

        FilePath = Path.GetFullPath(filePath);
        _directory = Path.GetDirectoryName(FilePath) ?? throw new ArgumentException("The path has no folder.", nameof(filePath));
        _fileName = Path.GetFileName(FilePath);
        if (_fileName.Length == 0)
            throw new ArgumentException("The path names a folder, not a file.", nameof(filePath));
        _tempPath = Path.Combine(_directory, $"{_fileName}.{Environment.ProcessId}-{Interlocked.Increment(ref s_instanceCounter)}.tmp");
        _log = logError ?? Console.Error.WriteLine;
        _flushDelay = delay;
        _time = time ?? TimeProvider.System;
        // Wakes the writer when a delay is over; the writer checks the clock itself, so a late or stray tick is harmless.
        _wakeTimer = _time.CreateTimer(static state => ((PreferenceStore)state!).OnWakeTimer(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

        try
        {
            Directory.CreateDirectory(_directory);
        }
        catch (Exception ex)
        {
            // Writes will fail and be reported later; reading may still work.
            Log($"Não foi possível criar a pasta do progresso '{_directory}': {ErrorText.Reason(ex)}");
        }

        Load();
        RemoveStaleTempFiles();

        _writer = new Thread(WriterLoop)
        {
            IsBackground = true,
            Name = "Garagem preference writer",
        };
        _writer.Start();
    }

    public string FilePath { get; }

    /// <summary>Number of times a file was written. Tests use it to see that no-op sets stay in memory.</summary>
    internal long FileWriteCount
    {
        get { lock (_fileGate) return _fileWriteCount; }
    }

    /// <summary>Number of times a write was tried, successful or not. Tests use it to see the back-off.</summary>
    internal long WriteAttempts
    {
        get { lock (_fileGate) return _writeAttempts; }
    }

    /// <summary>Why progress cannot be saved right now, in Portuguese for the player; null while saving works.
    /// Cleared by the next save that reaches the disk.</summary>
    public string? SaveFailure => _saveFailure;

    /// <summary>Bumped on every real change to the entries.</summary>
    internal long Version
    {
        get { lock (_gate) return _version; }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
            return _entries.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? e.Bits : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
            return _entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? BitConverter.Int32BitsToSingle(e.Bits) : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return _entries.TryGetValue(key, out Entry e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, Kind.Int, value, null);

    public void SetFloat(string key, float value) => Put(key, Kind.Float, BitConverter.SingleToInt32Bits(value), null);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, Kind.String, 0, value);
    }

    public void DeleteKey(string key)
    {
        WriteGuard?.Invoke("Prefs.DeleteKey");
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_entries.Remove(key))
                MarkChanged();
        }
    }

    public void DeleteAll()
    {
        WriteGuard?.Invoke("Prefs.DeleteAll");
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_entries.Count == 0)
                return;
            _entries.Clear();
            MarkChanged();
        }
    }

    /// <summary>Writes pending changes and returns once they are on disk. Failures go to the error log.</summary>
    public void Save()
    {
        WriteGuard?.Invoke("Prefs.Save");
        WriteIfChanged();
    }

    /// <summary>
    /// Saves from whatever thread is dying (the crash handler): the file write is locked against the store's own
    /// writer and its main-thread callers, so it needs no main thread. False when the write failed.
    /// </summary>
    internal bool SaveFromCrash() => WriteIfChanged();

    /// <summary>Called before every write with its name; the host uses it to keep writes on its main thread.</summary>
    internal Action<string>? WriteGuard { get; set; }

    public IReadOnlyList<string> SnapshotKeys()
    {
        lock (_gate)
        {
            var keys = new List<string>(_entries.Keys);
            keys.Sort(StringComparer.Ordinal);
            return keys;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _writer.Join();
        _wakeTimer.Dispose();
        WriteIfChanged();
    }

    private void Put(string key, Kind kind, int bits, string? text)
    {
        WriteGuard?.Invoke("Prefs.Set");
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            ref Entry slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, key, out bool existed);
            if (existed && slot.Kind == kind && slot.Bits == bits && string.Equals(slot.Text, text, StringComparison.Ordinal))
                return;
            slot.Kind = kind;
            slot.Bits = bits;
            slot.Text = text;
            MarkChanged();
        }
    }

    // Caller holds _gate. Only the clean->dirty edge wakes the writer; later changes ride along.
    private void MarkChanged()
    {
        _version++;
        if (!_dirty)
        {
            _dirty = true;
            Monitor.PulseAll(_gate);
        }
    }

    private void WriterLoop()
    {
        while (true)
        {
            lock (_gate)
            {
                while (!_dirty && !_stopping)
                    Monitor.Wait(_gate);
                // Let a burst of changes collect into one write.
                WaitUnlessStopping(_flushDelay);
                if (_stopping)
                    return; // Dispose does the final write.
            }

            if (!WriteIfChanged())
            {
                lock (_gate)
                {
                    // Back off while the disk stays unusable: 1 s, 2 s, 4 s, ... up to 30 s between tries.
                    WaitUnlessStopping(RetryDelay(_failedWritesInARow));
                    if (_stopping)
                        return;
                }
            }
        }
    }

    internal static TimeSpan RetryDelay(int failedWritesInARow)
    {
        int doublings = Math.Clamp(failedWritesInARow - 1, 0, 10);
        TimeSpan delay = FirstRetryDelay * (1 << doublings);
        return delay < LongestRetryDelay ? delay : LongestRetryDelay;
    }

    // Caller holds _gate.
    private void WaitUnlessStopping(TimeSpan delay)
    {
        if (delay <= TimeSpan.Zero)
            return;
        long start = _time.GetTimestamp();
        while (!_stopping)
        {
            TimeSpan left = delay - _time.GetElapsedTime(start);
            if (left <= TimeSpan.Zero)
                return;
            _wakeTimer.Change(left, Timeout.InfiniteTimeSpan);
            Monitor.Wait(_gate);
        }
    }

    private void OnWakeTimer()
    {
        lock (_gate)
            Monitor.PulseAll(_gate);
    }

    /// <summary>Writes the current entries if they differ from what was last written. False on failure.</summary>
    private bool WriteIfChanged()
    {
        lock (_fileGate)
        {
            long version;
            lock (_gate)
            {
                _dirty = false;
                version = _version;
                if (version == _savedVersion || _readOnly)
                    return true;
                _snapshot.Clear();
                foreach (KeyValuePair<string, Entry> pair in _entries)
                    _snapshot.Add(pair);
            }

            _writeAttempts++;
            try
            {
                byte[] bytes = Serialize(_snapshot);
                WriteAtomically(bytes);
            }
            catch (Exception ex)
            {
                string reason = DescribeFailure(ex);
                lock (_gate)
                {
                    // Keep the changes pending so the writer tries again.
                    _dirty = true;
                    _failedWritesInARow++;
                    Monitor.PulseAll(_gate);
                }
                if (!_writeFailing || !string.Equals(reason, _saveFailure, StringComparison.Ordinal))
                    Log($"Não foi possível salvar o progresso em '{FilePath}': {reason}");
                _writeFailing = true;
                _saveFailure = reason;
                return false;
            }
            finally
            {
                _snapshot.Clear();
            }

            _savedVersion = version;
            if (_writeFailing)
                Log($"Progresso salvo de novo em '{FilePath}'.");
            _writeFailing = false;
            _saveFailure = null;
            lock (_gate)
                _failedWritesInARow = 0;
            _fileWriteCount++;
            return true;
        }
    }

    private void WriteAtomically(byte[] bytes) => AtomicFile.Write(FilePath, _tempPath, bytes);

    /// <summary>What went wrong, in words for the player.</summary>
    internal string DescribeFailure(Exception ex) => ex switch
    {
        UnauthorizedAccessException => $"sem permissão para gravar na pasta {_directory}",
        DirectoryNotFoundException => $"a pasta {_directory} não existe",
        IOException { HResult: Errno.NoSpace or Errno.QuotaExceeded } => $"o disco está cheio ({_directory})",
        IOException { HResult: Errno.ReadOnlyFileSystem } => $"a pasta {_directory} é somente leitura",
        IOException { HResult: Errno.IsADirectory } => $"há uma pasta no lugar do arquivo {FilePath}",
        IOException { HResult: Errno.Io } => $"erro de leitura ou gravação no disco ({_directory})",
        _ => $"erro ao gravar {FilePath} ({ErrorText.Reason(ex)})",
    };

    // Unix error numbers that .NET leaves in IOException.HResult on Linux.
    private static class Errno
    {
        public const int Io = 5;
        public const int IsADirectory = 21;
        public const int NoSpace = 28;
        public const int ReadOnlyFileSystem = 30;
        public const int QuotaExceeded = 122;
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            // Never blocks (a FIFO in its place) and refuses at once what no real progress file is (/dev/zero, 5 GB).
            bytes = SafeFile.ReadAll(FilePath);
        }
        catch (SafeFileException ex) when (ex.Kind == SafeFileError.NotFound)
        {
            return;
        }
        catch (Exception ex)
        {
            if (ex is not SafeFileException && !Path.Exists(FilePath))
                return;
            SetAside($"não pôde ser lido ({ErrorText.Reason(ex)})");
            return;
        }

        string? problem = Parse(bytes, _entries);
        if (problem is not null)
        {
            _entries.Clear();
            SetAside(problem);
        }
    }

    /// <summary>Moves a bad file out of the way without ever replacing an earlier copy.</summary>
    private void SetAside(string problem)
    {
        try
        {
            string aside = AtomicFile.MoveAside(FilePath, _time);
            Log($"O arquivo de progresso '{FilePath}' {problem}; foi posto de lado como '{aside}' e o jogo começou dos valores padrão.");
        }
        catch (Exception ex)
        {
            // Writing now would destroy the only copy, so this session keeps changes in memory only.
            _readOnly = true;
            _saveFailure = $"o arquivo {FilePath} está danificado e não pôde ser posto de lado; nada será salvo nesta sessão";
            Log($"O arquivo de progresso '{FilePath}' {problem} e não pôde ser posto de lado ({ErrorText.Reason(ex)}); o jogo começou dos valores padrão e não salvará nesta sessão.");
        }
    }

    // Temp files of a killed run carry a dead process id. Live ones (this process included) are left alone.
    private void RemoveStaleTempFiles()
    {
        try
        {
            foreach (string path in Directory.EnumerateFiles(_directory, _fileName + ".*.tmp"))
            {
                string name = Path.GetFileName(path);
                if (name.Length <= _fileName.Length + 5 || !name.StartsWith(_fileName + ".", StringComparison.Ordinal))
                    continue;
                ReadOnlySpan<char> middle = name.AsSpan(_fileName.Length + 1, name.Length - _fileName.Length - 5);
                int dash = middle.IndexOf('-');
                if (dash <= 0
                    || !int.TryParse(middle[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                    || !int.TryParse(middle[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out _))
                    continue;
                if (pid == Environment.ProcessId || IsProcessAlive(pid))
                    continue;
                TryDelete(path);
            }
        }
        catch (Exception)
        {
            // A stray temp file is harmless; it is never read.
        }
    }

    private static bool IsProcessAlive(int pid)
    {
        try
        {
            using Process process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
        }
    }

    private void Log(string line)
    {
        try
        {
            _log(line);
        }
        catch (Exception)
        {
            // A broken logger must not take the writer thread (and the game) down.
        }
    }


    // ---- format ----

    private static byte[] Serialize(List<KeyValuePair<string, Entry>> entries)
    {
        entries.Sort(ByKey); // stable output makes diffs of the file readable
        var text = new StringBuilder(64 + entries.Count * 32);
        text.Append(Header).Append('\n');
        foreach (KeyValuePair<string, Entry> pair in entries)
        {
            Entry e = pair.Value;
            text.Append(e.Kind switch { Kind.Int => 'i', Kind.Float => 'f', _ => 's' }).Append('\t');
            AppendEscaped(text, pair.Key);
            text.Append('\t');
            switch (e.Kind)
            {
                case Kind.Int:
                    text.Append(e.Bits.ToString(CultureInfo.InvariantCulture));
                    break;
                case Kind.Float:
                    AppendFloat(text, e.Bits);
                    break;
                default:
                    AppendEscaped(text, e.Text!);
                    break;
            }
            text.Append('\n');
        }

        string bodyText = text.ToString();
        int bodyLength = StrictUtf8.GetByteCount(bodyText);
        string endLine = $"end\t{entries.Count.ToString(CultureInfo.InvariantCulture)}\tsha256:";
        byte[] bytes = new byte[bodyLength + endLine.Length + 64 + 1];
        StrictUtf8.GetBytes(bodyText, bytes);
        byte[] hash = SHA256.HashData(bytes.AsSpan(0, bodyLength));
        Encoding.ASCII.GetBytes(endLine, bytes.AsSpan(bodyLength));
        Encoding.ASCII.GetBytes(Convert.ToHexStringLower(hash), bytes.AsSpan(bodyLength + endLine.Length));
        bytes[^1] = (byte)'\n';
        return bytes;
    }

    private static void AppendFloat(StringBuilder text, int bits)
    {
        float value = BitConverter.Int32BitsToSingle(bits);
        // Shortest round-trip text is exact for everything but NaN payloads, which keep their raw bits.
        if (float.IsNaN(value))
            text.Append("nan:").Append(bits.ToString("X8", CultureInfo.InvariantCulture));
        else
            text.Append(value.ToString("R", CultureInfo.InvariantCulture));
    }

    private static void AppendEscaped(StringBuilder text, string value)
    {
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            switch (c)
            {
                case '\\': text.Append("\\\\"); continue;
                case '\t': text.Append("\\t"); continue;
                case '\n': text.Append("\\n"); continue;
                case '\r': text.Append("\\r"); continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                text.Append(c).Append(value[i + 1]);
                i++;
            }
            else if (c < ' ' || c == '\u007f' || char.IsSurrogate(c))
            {
                text.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else
            {
                text.Append(c);
            }
        }
    }

    /// <summary>Fills <paramref name="into"/> from a file image; returns what is wrong with it, or null.</summary>
    private static string? Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        if (bytes.Length == 0)
            return "está vazio";
        ReadOnlySpan<byte> all = bytes;
        ReadOnlySpan<byte> header = Encoding.ASCII.GetBytes(Header + "\n");
        if (!all.StartsWith(header))
        {
            return all.StartsWith(Encoding.ASCII.GetBytes(HeaderPrefix)) && all.Length > header.Length
                ? "has an unsupported format version"
                : "does not start with the preference header";
        }
        if (all[^1] != (byte)'\n')
            return "está cortado (sem a linha final)";
        int endStart = all[..^1].LastIndexOf((byte)'\n') + 1;
        if (endStart < header.Length)
            return "está cortado (sem a linha final)";

        ReadOnlySpan<byte> body = all[..endStart];
        string endLine;
        string bodyText;
        try
        {
            endLine = StrictUtf8.GetString(all[endStart..^1]);
            bodyText = StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            return "contém bytes que não são UTF-8 válido";
        }

        string[] end = endLine.Split('\t');
        if (end.Length != 3 || end[0] != "end" || !end[2].StartsWith("sha256:", StringComparison.Ordinal)
            || !int.TryParse(end[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count))
            return "está cortado ou danificado (linha final errada)";
        string expected = Convert.ToHexStringLower(SHA256.HashData(body));
        if (!string.Equals(end[2]["sha256:".Length..], expected, StringComparison.Ordinal))
            return "não confere com a sua soma de verificação";

        string[] lines = bodyText.Split('\n');
        // lines[0] is the header, the last one is the empty tail after the final '\n'.
        for (int n = 1; n < lines.Length - 1; n++)
        {
            string? problem = ParseEntry(lines[n], into);
            if (problem is not null)
                return $"tem uma entrada inválida na linha {n + 1} ({problem})";
        }
        if (into.Count != count)
            return $"diz ter {count} entradas, mas tem {into.Count}";
        return null;
    }

    private static string? ParseEntry(string line, Dictionary<string, Entry> into)
    {
        string[] fields = line.Split('\t');
        if (fields.Length != 3 || fields[0].Length != 1)
            return "número de campos errado";
        string? key = Unescape(fields[1]);
        if (key is null)
            return "escape inválido na chave";
        Entry entry = default;
        switch (fields[0][0])
        {
            case 'i':
                if (!int.TryParse(fields[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out entry.Bits))
                    return "inteiro inválido";
                entry.Kind = Kind.Int;
                break;
            case 'f':
                if (!TryParseFloat(fields[2], out entry.Bits))
                    return "número decimal inválido";
                entry.Kind = Kind.Float;
                break;
            case 's':
                entry.Text = Unescape(fields[2]);
                if (entry.Text is null)
                    return "escape inválido no texto";
                entry.Kind = Kind.String;
                break;
            default:
                return "tipo desconhecido";
        }
        if (!into.TryAdd(key, entry))
            return "chave repetida";
        return null;
    }

    private static bool TryParseFloat(string text, out int bits)
    {
        if (text.StartsWith("nan:", StringComparison.Ordinal))
        {
            bits = 0;
            return text.Length == 12
                && int.TryParse(text.AsSpan(4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bits)
                && float.IsNaN(BitConverter.Int32BitsToSingle(bits));
        }
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && !float.IsNaN(value))
        {
            bits = BitConverter.SingleToInt32Bits(value);
            return true;
        }
        bits = 0;
        return false;
    }

    private static string? Unescape(string field)
    {
        if (field.AsSpan().IndexOfAnyInRange('\0', '\u001f') >= 0)
            return null;
        int slash = field.IndexOf('\\');
        if (slash < 0)
            return field;
        var text = new StringBuilder(field.Length);
        text.Append(field, 0, slash);
        for (int i = slash; i < field.Length; i++)
        {
            char c = field[i];
            if (c != '\\')
            {
                text.Append(c);
                continue;
            }
            if (++i >= field.Length)
                return null;
            switch (field[i])
            {
                case '\\': text.Append('\\'); break;
                case 't': text.Append('\t'); break;
                case 'n': text.Append('\n'); break;
                case 'r': text.Append('\r'); break;
                case 'u':
                    if (i + 4 >= field.Length)
                        return null;
                    if (!ushort.TryParse(field.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code))
                        return null;
                    text.Append((char)code);
                    i += 4;
                    break;
                default:
                    return null;
            }
        }
        return text.ToString();
    }
}
