using System.Numerics;

namespace Garagem.Platform.Physics;

/// <summary>
/// Static ground made of triangles (a hillside): each triangle is its own shape on one static body, so a wheel's ray
/// meets the surface itself rather than a hull round it. Only for objects with no rigid body; built once, never moved.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Corners in the object's own space.</summary>
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();

    /// <summary>Three corner indices per triangle, counter-clockwise seen from the side things stand on.</summary>
    public int[] Triangles { get; set; } = Array.Empty<int>();

    /// <summary>Triangles this collider put in the world.</summary>
    public int ShapeCount { get; internal set; }

    internal Jitter2.Collision.Shapes.TriangleMesh CreateMesh(Vector3 scale)
    {
        if (Triangles.Length < 3 || Triangles.Length % 3 != 0)
            throw new InvalidOperationException($"'{Owner.Name}': a mesh collider needs whole triangles");
        var pts = new Jitter2.LinearMath.JVector[Vertices.Length];
        for (int i = 0; i < pts.Length; i++)
            pts[i] = PhysicsMath.ToJ((Vertices[i] + Center) * scale);
        // A degenerate triangle (a sliver, a repeated corner) is left out rather than failing the whole ground.
        return new Jitter2.Collision.Shapes.TriangleMesh(pts, Triangles, true);
    }

    internal override Jitter2.Collision.Shapes.RigidBodyShape CreateShape(Vector3 scale) =>
        throw new InvalidOperationException("a mesh collider is built as one shape per triangle");
}
