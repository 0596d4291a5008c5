using System.Globalization;
using System.Text;

namespace Garagem.Platform;

/// <summary>
/// The run's log: a bounded ring of recent lines that tests read, plus console and a size-capped file in the
/// data folder, both written by a background thread. Identical lines in a row reach console and file once,
/// followed by "… repetida N vezes" when the run of repeats ends. Logging never throws at its caller.
/// </summary>
public sealed class GameLog : IDisposable
{
    /// <summary>Lines kept in memory for <see cref="Lines"/> and <see cref="Contains"/>.</summary>
    public const int DefaultRingCapacity = 2048;

    /// <summary>Size at which garagem.log is moved to garagem.log.1 and started afresh.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    /// <summary>Lines waiting for the writer; past this they are dropped and counted, so a stuck disk cannot grow memory.</summary>
    internal const int QueueCapacity = 4096;

    private static readonly TimeSpan FileRetryDelay = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan DisposeWait = TimeSpan.FromSeconds(2);
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly struct Pending(LogLevel level, string text, DateTimeOffset time)
    {
        public readonly LogLevel Level = level;
        public readonly string Text = text;
        public readonly DateTimeOffset Time = time;
    }

    private readonly object _gate = new();
    private readonly TimeProvider _time;
    private readonly string? _filePath;
    private readonly long _maxFileBytes;
    private readonly bool _console;
    private readonly TextWriter? _out;
    private readonly TextWriter? _err;
    private readonly Thread? _writer;

    // Guarded by _gate.
    private readonly LogEntry[] _ring;
    private int _ringStart;
    private int _ringCount;
    private readonly Pending[] _queue = new Pending[QueueCapacity];
    private int _queueStart;
    private int _queueCount;
    private long _queued;
    private long _handled;
    private long _dropped;
    private bool _hasLast;
    private LogLevel _lastLevel;
    private string _lastText = "";
    private int _repeats;
    private bool _stopping;
    private bool _disposed;

    // Writer thread only.
    private readonly Pending[] _batch = new Pending[256];
    private readonly StringBuilder _line = new(256);
    private byte[] _bytes = new byte[16 * 1024];
    private FileStream? _file;
    private long _fileBytes;
    private bool _fileFailing;
    private long _fileRetryAt;
    private long _linesLost;

    public GameLog(string? filePath, bool writeToConsole, TimeProvider? time = null)
        : this(filePath, writeToConsole, time, DefaultMaxFileBytes, DefaultRingCapacity, null, null)
    {
    }

