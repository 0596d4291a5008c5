using System.Text;

namespace Garagem.Platform;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Error,
}

/// <summary>One line written to the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>The run's log: console, a file in the data folder and an in-memory buffer that tests read.</summary>
public sealed class GameLog : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly object _gate = new();
    private readonly StreamWriter? _file;
    private readonly bool _console;

    public GameLog(string? filePath, bool writeToConsole)
    {
        _console = writeToConsole;
        if (filePath is null)
            return;
        try
        {
            var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A log we cannot open must not stop the game.
            Console.Error.WriteLine($"log file unavailable: {ex.Message}");
        }
    }

    /// <summary>Every line written so far, oldest first (a copy).</summary>
    public IReadOnlyList<LogEntry> Lines
    {
        get
        {
            lock (_gate)
                return _entries.ToArray();
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            _entries.Add(new LogEntry(level, text));
            string line = level == LogLevel.Error ? "[erro] " + text : "[info] " + text;
            if (_console)
            {
                if (level == LogLevel.Error)
                    Console.Error.WriteLine(line);
                else
                    Console.Out.WriteLine(line);
            }
            _file?.WriteLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ") + line);
        }
    }

    /// <summary>Whether any line at this level contains the text.</summary>
    public bool Contains(LogLevel level, string text)
    {
        lock (_gate)
        {
            foreach (var e in _entries)
                if (e.Level == level && e.Text.Contains(text, StringComparison.Ordinal))
                    return true;
            return false;
        }
    }

    public void Dispose()
    {
        lock (_gate)
            _file?.Dispose();
    }
}

/// <summary>Static access to the current host's log, for scripts.</summary>
public static class Log
{
    public static void Info(string text) => Host.Current.Log.Info(text);

    public static void Error(string text) => Host.Current.Log.Error(text);
}
