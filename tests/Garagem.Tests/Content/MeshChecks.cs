using System.Numerics;
using Garagem.Content;
using Garagem.Platform.Rendering;
using Garagem.Platform;

namespace Garagem.Tests.Content;

/// <summary>Checks on generated meshes: sound data, and closed solids whose faces point outwards.</summary>
internal static class MeshChecks
{
    /// <summary>A mesh placed in a shared space (its pieces' solids may span several meshes of one space).</summary>
    public readonly record struct Placed(Mesh Mesh, Matrix4x4 ToSpace);

    public static void AssertValid(Mesh mesh)
    {
        string name = mesh.Name;
        Assert.True(mesh.Positions.Length <= ushort.MaxValue, $"{name}: {mesh.Positions.Length} vertices");
        Assert.Equal(mesh.Positions.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Positions.Length, mesh.Uvs.Length);
        Assert.True(mesh.Indices.Length > 0, $"{name}: empty");
        Assert.Equal(0, mesh.Indices.Length % 3);
        foreach (int i in mesh.Indices)
            Assert.InRange(i, 0, mesh.Positions.Length - 1);
        for (int v = 0; v < mesh.Positions.Length; v++)
        {
            Assert.True(float.IsFinite(mesh.Positions[v].X + mesh.Positions[v].Y + mesh.Positions[v].Z), $"{name}: vertex {v} not finite");
            float len = mesh.Normals[v].Length();
            Assert.True(MathF.Abs(len - 1f) < 1e-3f, $"{name}: normal {v} has length {len}");
        }
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 0f, $"{name}: triangle {t / 3} has no area");
            for (int k = 0; k < 3; k++)
            {
                float d = Vector3.Dot(face, mesh.Normals[mesh.Indices[t + k]]);
                Assert.True(d > 0f, $"{name}: triangle {t / 3} is wound against its normal");
            }
        }
    }

    /// <summary>
    /// Every closed solid in the space encloses a positive volume, and a ray leaving any of its faces along
    /// the normal crosses the solid's surface an even number of times (so the face looks outwards).
    /// Returns the number of solids checked.
    /// </summary>
    public static int AssertSolidsFaceOutwards(IEnumerable<Placed> space, string what)
    {
        var solids = new Dictionary<int, List<(Vector3 A, Vector3 B, Vector3 C)>>();
        foreach (var (mesh, m) in space)
        {
            var ids = MeshParts.SolidIds(mesh);
            Assert.NotNull(ids);
            Assert.Equal(mesh.TriangleCount, ids!.Length);
            for (int t = 0; t < ids.Length; t++)
            {
                if (ids[t] < 0)
                    continue;
                if (!solids.TryGetValue(ids[t], out var list))
                    solids[ids[t]] = list = new();
                list.Add((Vector3.Transform(mesh.Positions[mesh.Indices[3 * t]], m),
                    Vector3.Transform(mesh.Positions[mesh.Indices[3 * t + 1]], m),
                    Vector3.Transform(mesh.Positions[mesh.Indices[3 * t + 2]], m)));
            }
        }
        // A fixed tilt keeps the rays off edges that line up with the axes.
        var tilt = new Vector3(0.0123f, 0.0217f, 0.0071f);
        foreach (var (id, tris) in solids)
        {
            float volume = 0f;
            foreach (var (a, b, c) in tris)
                volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            Assert.True(volume > 0f, $"{what}: solid {id} ({tris.Count} triangles) encloses volume {volume}");
            int step = Math.Max(1, tris.Count / 150);
            for (int t = 0; t < tris.Count; t += step)
            {
                var (a, b, c) = tris[t];
                var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                var origin = (a + b + c) / 3f + n * 2e-4f;
                var dir = Vector3.Normalize(n + tilt);
                int hits = 0;
                for (int u = 0; u < tris.Count; u++)
                    if (u != t && Hits(origin, dir, tris[u].A, tris[u].B, tris[u].C))
                        hits++;
                Assert.True(hits % 2 == 0, $"{what}: solid {id} face {t} at {origin} faces inwards ({hits} crossings)");
            }
        }
        return solids.Count;
    }

    private static bool Hits(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c) =>
        RayTriangle.Hit(o, d, a, b, c, out float t, parallel: 1e-12f) && t > 1e-6f;

    /// <summary>Every renderer mesh under an object, with its place relative to that object.</summary>
    public static List<Placed> MeshesUnder(SceneObject root)
    {
        var list = new List<Placed>();
        Matrix4x4.Invert(root.Transform.LocalToWorld, out var inv);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Mesh is { } m)
                list.Add(new Placed(m, r.Owner.Transform.LocalToWorld * inv));
        return list;
    }
}
