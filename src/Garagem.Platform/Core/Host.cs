using System.Globalization;
using Garagem.Platform.Ui;

namespace Garagem.Platform;

/// <summary>How a host is set up.</summary>
public sealed class HostOptions
{
    /// <summary>Folder of the preference file and the log.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Culture for currency and number texts (pt-BR unless overridden).</summary>
    public CultureInfo Culture { get; init; } = CultureInfo.GetCultureInfo("pt-BR");

    public bool LogToConsole { get; init; }

    /// <summary>How long changed preferences may wait before the background write (default 0.1 s).</summary>
    public TimeSpan? PreferenceFlushDelay { get; init; }

    /// <summary>Seed of the game-logic random generator.</summary>
    public int Seed { get; init; } = 12345;
}

/// <summary>
/// One run of the game: scenes, clock, keyboard, preference store, log, main-thread queue, UI.
/// <see cref="Step"/> advances one frame; the desktop passes the real frame time, a test the time it chooses.
/// </summary>
public sealed class Host : IDisposable
{
    /// <summary>File name of the preference store in the data folder.</summary>
    public const string PreferenceFileName = "progresso.prefs";

    /// <summary>File name of the log in the data folder.</summary>
    public const string LogFileName = "garagem.log";

    [ThreadStatic]
    private static Host? t_current;
    private static Host? s_current;

    private readonly List<SceneObject> _objects = new();
    private readonly List<SceneObject> _roots = new();
    private readonly List<Script> _scripts = new();
    private readonly List<Script> _startQueue = new();
    private readonly List<Script> _deferred = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<SceneObject> _delayedDestroys = new();
    private readonly List<SuspensionBody> _suspensionBodies = new();
    private int _buildDepth;
    private long _creationCounter;
    private int _destroyedSinceCompaction;
    private bool _disposed;

    public Host(HostOptions options)
    {
        Options = options;
        Directory.CreateDirectory(options.DataDirectory);
        Log = new GameLog(Path.Combine(options.DataDirectory, LogFileName), options.LogToConsole);
        Preferences = new PreferenceStore(Path.Combine(options.DataDirectory, PreferenceFileName), Log.Error, options.PreferenceFlushDelay);
        Clock = new FrameClock();
        Keyboard = new Keyboard();
        MainThread = new MainThreadQueue();
        Scenes = new SceneDirector(this);
        Routines = new RoutineRunner(this);
        Assets = new AssetRegistry();
        Ui = new UiSystem(this);
        Render = new RenderSettings();
        Network = new NetworkStatus();
        Web = new WebRequests(this);
        Random = new Random(options.Seed);
        CosmeticRandom = new Random(options.Seed ^ 0x5EED);
        Culture = options.Culture;
        MakeCurrent();
    }

    /// <summary>The host the static facades talk to.</summary>
    public static Host Current => t_current ?? s_current ?? throw new InvalidOperationException("no game host is running");

    public HostOptions Options { get; }

    public string DataDirectory => Options.DataDirectory;

    public GameLog Log { get; }

    public PreferenceStore Preferences { get; }

    public FrameClock Clock { get; }

    public Keyboard Keyboard { get; }

    public MainThreadQueue MainThread { get; }

    public SceneDirector Scenes { get; }

    public RoutineRunner Routines { get; }

    public AssetRegistry Assets { get; }

    public UiSystem Ui { get; }

    public RenderSettings Render { get; }

    public NetworkStatus Network { get; }

    public WebRequests Web { get; }

    /// <summary>Random numbers for game logic (seeded).</summary>
    public Random Random { get; }

    /// <summary>Random numbers for looks only, so game-logic runs stay reproducible.</summary>
    public Random CosmeticRandom { get; }

    public CultureInfo Culture { get; }

    /// <summary>Root objects of the scene (kept-alive ones included), in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Set when the game asked to close; the frontend ends its loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Every live object in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Binds the static facades (and the current culture) to this host.</summary>
    public void MakeCurrent()
    {
        s_current = this;
        t_current = this;
        CultureInfo.CurrentCulture = Culture;
        CultureInfo.CurrentUICulture = Culture;
        CultureInfo.DefaultThreadCurrentCulture = Culture;
    }

    // ---------------- frame ----------------

