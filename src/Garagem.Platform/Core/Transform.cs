using System.Numerics;

namespace Garagem.Platform;

/// <summary>Place of a scene object: local position, rotation and scale under its parent; world values derived.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    internal List<Transform> Children => _children;

    /// <summary>Local-to-world matrix (scale, then rotation, then translation, up the parent chain).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);
            return _parent is null ? m : m * _parent.LocalToWorld;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => _parent is null ? LocalPosition : Vector3.Transform(LocalPosition, _parent.LocalToWorld);
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => _parent is null ? LocalRotation : Quaternion.Normalize(_parent.Rotation * LocalRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    /// <summary>Local rotation as Euler angles in degrees (see <see cref="Rotations.Euler"/>).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(LocalRotation);
        set => LocalRotation = Rotations.Euler(value.X, value.Y, value.Z);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The object's right: +X is the left in this right-handed, Y-up world facing +Z.</summary>
    public Vector3 Right => Vector3.Transform(-Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Rotates about the object's own axes by Euler angles in degrees.</summary>
    public void Rotate(float xDegrees, float yDegrees, float zDegrees) =>
        LocalRotation = Quaternion.Normalize(LocalRotation * Rotations.Euler(xDegrees, yDegrees, zDegrees));

    /// <summary>Moves this object under a new parent (or to the root); keepWorld keeps its world placement.</summary>
    public void SetParent(Transform? parent, bool keepWorld = false)
    {
        if (parent == _parent)
            return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this)
                throw new InvalidOperationException($"'{Owner.Name}' cannot be its own ancestor");
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        var host = Owner.Host;
        if (_parent is null)
            host.RemoveRoot(Owner);
        else
            _parent._children.Remove(this);
        _parent = parent;
        if (parent is null)
            host.AddRoot(Owner);
        else
            parent._children.Add(this);
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        Owner.RefreshActiveInHierarchy();
    }

    /// <summary>First placement of a new object under its parent (it was never a root).</summary>
    internal void AttachToNewParent(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
    }

    /// <summary>Finds a direct or deeper child by name, depth first.</summary>
    public Transform? FindChild(string name)
    {
        foreach (var c in _children)
        {
            if (c.Owner.Name == name)
                return c;
            var deeper = c.FindChild(name);
            if (deeper is not null)
                return deeper;
        }
        return null;
    }

    internal void DetachForDestroy()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
    }
}
