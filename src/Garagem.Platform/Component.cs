namespace Garagem.Platform;

/// <summary>Something attached to a scene object: a script, a renderer, a light, a UI control…</summary>
public abstract class Component
{
    private SceneObject? _owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => Owner.Transform;

    /// <summary>True once the component's object has been destroyed (or the component removed).</summary>
    public bool IsDestroyed { get; internal set; }

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>Right after the component joins its object: register with a system here.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>When the component's object is destroyed: leave the system here.</summary>
    protected internal virtual void OnDetached() { }

    /// <summary>Throws unless called on the host's main thread (scene state belongs to it).</summary>
    protected void CheckMainThread(string call) => _owner?.Host.CheckMainThread(call);

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    public override string ToString() => $"{(_owner?.Name ?? "?")}/{GetType().Name}";
}
