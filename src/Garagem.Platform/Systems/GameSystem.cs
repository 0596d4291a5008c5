namespace Garagem.Platform.Systems;

/// <summary>
/// A subsystem of the runtime (UI, suspension bodies, physics, audio…). The host calls each system at the named
/// phases of a step, in <see cref="Order"/> within a phase; components find their system through
/// <see cref="Host.GetSystem{T}"/> when they are attached and leave it when destroyed.
/// </summary>
public abstract class GameSystem
{
    private Host? _host;

    /// <summary>The host this system belongs to.</summary>
    public Host Host => _host ?? throw new InvalidOperationException($"{GetType().Name} is not added to a host");

    /// <summary>Position among the systems of a phase: lower runs first.</summary>
    public virtual int Order => 0;

    internal void Bind(Host host) => _host = host;

    /// <summary>Once, when the system joins the host.</summary>
    protected internal virtual void OnAdded() { }

    /// <summary>After keys and pointer events are applied, before any script hook of the frame.</summary>
    protected internal virtual void OnInput() { }

    /// <summary>After the scripts' fixed-step hooks, once per fixed step: physics and what follows it.</summary>
    protected internal virtual void OnFixedStep(float stepSeconds) { }

    /// <summary>After <see cref="OnFixedStep"/> of every system: trigger dispatch and bodies that follow physics.</summary>
    protected internal virtual void OnAfterFixedStep(float stepSeconds) { }

    /// <summary>After the scripts' frame updates, before waiting routines resume.</summary>
    protected internal virtual void OnFrame(float frameSeconds) { }

    /// <summary>After a scene has replaced the previous one and its objects are built.</summary>
    protected internal virtual void OnSceneSwapped(string sceneName) { }

    /// <summary>Last phase of a step: the audio mix advances by the frame.</summary>
    protected internal virtual void OnMix(float frameSeconds) { }

    /// <summary>When the host ends.</summary>
    protected internal virtual void OnHostDisposed() { }
}
