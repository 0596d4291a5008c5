namespace Garagem.Platform;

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
            _host.Log.Error($"Falha ao preparar a cena '{name}': {ex.GetType().Name}: {ErrorText.Reason(ex)}");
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
            _host.Log.Error($"Falha ao preparar a cena '{op.SceneName}': {ex.GetType().Name}: {ErrorText.Reason(ex)}");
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
                _host.Log.Error($"Falha ao montar a cena '{def.Name}': {ex.GetType().Name}: {ErrorText.Reason(ex)}");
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
                _host.Log.Error($"{ex.GetType().Name}: {ErrorText.Reason(ex)} [cena carregada]");
            }
        }
    }
}
