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
