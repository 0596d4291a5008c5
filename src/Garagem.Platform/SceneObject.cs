using System.Numerics;

namespace Garagem.Platform;

/// <summary>An object of a scene: name, tag, active flag, transform, components.</summary>
public sealed class SceneObject
{
    /// <summary>Tag of objects given none.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object at the root of the current host's scene.</summary>
    public SceneObject(string name = "Objeto", SceneObject? parent = null)
        : this(Host.Current, name, parent)
    {
    }

    public SceneObject(Host host, string name, SceneObject? parent = null)
    {
        host.CheckMainThread("new SceneObject");
        Host = host;
        Name = name;
        Transform = new Transform(this);
        CreationIndex = host.NextCreationIndex();
        host.Register(this);
        if (parent is null)
            host.AddRoot(this);
        else
            Transform.AttachToNewParent(parent.Transform);
        RefreshActiveInHierarchy();
    }

    public Host Host { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    public Transform Transform { get; }

    /// <summary>Survives scene loads (set through <see cref="KeepAlive"/> on its root).</summary>
    public bool KeptAlive { get; internal set; }

    public bool IsDestroyed { get; private set; }

    internal long CreationIndex { get; }

    internal bool DestroyQueued;

    internal double DestroyAt = double.NaN;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    public SceneObject? Parent => Transform.Parent?.Owner;

    public SceneObject Root
    {
        get
        {
            var t = Transform;
            while (t.Parent is not null)
                t = t.Parent;
            return t.Owner;
        }
    }

    /// <summary>Activates or deactivates the object; its scripts see enable/disable as the hierarchy changes.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
            return;
        Host.CheckMainThread("SceneObject.SetActive");
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        bool parentActive = Transform.Parent is null || Transform.Parent.Owner.ActiveInHierarchy;
        bool now = _activeSelf && parentActive && !IsDestroyed;
        if (now == ActiveInHierarchy)
            return;
        ActiveInHierarchy = now;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is Script s)
                Host.OnScriptActivityChanged(s);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].Owner.RefreshActiveInHierarchy();
    }

    /// <summary>Adds a component; a script's creation and enable hooks follow (after the current build, if any).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public void AddComponent(Component component)
    {
        Host.CheckMainThread("SceneObject.AddComponent");
        if (IsDestroyed)
            throw new InvalidOperationException($"'{Name}' is destroyed");
        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        if (component is Script s)
            Host.OnScriptAdded(s);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t)
                return t;
        return null;
    }

    /// <summary>The first component of the kind on this object or below it (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].Owner.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every component of the kind on this object and below it (depth first), appended to results.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t)
                results.Add(t);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].Owner.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Finds a descendant by name (depth first), active or not.</summary>
    public SceneObject? FindChild(string name) => Transform.FindChild(name)?.Owner;

    internal void MarkDestroyed()
    {
        if (IsDestroyed)
            return;
        var children = Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            children[i].Owner.MarkDestroyed();
        bool wasActive = ActiveInHierarchy;
        ActiveInHierarchy = false;
        if (wasActive)
        {
            for (int i = 0; i < _components.Count; i++)
                if (_components[i] is Script s)
                    Host.OnScriptActivityChanged(s);
        }
        IsDestroyed = true;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is Script s)
                Host.OnScriptDestroyed(s);
            c.IsDestroyed = true;
            try
            {
                c.OnDetached();
            }
            catch (Exception ex)
            {
                Host.ReportError(Name, c.GetType().Name + ".OnDetached", ex);
            }
        }
        Host.Unregister(this);
    }

    public override string ToString() => Name;

    // ---- Static access for scripts, on the current host ----

    /// <summary>Every object carrying the tag, active or not, in creation order.</summary>
    public static SceneObject[] FindWithTag(string tag) => Host.Current.FindWithTag(tag);

    /// <summary>The first active object with exactly this name, or null.</summary>
    public static SceneObject? Find(string name) => Host.Current.Find(name);

    /// <summary>The first script of the kind on an active object, or null.</summary>
    public static T? FindScript<T>() where T : Script => Host.Current.FindScript<T>();

    /// <summary>Destroys the object and its children at the end of the frame, or after a delay in game seconds.</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj is null)
            throw new ArgumentNullException(nameof(obj));
        obj.Host.QueueDestroy(obj, delaySeconds);
    }

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public static void KeepAlive(SceneObject obj)
    {
        obj.Host.CheckMainThread("SceneObject.KeepAlive");
        var root = obj.Root;
        root.KeptAlive = true;
    }

    /// <summary>Makes a copy of a template in the current scene at a world position and rotation.</summary>
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation) =>
        template.Instantiate(Host.Current, position, rotation);
}
