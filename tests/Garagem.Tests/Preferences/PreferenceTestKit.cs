using Garagem.Platform.Preferences;

namespace Garagem.Tests.Preferences;

/// <summary>A throwaway folder under the temp dir, removed on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "garagem-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Names(string pattern) =>
        Directory.GetFiles(Path, pattern).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects error lines; the writer thread may add to it too.</summary>
internal sealed class ErrorLog
{
    private readonly List<string> _lines = new();

    public void Add(string line)
    {
        lock (_lines)
            _lines.Add(line);
    }

    public string[] Lines
    {
        get
        {
            lock (_lines)
                return _lines.ToArray();
        }
    }
}

internal static class PrefsKit
{
    /// <summary>Long enough that only Save/Dispose write during a test.</summary>
    public static readonly TimeSpan NoBackgroundFlush = TimeSpan.FromHours(1);

    /// <summary>Opens a store that only reads unless the test writes to it.</summary>
    public static PreferenceStore Open(string path, ErrorLog log) => new(path, log.Add, NoBackgroundFlush);

    /// <summary>Reopens the file in a fresh store and asserts it loaded without complaint.</summary>
    public static PreferenceStore Reopen(string path)
    {
        var log = new ErrorLog();
        var store = Open(path, log);
        Assert.Empty(log.Lines);
        return store;
    }

    public static uint Bits(float value) => (uint)BitConverter.SingleToInt32Bits(value);

    public static float FromBits(uint bits) => BitConverter.Int32BitsToSingle((int)bits);
}
