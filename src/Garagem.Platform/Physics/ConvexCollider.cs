using System.Numerics;

namespace Garagem.Platform.Physics;

/// <summary>The convex hull of a set of points in the object's own space: a ramp, a roof, a wedge.</summary>
public sealed class ConvexCollider : Collider
{
    public Vector3[] Points { get; set; } = Array.Empty<Vector3>();

    internal override Jitter2.Collision.Shapes.RigidBodyShape CreateShape(Vector3 scale)
    {
        if (Points.Length < 4)
            throw new InvalidOperationException($"'{Owner.Name}': a convex collider needs at least four points");
        var pts = new Jitter2.LinearMath.JVector[Points.Length];
        for (int i = 0; i < pts.Length; i++)
            pts[i] = PhysicsMath.ToJ((Points[i] - Center) * scale);
        return new Jitter2.Collision.Shapes.PointCloudShape(pts) { Shift = Jitter2.LinearMath.JVector.Zero };
    }
}
