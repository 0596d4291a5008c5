using System.Numerics;

namespace Garagem.Platform.Physics;

/// <summary>
/// A collision or trigger volume attached to an object. It joins the physics world at the next fixed step after it
/// is made, enabled or its object activated, and leaves it when disabled, deactivated or destroyed. Under a
/// <see cref="Rigidbody"/> it moves with that body; otherwise it is a static collider placed where its object was.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A disabled collider neither blocks nor triggers.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>A trigger reports other colliders entering it instead of blocking them.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Whether entering a trigger volume reports this collider to it (traffic cars pass coins untouched).</summary>
    public bool SetsOffTriggers { get; set; } = true;

    /// <summary>Centre in the object's own space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Sliding friction against other colliders (0 slides freely).</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>The body this collider moves with, once it is in the physics world; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    /// <summary>True while the collider takes part in collisions and triggers.</summary>
    public bool InWorld => State is { Parked: false };

    internal ColliderState? State;
    internal bool BuildFailed;

    /// <summary>The physics shape in the object's own space, before <see cref="Center"/> and the object's scale.</summary>
    internal abstract Jitter2.Collision.Shapes.RigidBodyShape CreateShape(Vector3 scale);

    protected internal override void OnAttached() => Owner.Host.GetSystem<PhysicsSystem>().Add(this);

    protected internal override void OnDetached() => Owner.Host.FindSystem<PhysicsSystem>()?.Remove(this);
}
