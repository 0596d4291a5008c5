using System.Numerics;

namespace Garagem.Platform.Physics;

/// <summary>A box in the object's own space (turned with the object).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    internal override Jitter2.Collision.Shapes.RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Max(Size * scale, new Vector3(0.01f));
        return new Jitter2.Collision.Shapes.BoxShape(s.X, s.Y, s.Z);
    }
}
