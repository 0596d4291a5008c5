using System.Numerics;

namespace Garagem.Platform;

/// <summary>A stored object tree: each instantiation builds a fresh copy in the current scene.</summary>
public sealed class Template
{
    private readonly Func<Host, SceneObject> _build;

    public Template(string name, Func<Host, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a copy at a world position and rotation; its scripts' hooks run once the whole tree exists.</summary>
    public SceneObject Instantiate(Host host, Vector3 position, Quaternion rotation)
    {
        SceneObject root;
        using (host.BeginBuild())
        {
            root = _build(host);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        return root;
    }

    public override string ToString() => Name;
}

/// <summary>Resources found by name (templates, images), registered by the game at start-up.</summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);

    public void Register(string name, object asset) => _assets[name] = asset;

    /// <summary>The resource of the kind under the name, or null when there is none.</summary>
    public T? Load<T>(string name) where T : class =>
        _assets.TryGetValue(name, out var a) ? a as T : null;
}

/// <summary>Static access to the current host's resources, for scripts.</summary>
public static class Assets
{
    public static T? Load<T>(string name) where T : class => Host.Current.Assets.Load<T>(name);
}
