/*
 * Builds a physics sphere from a radius and a scale.
 */
using System.Numerics;

namespace Garagem.Platform.Physics;

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>
    /// The largest axis counts: radius 0.5 at scale (1, 2, 3) gives 1.5; zero scale gives 0.01.
    /// </summary>
    internal override Jitter2.Collision.Shapes.RigidBodyShape CreateShape(Vector3 scale) =>
        new Jitter2.Collision.Shapes.SphereShape(MathF.Max(0.01f, Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}
