namespace Garagem.Platform;

/// <summary>Heavy, thread-safe preparation of a scene's content (meshes, textures); reports 0..1.</summary>
public delegate void ScenePrepare(Action<float> reportProgress);

/// <summary>A scene registered by name: optional off-thread preparation, then the main-thread build.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<Host> build, ScenePrepare? prepare = null)
    {
        Name = name;
        Build = build;
        Prepare = prepare;
    }

    public string Name { get; }

    /// <summary>Creates the scene's objects on the main thread.</summary>
    public Action<Host> Build { get; }

    /// <summary>Work done before the build: off the main thread for asynchronous loads, inline otherwise.</summary>
    public ScenePrepare? Prepare { get; }
}

/// <summary>An asynchronous scene load: real progress from the preparation, done once the scene has replaced the old one.</summary>
public sealed class SceneLoadOperation : IWaitable
{
    private float _prepareProgress;

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 to 1. Preparation maps onto 0..0.9; the swap itself is the last step.</summary>
    public float Progress => IsDone && !Failed ? 1f : Math.Min(Volatile.Read(ref _prepareProgress), 1f) * 0.9f;

    public bool IsDone { get; internal set; }

    /// <summary>True when the load could not happen (unknown scene, failed preparation).</summary>
    public bool Failed { get; internal set; }

    internal volatile bool Prepared;

    /// <summary>Set by the preparation when it threw.</summary>
    internal volatile Exception? PrepareError;

    /// <summary>
    /// Whether the prepared scene may replace the current one. Cleared, the load prepares and then waits (at 0.9) until
    /// it is set again, so a loading screen can stay up a short minimum without delaying the work.
    /// </summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>True when a later load replaced this one before it finished.</summary>
    public bool Superseded { get; internal set; }

    internal void Report(float fraction) => Volatile.Write(ref _prepareProgress, Math.Clamp(fraction, 0f, 1f));
}

/// <summary>Scenes by name: the registry, the active scene, loads now or asynchronously, the loaded notification.</summary>
public sealed class SceneDirector
{
    private readonly Host _host;
    private readonly Dictionary<string, SceneDefinition> _scenes = new(StringComparer.Ordinal);
    private string? _pendingNow;
    private SceneLoadOperation? _pendingAsync;

    internal SceneDirector(Host host) => _host = host;

    /// <summary>Name of the scene now shown ("" before the first load).</summary>
    public string ActiveScene { get; private set; } = "";

    /// <summary>Raised after each load with the new scene's name.</summary>
    public event Action<string>? Loaded;

    public void Register(SceneDefinition scene) => _scenes[scene.Name] = scene;

    /// <summary>Replaces the current scene at the end of this frame. An unknown name is logged and changes nothing.</summary>
    public void Load(string name)
    {
        _host.CheckMainThread("Scene.Load");
        if (!_scenes.ContainsKey(name ?? ""))
        {
            _host.Log.Error($"Cena '{name}' não encontrada: não está registrada");
            return;
        }
        _pendingNow = name;
    }

    /// <summary>
    /// Starts preparing a scene in the background; it replaces the current scene once prepared. A later load
    /// supersedes one still under way: that one then reports done, failed and superseded, never left hanging.
    /// </summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        _host.CheckMainThread("Scene.LoadAsync");
        var op = new SceneLoadOperation(name ?? "");
        if (!_scenes.TryGetValue(name ?? "", out var def))
        {
            _host.Log.Error($"Cena '{name}' não encontrada: não está registrada");
            op.IsDone = true;
            op.Failed = true;
            return op;
        }
        if (def.Prepare is null)
        {
            op.Report(1f);
            op.Prepared = true;
        }
        else
        {
            var prepare = def.Prepare;
            _host.Background.Schedule(() =>
            {
                try
                {
                    prepare(op.Report);
                    op.Report(1f);
                    op.Prepared = true;
                }
                catch (Exception ex)
                {
                    op.PrepareError = ex;
                }
            });
        }
        Supersede();
        _pendingAsync = op;
        return op;
    }

    /// <summary>Builds the named scene now, replacing the current one (used by the host at start-up and by tests).</summary>
    internal void LoadImmediately(string name)
    {
        if (!_scenes.TryGetValue(name, out var def))
        {
            _host.Log.Error($"Cena '{name}' não encontrada: não está registrada");
            return;
        }
        try
        {
            def.Prepare?.Invoke(static _ => { });
        }
        catch (Exception ex)
        {
            _host.Log.Error($"Falha ao preparar a cena '{name}': {ex.GetType().Name}: {ex.Message}");
            return;
        }
        Swap(def);
    }

    /// <summary>End-of-frame: performs a due scene change.</summary>
    internal void ApplyPending()
    {
        if (_pendingNow is not null)
        {
            var name = _pendingNow;
            _pendingNow = null;
            // An immediate load supersedes a background one still preparing.
            Supersede();
            LoadImmediately(name);
            return;
        }
        var op = _pendingAsync;
        if (op is null)
            return;
        if (op.PrepareError is { } ex)
        {
            _pendingAsync = null;
            op.IsDone = true;
            op.Failed = true;
            _host.Log.Error($"Falha ao preparar a cena '{op.SceneName}': {ex.GetType().Name}: {ex.Message}");
            return;
        }
        if (!op.Prepared || !op.AllowActivation)
            return;
        _pendingAsync = null;
        Swap(_scenes[op.SceneName]);
        op.IsDone = true;
    }

    private void Supersede()
    {
        var old = _pendingAsync;
        if (old is null)
            return;
        _pendingAsync = null;
        old.Superseded = true;
        old.Failed = true;
        old.IsDone = true;
        _host.Log.Info($"Carregamento de '{old.SceneName}' substituído por outro");
    }

    private void Swap(SceneDefinition def)
    {
        _host.DestroySceneObjects();
        _host.Render.Reset();
        ActiveScene = def.Name;
        using (_host.BeginBuild())
        {
            try
            {
                def.Build(_host);
            }
            catch (Exception ex)
            {
                _host.Log.Error($"Falha ao montar a cena '{def.Name}': {ex.GetType().Name}: {ex.Message}");
            }
        }
        _host.NotifySceneSwapped(def.Name);
        var handlers = Loaded;
        if (handlers is null)
            return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string>)d)(def.Name);
            }
            catch (Exception ex)
            {
                _host.Log.Error($"{ex.GetType().Name}: {ex.Message} [scene-loaded]");
            }
        }
    }
}

/// <summary>Static access to the current host's scenes, for scripts.</summary>
public static class Scene
{
    public static string Active => Host.Current.Scenes.ActiveScene;

    public static void Load(string name) => Host.Current.Scenes.Load(name);

    public static SceneLoadOperation LoadAsync(string name) => Host.Current.Scenes.LoadAsync(name);

    public static event Action<string>? Loaded
    {
        add => Host.Current.Scenes.Loaded += value;
        remove => Host.Current.Scenes.Loaded -= value;
    }
}
