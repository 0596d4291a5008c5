using System.Numerics;
using Garagem.Content;
using Garagem.Platform;
using Garagem.Platform.Rendering;

namespace Garagem.Traffic;

/// <summary>
/// Joins a traffic car's plain body pieces (paint, trim, doors, interior: everything opaque that never changes on a
/// car nobody customises) into one mesh on its body, and each wheel's rim and tyre into one, so a car costs a few
/// draws instead of dozens. Lamps (their lenses glow), glass (see-through) and textured pieces keep their own draws.
/// </summary>
internal static class CarBatch
{
    /// <summary>Joins the car's static pieces; returns the draws saved.</summary>
    public static int Join(CarRig rig, SceneObject[] wheels)
    {
        var skip = new HashSet<SceneObject>(rig.Lamps);
        int saved = JoinUnder(rig.Body, skip, "Carroceria");
        foreach (var wheel in wheels)
            saved += JoinUnder(wheel, skip, "Roda");
        return saved;
    }

    private static int JoinUnder(SceneObject root, HashSet<SceneObject> skip, string name)
    {
        var toRoot = Matrix4x4.Invert(root.Transform.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        var pieces = new List<MeshPiece>();
        var renderers = new List<MeshRenderer>();
        int vertices = 0;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is not { } mesh || r.SharedMaterial is not { } material || !r.Enabled || Under(r.Owner, root, skip))
                continue;
            var piece = new MeshPiece(r.Owner.Name, mesh, material);
            if (!PieceBatch.IsPlain(piece) || vertices + mesh.Positions.Length > ushort.MaxValue)
                continue;
            var m = r.Transform.LocalToWorld * toRoot;
            var positions = new Vector3[mesh.Positions.Length];
            var normals = new Vector3[mesh.Normals.Length];
            for (int i = 0; i < positions.Length; i++)
            {
                positions[i] = Vector3.Transform(mesh.Positions[i], m);
                normals[i] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], m));
            }
            pieces.Add(new MeshPiece(piece.Name, new Mesh(mesh.Name, positions, normals, mesh.Indices, mesh.Uvs), material));
            renderers.Add(r);
            vertices += positions.Length;
        }
        if (pieces.Count < 2)
            return 0;
        var joined = PieceBatch.Merge(pieces.ToArray());
        var holder = new SceneObject(root.Host, name + "Unida", root);
        foreach (var p in joined)
        {
            var target = holder;
            if (p != joined[0])
                target = new SceneObject(root.Host, p.Name, holder);
            var r = target.AddComponent<MeshRenderer>();
            r.Mesh = p.Mesh;
            r.SharedMaterial = p.Material;
        }
        foreach (var r in renderers)
            r.Enabled = false;
        return renderers.Count - joined.Length;
    }

    private static bool Under(SceneObject obj, SceneObject root, HashSet<SceneObject> skip)
    {
        for (var o = obj; o is not null && o != root; o = o.Parent)
            if (skip.Contains(o))
                return true;
        return false;
    }
}
