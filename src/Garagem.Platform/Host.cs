using System.Globalization;
using Garagem.Platform.Preferences;
using Garagem.Platform.Rendering;
using Garagem.Platform.Services;
using Garagem.Platform.Systems;
using Garagem.Platform.Ui;
using Garagem.Platform.Web;

namespace Garagem.Platform;

/// <summary>
/// One run of the game: its objects, the phases of a step and the systems, with the clock, keyboard, main-thread
/// queue and scenes they run on. The log, the store and the outside libraries are composed by whoever starts the run
/// (<see cref="HostComposition"/>, the game's setup, the desktop). <see cref="Step"/> advances one frame; the desktop passes the real frame time, a test (through a headless
/// driver) the time it chooses. Scene state belongs to the host's main thread; other threads post to it.
/// </summary>
public sealed class Host : IDisposable
{
    /// <summary>File name of the preference store in the data folder.</summary>
    public const string PreferenceFileName = "progresso.prefs";

    /// <summary>File name of the log in the data folder.</summary>
    public const string LogFileName = "garagem.log";

    [ThreadStatic]
    private static Host? t_current;

    private readonly List<SceneObject> _objects = new();
    private readonly List<SceneObject> _roots = new();
    private readonly List<Script> _scripts = new();
    private readonly List<Script> _startQueue = new();
    private readonly List<Script> _deferred = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<SceneObject> _delayedDestroys = new();
    private readonly List<GameSystem> _systems = new();
    // Per phase, only the systems that override it: a system costs nothing in the phases it does not use.
    private GameSystem[] _inputSystems = Array.Empty<GameSystem>();
    private GameSystem[] _fixedSystems = Array.Empty<GameSystem>();
    private GameSystem[] _afterFixedSystems = Array.Empty<GameSystem>();
    private GameSystem[] _frameSystems = Array.Empty<GameSystem>();
    private GameSystem[] _mixSystems = Array.Empty<GameSystem>();
    private int _mainThreadId;
    private int _buildDepth;
    private long _creationCounter;
    private int _destroyedSinceCompaction;
    private bool _disposed;
    private readonly List<IDisposable> _owned = new();
    private UiSystem? _ui;
    private WebRequests? _web;

    /// <summary>
    /// A host for one run: its objects, phases and systems. The log and the preference store are made by whoever
    /// composes the run (<see cref="HostComposition.Create"/> makes the standard pair in the data folder) and are
    /// owned by the host from now on; the ad network and the consent library come from the options' services, or
    /// the run has none.
    /// </summary>
    public Host(HostOptions options, GameLog log, PreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(preferences);
        Options = options;
        Services = options.Services;
        Culture = options.Culture;
        Background = Services.Background ?? new ThreadPoolScheduler(Culture);
        CacheDirectory = Services.CacheDirectory ?? HostServices.DefaultCacheDirectory(
            Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        // A killed game's partial music copies; the cache folder is shared, so only dead processes' go.
        Audio.CacheCopy.RemoveLeftovers(CacheDirectory);
        Log = log;
        Preferences = preferences;
        Preferences.WriteGuard = CheckMainThread;
        Clock = new FrameClock();
        Keyboard = new Keyboard();
        MainThread = new MainThreadQueue();
        Context = new MainThreadContext(this, null, "main-thread queue");
        Scenes = new SceneDirector(this);
        Routines = new RoutineRunner(this);
        Assets = new AssetRegistry();
        Render = new RenderSettings { WriteGuard = CheckMainThread };
        Quality = new QualitySettings();
        Ads = Services.AdNetwork;
        Consent = Services.Consent;
        AttachToCurrentThread();
    }

    // What an await on the main thread resumes through outside an async hook: plain hooks, queued callbacks, routines.
    internal MainThreadContext Context { get; }

    /// <summary>The host the static facades talk to: the one whose main thread this is.</summary>
    public static Host Current => t_current ?? throw new InvalidOperationException(
        $"no game host runs on thread {Environment.CurrentManagedThreadId}: scene state belongs to the game's main thread; post work to it with Host.MainThread.Post");

    public HostOptions Options { get; }

    public string DataDirectory => Options.DataDirectory;

    public GameLog Log { get; }

    public PreferenceStore Preferences { get; }

    public FrameClock Clock { get; }

    /// <summary>The script whose hook or routine is running now, or null between them.</summary>
    public Script? RunningScript { get; internal set; }

    public Keyboard Keyboard { get; }

    public MainThreadQueue MainThread { get; }

    public SceneDirector Scenes { get; }

    public RoutineRunner Routines { get; }

    public AssetRegistry Assets { get; }

    /// <summary>The UI system (canvas, controls, pointer and focus), added on first use.</summary>
    public UiSystem Ui => _ui ??= GetSystem<UiSystem>();

    public RenderSettings Render { get; }

    /// <summary>Web and file requests, a system added on first use.</summary>
    public WebRequests Web => _web ??= GetSystem<WebRequests>();

    /// <summary>Quality level and shadows: global, kept across scenes (unlike <see cref="Render"/>).</summary>
    public QualitySettings Quality { get; }

    public HostServices Services { get; }

    /// <summary>The ad network client, or null in a run without ads; its callbacks come from its own thread.</summary>
    public IAdNetwork? Ads { get; }

    /// <summary>The consent library, or null in a run without ads; its callbacks come from its own thread.</summary>
    public IConsentLibrary? Consent { get; }

    /// <summary>
    /// Hands a service made for this run to the host, which closes it when it ends: after the progress is saved,
    /// before the log, the last handed over first.
    /// </summary>
    public T Own<T>(T service) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(service);
        _owned.Add(service);
        return service;
    }

