using System.Globalization;
using Garagem.Platform;

namespace Garagem.Tests.TestSupport;

/// <summary>
/// A headless run on a temporary data folder. <see cref="Restart"/> ends the run and starts a new one on the same
/// folder, the way quitting and starting the game again does. Disposing removes the folder.
/// </summary>
public sealed class TestWorld : IDisposable
{
    private readonly bool _game;
    private readonly string? _startScene;
    private readonly CultureInfo _culture;

    private TestWorld(bool game, string? startScene, CultureInfo? culture)
    {
        _game = game;
        _startScene = startScene;
        _culture = culture ?? CultureInfo.GetCultureInfo("pt-BR");
        DataDirectory = Path.Combine(Path.GetTempPath(), "garagem-tests", Guid.NewGuid().ToString("N"));
        Host = Open();
    }

    /// <summary>A bare host: no scenes, fresh game statics; build objects in code.</summary>
    public static TestWorld Empty(CultureInfo? culture = null) => new(false, null, culture);

    /// <summary>The real game: every scene registered and the given (or the boot) scene loaded.</summary>
    public static TestWorld Game(string? startScene = null, CultureInfo? culture = null) => new(true, startScene, culture);

    public string DataDirectory { get; }

    public Host Host { get; private set; }

    public PreferenceStore Prefs => Host.Preferences;

    /// <summary>Ends this run (saving progress as the game does on exit) and starts a new one on the same folder.</summary>
    public Host Restart()
    {
        Host.Dispose();
        Host = Open();
        return Host;
    }

    private Host Open()
    {
        var options = new HostOptions { DataDirectory = DataDirectory, Culture = _culture };
        if (_game)
            return GameSetup.CreateHost(options, _startScene);
        GameState.ResetForNewRun();
        return new Host(options);
    }

    /// <summary>Adds an object with a script; the script's hooks run after configure has set its fields.</summary>
    public T Add<T>(string name = "Objeto", Action<T>? configure = null, SceneObject? parent = null) where T : Script, new()
    {
        T script = null!;
        Host.Build(() =>
        {
            var obj = new SceneObject(Host, name, parent);
            script = obj.AddComponent<T>();
            configure?.Invoke(script);
        });
        return script;
    }

    public SceneObject Object(string name = "Objeto", SceneObject? parent = null) => new(Host, name, parent);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
