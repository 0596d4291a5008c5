using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace Garagem.Platform;

/// <summary>
/// Writes down an unhandled exception on any thread before the process ends: progress saved first (if the store can
/// still write), then <c>crash-&lt;date&gt;.txt</c> beside the log with the stack, the game, OS and .NET versions and
/// the last log lines, and a mark that makes the next start say so once (<see cref="TakeNotice"/>).
/// </summary>
public sealed class CrashCapture : IDisposable
{
    /// <summary>Log lines a crash file keeps.</summary>
    public const int LogLines = 200;

    /// <summary>The one line the next start shows, before the crash file's path.</summary>
    public const string NoticeText = "O jogo fechou inesperadamente da última vez; detalhes em ";

    /// <summary>File in the data folder naming the crash file not yet reported to the player.</summary>
    public const string PendingFileName = "crash-pendente";

    private readonly string _dataDirectory;
    private readonly TimeProvider _time;
    private volatile Host? _host;
    private int _written;
    private bool _installed;

    public CrashCapture(string dataDirectory, TimeProvider? time = null)
    {
        _dataDirectory = Path.GetFullPath(dataDirectory);
        _time = time ?? TimeProvider.System;
    }

    /// <summary>Path of the crash file written in this process, once there is one.</summary>
    public string? WrittenPath { get; private set; }

    /// <summary>Listens for unhandled exceptions of the whole process from now on.</summary>
    public CrashCapture Install()
    {
        if (!_installed)
        {
            AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
            _installed = true;
        }
        return this;
    }

    /// <summary>The run whose progress is saved and whose log lines are kept (null before it exists or after it ends).</summary>
    public void Attach(Host? host) => _host = host;

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs e) =>
        Write(e.ExceptionObject as Exception ?? new InvalidOperationException("unhandled non-exception: " + e.ExceptionObject));

    /// <summary>Saves progress and writes the crash file (once per process); returns its path, or null if it could not be written.</summary>
    public string? Write(Exception exception)
    {
        if (Interlocked.Exchange(ref _written, 1) != 0)
            return WrittenPath;
        var host = _host;
        string saved = SaveProgress(host);
        try
        {
            Directory.CreateDirectory(_dataDirectory);
            var now = _time.GetLocalNow();
            string path = FreePath(now);
            File.WriteAllText(path, Describe(exception, now, saved, host), new UTF8Encoding(false));
            WrittenPath = path;
            File.WriteAllText(Path.Combine(_dataDirectory, PendingFileName), Path.GetFileName(path), new UTF8Encoding(false));
            Console.Error.WriteLine("Garagem: o jogo falhou; detalhes em " + path);
            if (host is not null)
            {
                host.Log.Error($"{exception.GetType().Name}: {exception.Message} [falha sem tratamento; detalhes em {path}]");
                host.Log.Flush(TimeSpan.FromSeconds(1));
            }
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Garagem: o jogo falhou e o relatório não pôde ser gravado: " + ex.Message);
            Console.Error.WriteLine(exception);
            return null;
        }
    }

    // Progress first: it matters more to the player than the report does.
    private static string SaveProgress(Host? host)
    {
        if (host is null)
            return "no run yet";
        try
        {
            return host.Preferences.SaveFromCrash() ? "saved" : "could not be saved: " + host.Preferences.SaveFailure;
        }
        catch (Exception ex)
        {
            return "could not be saved: " + ex.GetType().Name + ": " + ex.Message;
        }
    }

    private string FreePath(DateTimeOffset now)
    {
        string stamp = now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        string path = Path.Combine(_dataDirectory, $"crash-{stamp}.txt");
        for (int i = 2; File.Exists(path); i++)
            path = Path.Combine(_dataDirectory, $"crash-{stamp}-{i}.txt");
        return path;
    }

    private static string Describe(Exception exception, DateTimeOffset now, string saved, Host? host)
    {
        var text = new StringBuilder();
        text.Append("Garagem crash report\n");
        text.Append("time: ").Append(now.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)).Append('\n');
        text.Append("game: ").Append(GameVersion()).Append('\n');
        text.Append("os: ").Append(RuntimeInformation.OSDescription).Append(" (").Append(RuntimeInformation.OSArchitecture).Append(")\n");
        text.Append(".net: ").Append(RuntimeInformation.FrameworkDescription).Append('\n');
        text.Append("thread: ").Append(Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture));
        if (Thread.CurrentThread.Name is { } name)
            text.Append(" (").Append(name).Append(')');
        text.Append('\n');
        if (host is not null)
            text.Append("scene: ").Append(host.Scenes.ActiveScene).Append('\n');
        text.Append("progress: ").Append(saved).Append("\n\n");
        text.Append(exception.ToString().ReplaceLineEndings("\n")).Append("\n\n");
        if (host is null)
            return text.ToString();
        var lines = host.Log.Lines;
        int from = Math.Max(0, lines.Count - LogLines);
        text.Append("last ").Append((lines.Count - from).ToString(CultureInfo.InvariantCulture)).Append(" log lines:\n");
        for (int i = from; i < lines.Count; i++)
            text.Append(lines[i].Level == LogLevel.Error ? "[error] " : "[info] ").Append(lines[i].Text.ReplaceLineEndings(" ")).Append('\n');
        return text.ToString();
    }

    /// <summary>The game's version: the informational version of the program that runs.</summary>
    public static string GameVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(CrashCapture).Assembly;
        var name = assembly.GetName();
        string? info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return $"{name.Name} {info ?? name.Version?.ToString() ?? "?"}";
    }

    /// <summary>
    /// The line to show once after a crash ("O jogo fechou inesperadamente…" with the crash file's path), or null; the
    /// mark is removed, so the next start says nothing.
    /// </summary>
    public static string? TakeNotice(string dataDirectory)
    {
        string pending = Path.Combine(dataDirectory, PendingFileName);
        try
        {
            if (!File.Exists(pending))
                return null;
            string name = System.Text.Encoding.UTF8.GetString(Files.SafeFile.ReadAll(pending, 4096)).Trim();
            File.Delete(pending);
            if (name.Length == 0 || name.Contains('/') || name.Contains('\\'))
                return null;
            return NoticeText + Path.Combine(Path.GetFullPath(dataDirectory), name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (_installed)
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        _installed = false;
        _host = null;
    }
}