    /// <summary>Where off-main-thread work runs.</summary>
    public IBackgroundScheduler Background { get; }

    /// <summary>Folder for throw-away files (the cached music copy and the like).</summary>
    public string CacheDirectory { get; }

    /// <summary>Wall-clock time (local and UTC) for what the game keeps across runs.</summary>
    public TimeProvider Time => Services.Time;

    /// <summary>Id of the managed thread that runs the frames.</summary>
    public int MainThreadId => _mainThreadId;

    /// <summary>True on the thread that runs the frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;


    public CultureInfo Culture { get; }

    /// <summary>Root objects of the scene (kept-alive ones included), in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Set when the game asked to close; the frontend ends its loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Every live object in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>
    /// Makes the calling thread the main thread: it alone may change scene state, and the static facades and the
    /// game's culture are bound on it. The desktop builds a host on a worker, then calls this from its frame loop's thread.
    /// A thread runs one host at a time: the last to attach (or step) is the one its facades see.
    /// </summary>
    public void AttachToCurrentThread()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        t_current = this;
        CultureScope.Apply(Culture);
    }

    /// <summary>Unbinds the calling thread from this host (a worker that only built it), so the facades there find no host.</summary>
    public void DetachFromCurrentThread()
    {
        if (t_current == this)
            t_current = null;
    }

    /// <summary>
    /// Throws unless called on the main thread; call names the operation for the message. Setters call it after
    /// their no-change exit, so the state scripts re-apply every frame costs no thread check.
    /// </summary>
    public void CheckMainThread(string call)
    {
        if (Environment.CurrentManagedThreadId != _mainThreadId)
            ThrowNotMainThread(call);
    }

    /// <summary>
    /// Throws unless the calling thread is some host's main thread: for state shared between hosts (content's
    /// materials), where no one host owns the object.
    /// </summary>
    public static void CheckOnAnyMainThread(string call)
    {
        if (t_current is null)
            throw new InvalidOperationException(
                $"{call} was called on thread {Environment.CurrentManagedThreadId}, which runs no game: scene state belongs to the game's main thread; " +
                "post the work with Host.MainThread.Post");
    }

    private void ThrowNotMainThread(string call) => throw new InvalidOperationException(
        $"{call} was called on thread {Environment.CurrentManagedThreadId}, but scene state belongs to the game's main thread " +
        $"(thread {_mainThreadId}): post the work with Host.MainThread.Post");

    // ---------------- systems ----------------

    /// <summary>Adds a system; it is called at each phase of every step from now on.</summary>
    public T AddSystem<T>(T system) where T : GameSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        system.Bind(this);
        int at = _systems.Count;
        while (at > 0 && _systems[at - 1].Order > system.Order)
            at--;
        _systems.Insert(at, system);
        _inputSystems = InPhase(nameof(GameSystem.OnInput));
        _fixedSystems = InPhase(nameof(GameSystem.OnFixedStep));
        _afterFixedSystems = InPhase(nameof(GameSystem.OnAfterFixedStep));
        _frameSystems = InPhase(nameof(GameSystem.OnFrame));
        _mixSystems = InPhase(nameof(GameSystem.OnMix));
        system.OnAdded();
        return system;
    }

    private GameSystem[] InPhase(string phase)
    {
        var list = new List<GameSystem>();
        foreach (var system in _systems)
        {
            var method = system.GetType().GetMethod(phase, System.Reflection.BindingFlags.Instance
                | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
            if (method is not null && method.DeclaringType != typeof(GameSystem))
                list.Add(system);
        }
        return list.ToArray();
    }

    /// <summary>The system of the kind, added on first use.</summary>
    public T GetSystem<T>() where T : GameSystem, new()
    {
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i] is T t)
                return t;
        return AddSystem(new T());
    }

    /// <summary>The system of the kind if one was added, else null.</summary>
    public T? FindSystem<T>() where T : GameSystem
    {
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i] is T t)
                return t;
        return null;
    }

    /// <summary>The systems in calling order.</summary>
    public IReadOnlyList<GameSystem> Systems => _systems;

    // ---------------- frame ----------------

    /// <summary>Advances one frame of the given length in seconds.</summary>
    public void Step(float frameSeconds)
    {
        if (_disposed)
            throw new ObjectDisposedException(nameof(Host));
        CheckMainThread("Host.Step");
        if (!(frameSeconds >= 0f) || float.IsInfinity(frameSeconds))
            frameSeconds = 0f;
        if (t_current != this)
            AttachToCurrentThread();
        float realSeconds = frameSeconds;
        frameSeconds *= Clock.TimeScale;
        Clock.RealFrameSeconds = realSeconds;
        Clock.FrameCount++;
        Clock.FrameSeconds = frameSeconds;
        Clock.GameSeconds += frameSeconds;

        // An await on this thread during the step comes back through the main-thread queue.
        var outerContext = EnterContext();
        try
        {
            RunPhases(frameSeconds, realSeconds);
        }
        finally
        {
            LeaveContext(outerContext);
        }
    }

    // The host's context for the main thread's own work (steps, builds, scene loads); the thread's previous one after.
    private SynchronizationContext? EnterContext()
    {
        var outer = SynchronizationContext.Current;
        if (outer != Context)
            SynchronizationContext.SetSynchronizationContext(Context);
        return outer;
    }

    private void LeaveContext(SynchronizationContext? outer)
    {
        if (outer != Context)
            SynchronizationContext.SetSynchronizationContext(outer);
    }

    private void RunPhases(float frameSeconds, float realSeconds)
    {
        // Phases in order: main-thread queue, input, first frames, fixed steps (scripts, physics, what follows
        // physics), frame updates, routines, destroys, scene swap, audio mix.
        MainThread.Drain(this);
        Keyboard.BeginFrame(Clock.FrameCount);
        foreach (var system in _inputSystems)
            system.OnInput();

        RunPendingFirstFrames();
        Clock.FixedAccumulator = MathF.Min(Clock.FixedAccumulator + frameSeconds, FrameClock.MaxFixedCatchUpSeconds);
        while (Clock.FixedAccumulator >= FrameClock.FixedStepSeconds)
        {
            Clock.FixedAccumulator -= FrameClock.FixedStepSeconds;
            Clock.FixedStepCount++;
            Clock.DrawEpoch++;
            Clock.InFixedStep = true;
            RunScripts(Script.Hook.FixedStep);
            foreach (var system in _fixedSystems)
                system.OnFixedStep(FrameClock.FixedStepSeconds);
            foreach (var system in _afterFixedSystems)
                system.OnAfterFixedStep(FrameClock.FixedStepSeconds);
            Clock.InFixedStep = false;
        }
        // What is drawn this frame lies this far from the last step towards the next one.
        Clock.InterpolationFraction = Math.Clamp(Clock.FixedAccumulator / FrameClock.FixedStepSeconds, 0f, 1f);
        Clock.DrawEpoch++;

        RunPendingFirstFrames();
        RunScripts(Script.Hook.Frame);
        foreach (var system in _frameSystems)
            system.OnFrame(frameSeconds);
        Routines.Resume();
        ApplyDestroys();
        Scenes.ApplyPending();
        CompactLists();
        Keyboard.EndFrame();
        foreach (var system in _mixSystems)
            system.OnMix(realSeconds);
    }

    internal void NotifySceneSwapped(string sceneName)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            try
            {
                _systems[i].OnSceneSwapped(sceneName);
            }
            catch (Exception ex)
            {
                ReportError(sceneName, _systems[i].GetType().Name + ".OnSceneSwapped", ex);
            }
        }
    }

    private void RunPendingFirstFrames()
    {
        // Scripts made during this pass (a spawned car's) get their first frame in the same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var s = _startQueue[i];
            s.QueuedForStart = false;
            if (s.Started || !s.IsActiveAndEnabled)
                continue;
            s.Started = true;
            s.RunHook(Script.Hook.FirstFrame);
        }
        _startQueue.Clear();
    }

    private void RunScripts(Script.Hook hook)
    {
        int count = _scripts.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _scripts[i];
            if (!s.Started || !s.IsActiveAndEnabled)
                continue;
            s.RunHook(hook);
        }
    }

    private void ApplyDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = Clock.GameSeconds;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var o = _delayedDestroys[i];
                if (o.IsDestroyed || now >= o.DestroyAt)
                {
                    _delayedDestroys.RemoveAt(i);
                    if (!o.IsDestroyed)
                        _destroyQueue.Add(o);
                }
            }
        }
        for (int i = 0; i < _destroyQueue.Count; i++)
            DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    internal void QueueDestroy(SceneObject obj, float delaySeconds)
    {
        CheckMainThread("SceneObject.Destroy");
        if (obj.IsDestroyed)
            return;
        if (delaySeconds > 0f)
        {
            obj.DestroyAt = Clock.GameSeconds + delaySeconds;
            _delayedDestroys.Add(obj);
            return;
        }
        if (obj.DestroyQueued)
            return;
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        if (obj.Transform.Parent is null)
            RemoveRoot(obj);
        obj.Transform.DetachForDestroy();
        obj.MarkDestroyed();
    }

    /// <summary>Destroys every object that is not kept alive (a scene change).</summary>
    internal void DestroySceneObjects()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            var r = _roots[i];
            if (r.KeptAlive)
                continue;
            _roots.RemoveAt(i);
            r.MarkDestroyed();
        }
        _destroyQueue.Clear();
        CompactLists();
    }

    private void CompactLists()
    {
        if (_destroyedSinceCompaction == 0)
            return;
        _destroyedSinceCompaction = 0;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _scripts.RemoveAll(static s => s.IsDestroyed);
    }

    // ---------------- objects and scripts ----------------

    internal long NextCreationIndex() => ++_creationCounter;

    internal void Register(SceneObject obj) => _objects.Add(obj);

    internal void Unregister(SceneObject obj) => _destroyedSinceCompaction++;

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    /// <summary>While a build is open, new scripts' creation and enable hooks wait until the whole tree exists.</summary>
    public BuildScope BeginBuild()
    {
        CheckMainThread("Host.BeginBuild");
        _buildDepth++;
        return new BuildScope(this);
    }

    internal void EndBuild()
    {
        if (--_buildDepth > 0)
            return;
        var outerContext = EnterContext();
        try
        {
            RunDeferredActivations();
        }
        finally
        {
            LeaveContext(outerContext);
        }
    }

    private void RunDeferredActivations()
    {
        // Hooks may add scripts (and open builds) of their own; keep going until none wait.
        for (int i = 0; i < _deferred.Count; i++)
        {
            var s = _deferred[i];
            s.Deferred = false;
            if (!s.IsDestroyed)
                Activate(s);
        }
        _deferred.Clear();
    }

    /// <summary>Closes a build opened with <see cref="BeginBuild"/>.</summary>
    public readonly struct BuildScope : IDisposable
    {
        private readonly Host _host;

        internal BuildScope(Host host) => _host = host;

        public void Dispose() => _host.EndBuild();
    }

    internal void OnScriptAdded(Script s)
    {
        _scripts.Add(s);
        if (_buildDepth > 0)
        {
            s.Deferred = true;
            _deferred.Add(s);
            return;
        }
        Activate(s);
    }

    private void Activate(Script s)
    {
        if (!s.Created)
        {
            if (!s.Owner.ActiveInHierarchy)
                return;
            s.Created = true;
            s.RunHook(Script.Hook.Created);
            if (s.IsDestroyed)
                return;
        }
        if (s.IsActiveAndEnabled && !s.EnabledHookDelivered)
        {
            s.EnabledHookDelivered = true;
            s.RunHook(Script.Hook.Enabled);
        }
        if (s.IsActiveAndEnabled && !s.Started && !s.QueuedForStart)
        {
            s.QueuedForStart = true;
            _startQueue.Add(s);
        }
    }

    internal void OnScriptActivityChanged(Script s)
    {
        if (s.Deferred)
            return;
        if (!s.Owner.ActiveInHierarchy)
            Routines.StopFor(s);
        if (s.IsActiveAndEnabled)
        {
            Activate(s);
            return;
        }
        if (s.EnabledHookDelivered)
        {
            s.EnabledHookDelivered = false;
            s.RunHook(Script.Hook.Disabled);
        }
    }

    internal void OnScriptDestroyed(Script s)
    {
        Routines.StopFor(s);
        if (s.Created)
            s.RunHook(Script.Hook.Destroyed);
    }

    internal void ReportScriptError(Script s, string hook, Exception ex) =>
        ReportError(s.Owner.Name, s.GetType().Name + "." + hook, ex);

    internal void ReportError(string objectName, string where, Exception ex)
    {
        var e = ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex;
        Log.Error($"{e.GetType().Name}: {ErrorText.Reason(e)} [{objectName} / {where}]");
    }

    // ---------------- finding ----------------

    /// <summary>Every live object carrying the tag, active or not, in creation order.</summary>
    public SceneObject[] FindWithTag(string tag)
    {
        int n = 0;
        for (int i = 0; i < _objects.Count; i++)
            if (!_objects[i].IsDestroyed && _objects[i].Tag == tag)
                n++;
        var result = new SceneObject[n];
        n = 0;
        for (int i = 0; i < _objects.Count; i++)
            if (!_objects[i].IsDestroyed && _objects[i].Tag == tag)
                result[n++] = _objects[i];
        return result;
    }

    /// <summary>The first active object with exactly this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name)
                return o;
        }
        return null;
    }

    /// <summary>The first script of the kind on an active object, or null.</summary>
    public T? FindScript<T>() where T : Script
    {
        for (int i = 0; i < _scripts.Count; i++)
            if (_scripts[i] is T t && !t.IsDestroyed && t.Owner.ActiveInHierarchy)
                return t;
        return null;
    }

    /// <summary>Every live script of the kind, active or not, in creation order.</summary>
    public List<T> FindScripts<T>() where T : Script
    {
        var list = new List<T>();
        for (int i = 0; i < _scripts.Count; i++)
            if (_scripts[i] is T t && !t.IsDestroyed)
                list.Add(t);
        return list;
    }

    /// <summary>Builds the named scene now, replacing the current one (start-up, tools and tests).</summary>
    public void LoadScene(string name)
    {
        var outerContext = EnterContext();
        try
        {
            Scenes.LoadImmediately(name);
        }
        finally
        {
            LeaveContext(outerContext);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        try
        {
            for (int i = 0; i < _systems.Count; i++)
            {
                try
                {
                    _systems[i].OnHostDisposed();
                }
                catch (Exception ex)
                {
                    ReportError("host", _systems[i].GetType().Name + ".OnHostDisposed", ex);
                }
            }
            Preferences.Dispose();
        }
        finally
        {
            for (int i = _owned.Count - 1; i >= 0; i--)
            {
                try
                {
                    _owned[i].Dispose();
                }
                catch (Exception ex)
                {
                    ReportError("host", _owned[i].GetType().Name + ".Dispose", ex);
                }
            }
            Log.Dispose();
            if (t_current == this)
                t_current = null;
        }
    }
}
