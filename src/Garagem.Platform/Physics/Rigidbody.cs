using System.Numerics;
using Jitter2.LinearMath;

namespace Garagem.Platform.Physics;

/// <summary>
/// A body that physics moves: the colliders on its object and below it make its shape, and after every fixed step
/// its object's transform is set from the simulation. A kinematic body follows its transform instead and pushes
/// dynamic bodies out of the way.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;

    /// <summary>Mass in kilograms.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(Mass), value, "the mass must be a positive number of kilograms");
            _mass = value;
            MassDirty = true;
        }
    }

    /// <summary>Centre of mass in the object's own space; the simulation turns the body about it.</summary>
    public Vector3 CenterOfMass { get; set; }

    /// <summary>Moment of inertia about the centre of mass along the object's own axes, kg·m²; zero takes a solid box of <see cref="InertiaBox"/>.</summary>
    public Vector3 Inertia { get; set; }

    /// <summary>Size of the solid box the inertia is worked out from when <see cref="Inertia"/> is zero, in metres.</summary>
    public Vector3 InertiaBox { get; set; } = Vector3.One;

    /// <summary>Follows its transform rather than forces.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Never falls asleep (the player's car).</summary>
    public bool KeepAwake { get; set; }

    /// <summary>Fraction of the linear velocity lost per fixed step (0..1).</summary>
    public float LinearDamping { get; set; } = 0.002f;

    /// <summary>Fraction of the angular velocity lost per fixed step (0..1).</summary>
    public float AngularDamping { get; set; } = 0.005f;

    /// <summary>Sweeps fast moves so the body cannot tunnel through thin walls.</summary>
    public bool ContinuousCollision { get; set; }

    internal Jitter2.Dynamics.RigidBody? Body;
    // The body kept while the object is switched off (out of the simulation, without shapes).
    internal Jitter2.Dynamics.RigidBody? ParkedBody;
    internal bool MassDirty = true;
    internal int WheelCount;
    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngular;
    private bool _velocityPending;

    /// <summary>True once the body is in the physics world.</summary>
    public bool InWorld => Body is not null;

    /// <summary>Velocity of the centre of mass in metres per second, world space.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? PhysicsMath.ToN(b.Velocity) : _pendingVelocity;
        set
        {
            if (Body is { } b)
                b.Velocity = PhysicsMath.ToJ(value);
            else
            {
                _pendingVelocity = value;
                _velocityPending = true;
            }
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? PhysicsMath.ToN(b.AngularVelocity) : _pendingAngular;
        set
        {
            if (Body is { } b)
                b.AngularVelocity = PhysicsMath.ToJ(value);
            else
            {
                _pendingAngular = value;
                _velocityPending = true;
            }
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Body is { } b ? PhysicsMath.ToN(b.Position) : Vector3.Transform(CenterOfMass, Transform.LocalToWorld);

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 PointVelocity(Vector3 worldPoint)
    {
        if (Body is not { } b)
            return _pendingVelocity;
        var r = worldPoint - PhysicsMath.ToN(b.Position);
        return PhysicsMath.ToN(b.Velocity) + Vector3.Cross(PhysicsMath.ToN(b.AngularVelocity), r);
    }

    /// <summary>Adds a force in newtons at a world point for the next fixed step.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (Body is not { } b || IsKinematic)
            return;
        var f = PhysicsMath.ToJ(force);
        var p = PhysicsMath.ToJ(worldPoint);
        b.AddForce(in f, in p);
    }

    /// <summary>Adds a force in newtons through the centre of mass for the next fixed step.</summary>
    public void AddForce(Vector3 force)
    {
        if (Body is not { } b || IsKinematic)
            return;
        var f = PhysicsMath.ToJ(force);
        b.AddForce(in f);
    }

    /// <summary>Adds a torque in newton-metres (world axes) for the next fixed step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (Body is not { } b || IsKinematic)
            return;
        b.Torque += PhysicsMath.ToJ(torque);
    }

    /// <summary>Moves the body and its object at once (a reset), keeping or clearing its motion.</summary>
    public void Teleport(Vector3 position, Quaternion rotation, bool stop = true)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
        // Drawn at the new place at once, not blended across the jump.
        Transform.SnapDrawnPose();
        if (Body is { } b)
        {
            b.Position = PhysicsMath.ToJ(position + Vector3.Transform(CenterOfMass, rotation));
            b.Orientation = PhysicsMath.ToJ(rotation);
            if (stop)
            {
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }
            b.SetActivationState(true);
        }
        else if (stop)
        {
            _pendingVelocity = Vector3.Zero;
            _pendingAngular = Vector3.Zero;
        }
    }

    /// <summary>Inertia about the centre of mass along the own axes: <see cref="Inertia"/> or the solid box's.</summary>
    public Vector3 EffectiveInertia()
    {
        if (Inertia != Vector3.Zero)
            return Inertia;
        var s = InertiaBox;
        float k = Mass / 12f;
        return new Vector3(k * (s.Y * s.Y + s.Z * s.Z), k * (s.X * s.X + s.Z * s.Z), k * (s.X * s.X + s.Y * s.Y));
    }

    internal void TakePendingVelocity()
    {
        if (!_velocityPending || Body is not { } b)
            return;
        b.Velocity = PhysicsMath.ToJ(_pendingVelocity);
        b.AngularVelocity = PhysicsMath.ToJ(_pendingAngular);
        _velocityPending = false;
    }

    protected internal override void OnAttached() => Owner.Host.GetSystem<PhysicsSystem>().Add(this);

    protected internal override void OnDetached() => Owner.Host.FindSystem<PhysicsSystem>()?.Remove(this);
}