    /// <summary>Advances one frame of the given length in seconds.</summary>
    public void Step(float frameSeconds)
    {
        if (_disposed)
            throw new ObjectDisposedException(nameof(Host));
        if (!(frameSeconds >= 0f) || float.IsInfinity(frameSeconds))
            frameSeconds = 0f;
        MakeCurrentIfNeeded();
        Clock.FrameCount++;
        Clock.FrameSeconds = frameSeconds;
        Clock.GameSeconds += frameSeconds;

        MainThread.Drain(this);
        Keyboard.BeginFrame(Clock.FrameCount);
        Ui.ProcessEvents();

        RunPendingFirstFrames();
        Clock.FixedAccumulator = MathF.Min(Clock.FixedAccumulator + frameSeconds, FrameClock.MaxFixedCatchUpSeconds);
        while (Clock.FixedAccumulator >= FrameClock.FixedStepSeconds)
        {
            Clock.FixedAccumulator -= FrameClock.FixedStepSeconds;
            Clock.InFixedStep = true;
            RunScripts(Script.Hook.FixedStep);
            ApplySuspensionBodies();
            Clock.InFixedStep = false;
        }

        RunPendingFirstFrames();
        RunScripts(Script.Hook.Frame);
        Routines.Resume();
        ApplyDestroys();
        Scenes.ApplyPending();
        CompactLists();
        Keyboard.EndFrame();
    }

    private void MakeCurrentIfNeeded()
    {
        if (t_current != this || s_current != this)
            MakeCurrent();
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

    private void ApplySuspensionBodies()
    {
        for (int i = 0; i < _suspensionBodies.Count; i++)
        {
            var b = _suspensionBodies[i];
            if (b.Enabled && !b.IsDestroyed && b.Owner.ActiveInHierarchy)
                b.Apply();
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
        _suspensionBodies.RemoveAll(static b => b.IsDestroyed);
    }

    // ---------------- objects and scripts ----------------

    internal long NextCreationIndex() => ++_creationCounter;

    internal void Register(SceneObject obj) => _objects.Add(obj);

    internal void Unregister(SceneObject obj) => _destroyedSinceCompaction++;

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void AddSuspensionBody(SuspensionBody body) => _suspensionBodies.Add(body);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    /// <summary>While a build is open, new scripts' creation and enable hooks wait until the whole tree exists.</summary>
    public BuildScope BeginBuild()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    /// <summary>Runs the action as one build: hooks of the scripts it adds run after it returns.</summary>
    public void Build(Action build)
    {
        using (BeginBuild())
            build();
    }

    internal void EndBuild()
    {
        if (--_buildDepth > 0)
            return;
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
        Log.Error($"{e.GetType().Name}: {e.Message} [{objectName} / {where}]");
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

    // ---------------- helpers for tests and tools ----------------

    /// <summary>Builds the named scene now, replacing the current one.</summary>
    public void LoadScene(string name) => Scenes.LoadImmediately(name);

    /// <summary>Steps the given number of frames of a fixed length.</summary>
    public void RunFrames(int frames, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
            Step(frameSeconds);
    }

    /// <summary>Steps frames until the condition holds; false if it still does not after maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step(frameSeconds);
        }
        return condition();
    }

    /// <summary>Steps frames until the condition holds or real time runs out (for background work such as downloads).</summary>
    public bool RunUntilReal(Func<bool> condition, TimeSpan timeout, float frameSeconds = 1f / 60f)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            Step(frameSeconds);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Taps a key: it goes down in the next frame, which is stepped, and comes up after it.</summary>
    public void Press(string key, float frameSeconds = 1f / 60f)
    {
        Keyboard.Tap(key);
        Step(frameSeconds);
    }

    /// <summary>Holds a key from the next frame on.</summary>
    public void Hold(string key) => Keyboard.KeyDown(key);

    /// <summary>Releases a held key from the next frame on.</summary>
    public void Release(string key) => Keyboard.KeyUp(key);

    /// <summary>Clicks at the centre of a control the way a player would (what is on top there takes it) and steps one frame.
    /// True when this button's listeners ran.</summary>
    public bool Click(UiElement control, float frameSeconds = 1f / 60f)
    {
        var at = control.ComputeRect(Ui.CanvasSize).Center;
        Ui.PointerMove(at);
        Ui.PointerDown(at);
        Ui.PointerUp(at);
        Step(frameSeconds);
        return control is Button b && Ui.LastClicked == b && Ui.LastClickFrame == Clock.FrameCount;
    }

    /// <summary>Types text into the focused field and steps one frame.</summary>
    public void Type(string text, float frameSeconds = 1f / 60f)
    {
        Ui.TypeText(text);
        Step(frameSeconds);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        try
        {
            Preferences.Dispose();
        }
        finally
        {
            Log.Dispose();
            if (s_current == this)
                s_current = null;
            if (t_current == this)
                t_current = null;
        }
    }
}
