using System.Numerics;
using Jitter2.LinearMath;

namespace Garagem.Platform.Physics;

/// <summary>Conversions between System.Numerics and the physics library's types.</summary>
internal static class PhysicsMath
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToN(JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToN(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Length of each basis column of a local-to-world matrix: the object's overall scale.</summary>
    public static Vector3 Scale(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());
}

/// <summary>A physics shape that knows the collider it was made for.</summary>
internal sealed class ColliderShape : Jitter2.Collision.Shapes.TransformedShape
{
    public ColliderShape(Collider collider, Jitter2.Collision.Shapes.RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, translation, rotation) => Collider = collider;

    public Collider Collider { get; }
}

/// <summary>What a collider holds while it is in the physics world.</summary>
internal sealed class ColliderState
{
    public required Jitter2.Dynamics.RigidBody Body;
    public required ColliderShape Shape;
    public Rigidbody? Rigidbody;
    public HashSet<Collider>? Inside;
    public HashSet<Collider>? Current;

    /// <summary>A static collider's placement when it was last put in the world (stamp and scale).</summary>
    public int PlacementStamp;
    public Vector3 Scale;

    /// <summary>Switched off: the shape is off its body (out of the world), both kept for switching back on.</summary>
    public bool Parked;
}

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider);