    /// <summary>Full set-up; tests pass small limits and their own writers in place of the console.</summary>
    internal GameLog(string? filePath, bool writeToConsole, TimeProvider? time, long maxFileBytes, int ringCapacity,
        TextWriter? consoleOut, TextWriter? consoleError)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1L);
        ArgumentOutOfRangeException.ThrowIfLessThan(ringCapacity, 1);
        _time = time ?? TimeProvider.System;
        _filePath = filePath is null ? null : Path.GetFullPath(filePath);
        _maxFileBytes = maxFileBytes;
        _console = writeToConsole;
        _out = consoleOut;
        _err = consoleError;
        _ring = new LogEntry[ringCapacity];
        if (_filePath is null && !_console)
            return;
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Garagem log writer" };
        _writer.Start();
    }

    /// <summary>Path of the log file, or null when the log keeps to memory and console.</summary>
    public string? FilePath => _filePath;

    /// <summary>The most recent lines, oldest first (a copy). Repeats are all here; only console and file collapse them.</summary>
    public IReadOnlyList<LogEntry> Lines
    {
        get
        {
            lock (_gate)
            {
                var copy = new LogEntry[_ringCount];
                for (int i = 0; i < _ringCount; i++)
                    copy[i] = _ring[(_ringStart + i) % _ring.Length];
                return copy;
            }
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        text ??= "";
        try
        {
            DateTimeOffset now = _time.GetLocalNow();
            lock (_gate)
            {
                AddToRing(new LogEntry(level, text));
                if (_writer is null || _disposed)
                    return;
                if (_hasLast && level == _lastLevel && string.Equals(text, _lastText, StringComparison.Ordinal))
                {
                    _repeats++;
                    return;
                }
                EndRepeatRun(now);
                _hasLast = true;
                _lastLevel = level;
                _lastText = text;
                Enqueue(new Pending(level, text, now));
            }
        }
        catch (Exception)
        {
            // A log that cannot log must not become the caller's problem.
        }
    }

    /// <summary>Whether any line at this level in memory contains the text.</summary>
    public bool Contains(LogLevel level, string text)
    {
        lock (_gate)
        {
            for (int i = 0; i < _ringCount; i++)
            {
                ref readonly LogEntry e = ref _ring[(_ringStart + i) % _ring.Length];
                if (e.Level == level && e.Text.Contains(text, StringComparison.Ordinal))
                    return true;
            }
            return false;
        }
    }

    /// <summary>Waits until every line logged so far has reached console and file (or was dropped); false on timeout.</summary>
    public bool Flush(TimeSpan timeout)
    {
        // Real time on purpose: this waits for a thread, and a test's clock may stand still.
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            long target = _queued;
            while (_handled < target && _writer is { IsAlive: true })
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                    return false;
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
            }
            return _handled >= target;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            EndRepeatRun(_time.GetLocalNow());
            _disposed = true;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        // A disk that hangs must not hold the exit; the thread is a background one.
        if (_writer is not null && !_writer.Join(DisposeWait))
            return;
        CloseFile();
    }

    // Caller holds _gate.
    private void AddToRing(LogEntry entry)
    {
        if (_ringCount < _ring.Length)
        {
            _ring[(_ringStart + _ringCount) % _ring.Length] = entry;
            _ringCount++;
            return;
        }
        _ring[_ringStart] = entry;
        _ringStart = (_ringStart + 1) % _ring.Length;
    }

    // Caller holds _gate.
    private void EndRepeatRun(DateTimeOffset now)
    {
        if (_repeats == 0)
            return;
        string summary = string.Create(CultureInfo.InvariantCulture, $"… repetida {_repeats} vezes");
        _repeats = 0;
        Enqueue(new Pending(_lastLevel, summary, now));
    }

    // Caller holds _gate.
    private void Enqueue(in Pending line)
    {
        if (_queueCount == _queue.Length)
        {
            _dropped++;
            return;
        }
        _queue[(_queueStart + _queueCount) % _queue.Length] = line;
        _queueCount++;
        _queued++;
        if (_queueCount == 1)
            Monitor.PulseAll(_gate);
    }

    private void WriterLoop()
    {
        while (true)
        {
            int n;
            long dropped;
            lock (_gate)
            {
                while (_queueCount == 0 && _dropped == 0 && !_stopping)
                    Monitor.Wait(_gate);
                if (_queueCount == 0 && _dropped == 0 && _stopping)
                    return;
                n = Math.Min(_queueCount, _batch.Length);
                for (int i = 0; i < n; i++)
                {
                    _batch[i] = _queue[_queueStart];
                    _queue[_queueStart] = default;
                    _queueStart = (_queueStart + 1) % _queue.Length;
                }
                _queueCount -= n;
                dropped = _dropped;
                _dropped = 0;
            }

            try
            {
                WriteBatch(n, dropped);
            }
            catch (Exception)
            {
                // Nothing here may end the thread: the next batch tries again.
            }

            lock (_gate)
            {
                _handled += n;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void WriteBatch(int n, long dropped)
    {
        int length = 0;
        if (dropped > 0)
        {
            var notice = new Pending(LogLevel.Error,
                string.Create(CultureInfo.InvariantCulture, $"… {dropped} linhas do log descartadas (gravação atrasada)"), _time.GetLocalNow());
            length = AppendLine(notice, length);
            ToConsole(notice);
        }
        for (int i = 0; i < n; i++)
        {
            length = AppendLine(_batch[i], length);
            ToConsole(_batch[i]);
            _batch[i] = default;
        }
        if (_filePath is not null && length > 0)
            ToFile(n + (dropped > 0 ? 1 : 0), length);
    }

    private static string Prefix(LogLevel level) => level == LogLevel.Error ? "[erro] " : "[info] ";

    private void ToConsole(in Pending line)
    {
        if (!_console)
            return;
        try
        {
            TextWriter writer = line.Level == LogLevel.Error ? _err ?? Console.Error : _out ?? Console.Out;
            writer.WriteLine(Prefix(line.Level) + line.Text);
        }
        catch (Exception)
        {
            // A closed console is not worth stopping the file for.
        }
    }

    // Formats one file line (local time, invariant culture) into _bytes at the offset; returns the new length.
    private int AppendLine(in Pending line, int offset)
    {
        _line.Clear();
        _line.Append(line.Time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
            .Append(' ').Append(Prefix(line.Level)).Append(line.Text).Append('\n');
        int need = Utf8.GetMaxByteCount(_line.Length);
        if (offset + need > _bytes.Length)
            Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, offset + need));
        foreach (ReadOnlyMemory<char> chunk in _line.GetChunks())
            offset += Utf8.GetBytes(chunk.Span, _bytes.AsSpan(offset));
        return offset;
    }

    private void ToFile(int lines, int length)
    {
        if (_fileFailing && _time.GetTimestamp() < _fileRetryAt)
        {
            _linesLost += lines;
            return;
        }
        try
        {
            if (_file is null)
            {
                _file = Files.SafeFile.OpenAppend(_filePath!);
                _fileBytes = _file.Length;
            }
            // Rotation happens between lines, so no line is split across the two files.
            int chunkStart = 0;
            int pos = 0;
            while (pos < length)
            {
                int nl = Array.IndexOf(_bytes, (byte)'\n', pos, length - pos);
                int next = nl < 0 ? length : nl + 1;
                int chunk = pos - chunkStart;
                if (_fileBytes + chunk > 0 && _fileBytes + chunk + (next - pos) > _maxFileBytes)
                {
                    _file!.Write(_bytes, chunkStart, chunk);
                    Rotate();
                    chunkStart = pos;
                }
                pos = next;
            }
            _file!.Write(_bytes, chunkStart, length - chunkStart);
            _fileBytes += length - chunkStart;
            // Only a write that landed counts as recovered: opening alone succeeds on a full disk.
            if (_fileFailing)
            {
                _fileFailing = false;
                Notice(string.Create(CultureInfo.InvariantCulture,
                    $"Garagem: o log voltou a ser gravado em '{_filePath}' ({_linesLost} linhas perdidas)."));
                _linesLost = 0;
            }
        }
        catch (Exception ex)
        {
            CloseFile();
            _linesLost += lines;
            _fileRetryAt = _time.GetTimestamp() + (long)(FileRetryDelay.TotalSeconds * _time.TimestampFrequency);
            if (!_fileFailing)
            {
                _fileFailing = true;
                Notice($"Garagem: não foi possível gravar o log em '{_filePath}' ({ErrorText.Reason(ex)}); o jogo continua sem ele.");
            }
        }
    }

    private void Rotate()
    {
        CloseFile();
        File.Move(_filePath!, _filePath + ".1", overwrite: true);
        _file = Files.SafeFile.OpenAppend(_filePath!);
        _fileBytes = _file.Length;
    }

    private void CloseFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception)
        {
            // Unbuffered: nothing is lost by a failed close.
        }
        _file = null;
    }

    // Said on the console even when the log itself is not echoed there: the player may have no other way to know.
    private void Notice(string text)
    {
        try
        {
            (_err ?? Console.Error).WriteLine(text);
        }
        catch (Exception)
        {
        }
    }
}
