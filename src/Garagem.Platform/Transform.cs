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
    private Matrix4x4 _localMatrix;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;

    // Bumped each time the cached world values go stale; see WorldChangedSince.
    private int _worldVersion;

    // Drawn pose. A transform moved during a fixed step keeps its local pose from before that step; until the next
    // step the frame draws it blended towards the current one by the accumulator's fraction. The blend runs only
    // while _blendStep is the latest step; a move between steps (or a snap) draws the pose as it is.
    private Vector3 _previousPosition;
    private Quaternion _previousRotation = Quaternion.Identity;
    private Vector3 _previousScale = Vector3.One;
    private long _blendStep;
    private long _snapStep;
    // Cached per draw epoch of the clock; a change of this transform or a parent's clears it (see MarkDirty).
    private long _drawnEpoch = -1;
    private bool _drawnIsWorld;
    private Matrix4x4 _drawnWorld;
    private Quaternion _drawnRotation;

    internal Transform(SceneObject owner)
    {
        Owner = owner;
        // Made inside a fixed step: its first placements are where it starts, not a move to blend from the origin.
        var clock = owner.Host.Clock;
        if (clock.InFixedStep)
            _snapStep = clock.FixedStepCount;
    }

    public SceneObject Owner { get; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value)
                return;
            Owner.Host.CheckMainThread("Transform.LocalPosition");
            NoteMove();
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
            NoteMove();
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
            NoteMove();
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

    /// <summary>
    /// Where the frame draws this transform: its world matrix with the local poses of itself and its parents that
    /// moved in the latest fixed step blended from before that step by <see cref="FrameClock.InterpolationFraction"/>.
    /// Game logic reads <see cref="LocalToWorld"/> (the simulated pose); the renderer and the cameras read this.
    /// </summary>
    public Matrix4x4 DrawnLocalToWorld
    {
        get
        {
            EnsureDrawn();
            return _drawnWorld;
        }
    }

    /// <summary>World position as drawn this frame (see <see cref="DrawnLocalToWorld"/>).</summary>
    public Vector3 DrawnPosition
    {
        get
        {
            EnsureDrawn();
            return _drawnWorld.Translation;
        }
    }

    /// <summary>World rotation as drawn this frame (see <see cref="DrawnLocalToWorld"/>).</summary>
    public Quaternion DrawnRotation
    {
        get
        {
            EnsureDrawn();
            return _drawnRotation;
        }
    }

    /// <summary>Forward (+Z) as drawn this frame.</summary>
    public Vector3 DrawnForward => Vector3.Transform(Vector3.UnitZ, DrawnRotation);

    /// <summary>
    /// Draws this transform where it is now until the next fixed step, with no blend from where it was: call it after
    /// a jump (a reset or a respawn) that happens inside a fixed step. A move between fixed steps needs no call.
    /// </summary>
    public void SnapDrawnPose()
    {
        var clock = Owner.Host.Clock;
        _blendStep = 0;
        _snapStep = clock.InFixedStep ? clock.FixedStepCount : 0;
        // Children draw relative to this one: every cached drawn pose is stale now.
        clock.DrawEpoch++;
    }

    private void NoteMove()
    {
        var clock = Owner.Host.Clock;
        if (!clock.InFixedStep)
        {
            _blendStep = 0;
            return;
        }
        long step = clock.FixedStepCount;
        if (_blendStep == step || _snapStep == step)
            return;
        // The first move within this step: the pose it had when the step began is the one to blend from.
        _previousPosition = _localPosition;
        _previousRotation = _localRotation;
        _previousScale = _localScale;
        _blendStep = step;
    }

    private void EnsureDrawn()
    {
        var clock = Owner.Host.Clock;
        long epoch = clock.DrawEpoch;
        if (_drawnEpoch == epoch)
            return;
        if (_worldDirty)
            Refresh();
        bool blend = _blendStep != 0 && _blendStep == clock.FixedStepCount;
        var parent = _parent;
        bool parentBlends = false;
        if (parent is not null)
        {
            parent.EnsureDrawn();
            parentBlends = !parent._drawnIsWorld;
        }
        if (!blend && !parentBlends)
        {
            _drawnWorld = _localToWorld;
            _drawnRotation = parent is null ? _localRotation : _worldRotation;
            _drawnIsWorld = true;
        }
        else
        {
            var position = _localPosition;
            var rotation = _localRotation;
            var scale = _localScale;
            if (blend)
            {
                float a = clock.InterpolationFraction;
                position = Vector3.Lerp(_previousPosition, position, a);
                rotation = Quaternion.Lerp(_previousRotation, rotation, a);
                scale = Vector3.Lerp(_previousScale, scale, a);
            }
            // Not blending itself: its own local matrix (kept by Refresh) on the parent's drawn one.
            var local = blend ? Compose(position, rotation, scale) : _localMatrix;
            if (parent is null)
            {
                _drawnWorld = local;
                _drawnRotation = rotation;
            }
            else
            {
                _drawnWorld = local * parent._drawnWorld;
                _drawnRotation = parent._drawnRotation * rotation;
            }
            _drawnIsWorld = false;
        }
        _drawnEpoch = epoch;
    }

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
        // A local pose under the old parent does not blend into one under the new.
        SnapDrawnPose();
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
        // A clean transform is the only kind with a valid drawn cache, so stopping at a dirty one stays correct.
        _drawnEpoch = -1;
        _worldVersion++;
        for (int i = 0; i < _children.Count; i++)
            _children[i].MarkDirty();
    }

    // Scale, then rotation, then translation, without the two full matrix products that spelling it out costs.
    private static Matrix4x4 Compose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X;
        m.M12 *= scale.X;
        m.M13 *= scale.X;
        m.M21 *= scale.Y;
        m.M22 *= scale.Y;
        m.M23 *= scale.Y;
        m.M31 *= scale.Z;
        m.M32 *= scale.Z;
        m.M33 *= scale.Z;
        m.M41 = position.X;
        m.M42 = position.Y;
        m.M43 = position.Z;
        return m;
    }

    private void Refresh()
    {
        var local = Compose(_localPosition, _localRotation, _localScale);
        _localMatrix = local;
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
