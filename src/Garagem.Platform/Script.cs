using System.Collections;
using Garagem.Platform.Physics;

namespace Garagem.Platform;

/// <summary>
/// Base of every behaviour script. The host calls the hooks, and only the host:
/// creation, enable, first frame (just before the first frame update), frame update,
/// fixed step, trigger enter, disable, destroy.
/// </summary>
public abstract class Script : Component
{
    private bool _enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool EnabledHookDelivered;
    internal bool QueuedForStart;
    internal bool Deferred;
    internal int Index = -1;

    /// <summary>An enabled script on an active object gets its frame hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            CheckMainThread("Script.Enabled");
            _enabled = value;
            if (!IsDestroyed)
                Owner.Host.OnScriptActivityChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    protected virtual void OnCreated() { }

    protected virtual void OnEnabled() { }

    protected virtual void OnFirstFrame() { }

    protected virtual void OnFrame() { }

    protected virtual void OnFixedStep() { }

    protected virtual void OnTriggerEntered(Collider other) { }

    protected virtual void OnDisabled() { }

    protected virtual void OnDestroyed() { }

    /// <summary>Starts a waiting routine: it runs at once up to its first wait, then resumes after frame updates.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        CheckMainThread("Script.StartRoutine");
        return Owner.Host.Routines.Start(this, routine);
    }

    /// <summary>Stops every routine this script started.</summary>
    public void StopAllRoutines() => Owner.Host.Routines.StopAll(this);

    // One synchronization context per async hook of this script, made on first use: an await inside the hook resumes
    // on the main thread as this script, and its exception is reported under the hook's name. Other hooks run under
    // the host's own context (set for the whole step), which costs them nothing.
    private MainThreadContext?[]? _contexts;
    private int _asyncHooks = -1;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> s_asyncHooks = new();

    private MainThreadContext ContextFor(Host host, Hook hook)
    {
        _contexts ??= new MainThreadContext?[HookCount];
        return _contexts[(int)hook] ??= new MainThreadContext(host, this, hook.ToString());
    }

    internal void RunHook(Hook hook, Collider? other = null)
    {
        var host = Owner.Host;
        var outer = host.RunningScript;
        host.RunningScript = this;
        if (_asyncHooks < 0)
            _asyncHooks = s_asyncHooks.GetOrAdd(GetType(), AsyncHooksOf);
        bool own = (_asyncHooks & (1 << (int)hook)) != 0;
        SynchronizationContext? outerContext = null;
        if (own)
        {
            outerContext = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(ContextFor(host, hook));
        }
        try
        {
            switch (hook)
            {
                case Hook.Created: OnCreated(); break;
                case Hook.Enabled: OnEnabled(); break;
                case Hook.FirstFrame: OnFirstFrame(); break;
                case Hook.Frame: OnFrame(); break;
                case Hook.FixedStep: OnFixedStep(); break;
                case Hook.TriggerEntered: OnTriggerEntered(other!); break;
                case Hook.Disabled: OnDisabled(); break;
                case Hook.Destroyed: OnDestroyed(); break;
            }
        }
        catch (Exception ex)
        {
            Owner.Host.ReportScriptError(this, hook.ToString(), ex);
        }
        finally
        {
            if (own)
                SynchronizationContext.SetSynchronizationContext(outerContext);
            host.RunningScript = outer;
        }
    }

    private const int HookCount = (int)Hook.Destroyed + 1;

    private static readonly string[] s_hookMethods =
        { nameof(OnCreated), nameof(OnEnabled), nameof(OnFirstFrame), nameof(OnFrame), nameof(OnFixedStep), nameof(OnTriggerEntered), nameof(OnDisabled), nameof(OnDestroyed) };

    // The hooks the script's type writes as async methods, one bit per hook.
    private static int AsyncHooksOf(Type type)
    {
        int mask = 0;
        for (int i = 0; i < s_hookMethods.Length; i++)
        {
            var method = type.GetMethod(s_hookMethods[i], System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
            if (method is not null && method.IsDefined(typeof(System.Runtime.CompilerServices.AsyncStateMachineAttribute), inherit: false))
                mask |= 1 << i;
        }
        return mask;
    }

    internal enum Hook
    {
        Created,
        Enabled,
        FirstFrame,
        Frame,
        FixedStep,
        TriggerEntered,
        Disabled,
        Destroyed,
    }
}
