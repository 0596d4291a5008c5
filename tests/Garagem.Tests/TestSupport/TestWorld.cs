using System.Globalization;
using Garagem.Platform;
using Garagem.Platform.Headless;
using Garagem.Platform.Services;

namespace Garagem.Tests.TestSupport;

/// <summary>
/// A headless run on a temporary data folder, driven by a <see cref="HeadlessDriver"/>. Background work (scene
/// preparation, downloads) goes through a stepped scheduler: it runs one frame after it was scheduled, on the
/// test's thread, unless the world was made with real threads. <see cref="Restart"/> ends the run and starts a new one on the same
/// folder, the way quitting and starting the game again does. Disposing removes the folder.
/// </summary>
public sealed class TestWorld : IDisposable
{
    private readonly bool _game;
    private readonly string? _startScene;
    private readonly CultureInfo _culture;
    private readonly bool _realThreads;

    private TestWorld(bool game, string? startScene, CultureInfo? culture, bool realThreads, TimeProvider? time)
    {
        _game = game;
        _startScene = startScene;
        _culture = culture ?? CultureInfo.GetCultureInfo("pt-BR");
        _realThreads = realThreads;
        Time = time ?? TimeProvider.System;
        DataDirectory = Path.Combine(Path.GetTempPath(), "garagem-tests", Guid.NewGuid().ToString("N"));
        CacheDirectory = Path.Combine(DataDirectory, "cache");
        Host = Open();
        Driver = new HeadlessDriver(Host);
    }

    /// <summary>A bare host: no scenes, fresh game statics; build objects in code.</summary>
    public static TestWorld Empty(CultureInfo? culture = null, bool realThreads = false, TimeProvider? time = null) =>
        new(false, null, culture, realThreads, time);

    /// <summary>The real game: every scene registered and the given (or the boot) scene loaded.</summary>
    public static TestWorld Game(string? startScene = null, CultureInfo? culture = null, bool realThreads = false, TimeProvider? time = null) =>
        new(true, startScene, culture, realThreads, time);

    /// <summary>Steps the host: frames, keys, clicks, typing.</summary>
    public HeadlessDriver Driver { get; private set; }

    /// <summary>The wall clock every run of this world reads.</summary>
    public TimeProvider Time { get; }

    public string CacheDirectory { get; }

    /// <summary>Whether the game sees a network; set it to play offline.</summary>
    public FixedReachability Network { get; } = new();

    public string DataDirectory { get; }

    public Host Host { get; private set; }

    public PreferenceStore Prefs => Host.Preferences;

    /// <summary>Ends this run (saving progress as the game does on exit) and starts a new one on the same folder.</summary>
    public Host Restart()
    {
        Host.Dispose();
        Host = Open();
        Driver = new HeadlessDriver(Host);
        return Host;
    }

    private Host Open()
    {
        var options = new HostOptions
        {
            DataDirectory = DataDirectory,
            Culture = _culture,
            Services = new HostServices
            {
                Time = Time,
                Background = _realThreads ? null : new SteppedScheduler(framesToComplete: 1),
                CacheDirectory = CacheDirectory,
                Reachability = Network,
            },
        };
        if (_game)
            return GameSetup.CreateHost(options, _startScene);
        GameState.ResetForNewRun();
        return new Host(options);
    }

    /// <summary>Adds an object with a script; the script's hooks run after configure has set its fields.</summary>
    public T Add<T>(string name = "Objeto", Action<T>? configure = null, SceneObject? parent = null) where T : Script, new()
    {
        T script = null!;
        Driver.Build(() =>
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
