using System.Numerics;

namespace Garagem.Platform;

/// <summary>
/// Place of a scene object: local position, rotation and scale under its parent; world values derived and cached.
/// A change marks the transform and everything below it dirty, so a steady object costs nothing to read.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // Invariant: a dirty transform has only dirty descendants, so marking can stop at the first dirty one.
    private bool _worldDirty = true;
    private bool _inverseDirty = true;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;

    // Bumped each time the cached world values go stale; see WorldChangedSince.
    private int _worldVersion;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value)
                return;
            Owner.Host.CheckMainThread("Transform.LocalPosition");
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (_localRotation == value)
                return;
            Owner.Host.CheckMainThread("Transform.LocalRotation");
            _localRotation = value;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value)
                return;
            Owner.Host.CheckMainThread("Transform.LocalScale");
            _localScale = value;
            MarkDirty();
        }
    }

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    internal List<Transform> Children => _children;

    /// <summary>Local-to-world matrix (scale, then rotation, then translation, up the parent chain).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
                Refresh();
            return _localToWorld;
        }
    }

    /// <summary>Inverse of <see cref="LocalToWorld"/>.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            if (_worldDirty)
                Refresh();
            if (_inverseDirty)
            {
                Matrix4x4.Invert(_localToWorld, out _worldToLocal);
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    /// <summary>
    /// Whether the world placement changed (this transform's or a parent's position, rotation or scale, or the parent
    /// itself) since <paramref name="stamp"/> was last taken by this call; takes a new stamp. While nothing moves it
    /// costs one comparison, so a system can watch many objects every step.
    /// </summary>
    public bool WorldChangedSince(ref int stamp)
    {
        // Reading the cache makes it clean, so the next change marks it again and bumps the version.
        if (_worldDirty)
            Refresh();
        if (stamp == _worldVersion)
            return false;
        stamp = _worldVersion;
        return true;
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (_parent is null)
                return _localRotation;
            if (_worldDirty)
                Refresh();
            return _worldRotation;
        }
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
        Owner.Host.CheckMainThread("Transform.SetParent");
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
        MarkDirty(force: true);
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
        MarkDirty(force: true);
    }

    /// <summary>Finds a direct or deeper child by name, depth first.</summary>
    public Transform? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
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
            MarkDirty(force: true);
        }
    }

    private void MarkDirty(bool force = false)
    {
        if (_worldDirty && !force)
            return;
        _worldDirty = true;
        _inverseDirty = true;
        _worldVersion++;
        for (int i = 0; i < _children.Count; i++)
            _children[i].MarkDirty();
    }

    private void Refresh()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
    }
}
