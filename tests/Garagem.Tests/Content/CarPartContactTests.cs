using System.Numerics;
using Garagem.Content;
using Garagem.Platform.Rendering;

namespace Garagem.Tests.Content;

/// <summary>
/// Nothing of a car floats: every closed part of the body, of its panels and of its lamps touches or overlaps, within
/// a small gap, a part that is itself held by the body shell.
/// </summary>
public sealed class CarPartContactTests
{
    /// <summary>Largest gap between a part's bounding box and the surface holding it, in metres.</summary>
    private const float Gap = 0.01f;

    private sealed record Part(string What, Vector3 Min, Vector3 Max, List<(Vector3 A, Vector3 B, Vector3 C)> Triangles);

    public static TheoryData<string, int> Cars() => ContentMeshTests.Cars();

    // Guards against door mirrors, exhaust tips and the open cockpit's steering wheel floating free of the body.
    [Theory]
    [MemberData(nameof(Cars))]
    public void EveryPartTouchesTheBodyItBelongsTo(string catalogue, int slot)
    {
        var car = (catalogue == "Main" ? CarCatalog.Main : CarCatalog.Second)[slot];
        var set = CarFactory.MeshesOf(car);
        // Solid ids are unique across meshes, so a solid spread over several surfaces of one object is one part.
        var solids = new Dictionary<int, (string What, List<(Vector3, Vector3, Vector3)> Triangles)>();
        foreach (var piece in set.Body)
            Collect(solids, piece.Mesh, Matrix4x4.Identity, piece.Name);
        foreach (var panel in set.Panels)
            foreach (var piece in panel.Pieces)
                Collect(solids, piece.Mesh, Matrix4x4.CreateTranslation(panel.Hinge), panel.Name + "/" + piece.Name);
        foreach (var lamp in set.Lamps)
            Collect(solids, lamp.Lens, Matrix4x4.CreateFromQuaternion(lamp.Rotation) * Matrix4x4.CreateTranslation(lamp.Position), lamp.Name);
        var parts = solids.Select(kv => ToPart($"{kv.Value.What}#{kv.Key}", kv.Value.Triangles)).ToList();
        Assert.True(parts.Count > 20, $"{car.Name}: only {parts.Count} parts");
        // The lower body is the first solid of the painted shell.
        var shell = parts.Single(p => p.What.EndsWith("#" + MeshParts.SolidIds(set.Body[0].Mesh)![0], StringComparison.Ordinal));

        // Grow the held set from the shell: a part is held once its box, widened by the gap, meets a held surface.
        var held = new List<Part> { shell };
        var loose = parts.Where(p => !ReferenceEquals(p, shell)).ToList();
        bool grew = true;
        while (grew && loose.Count > 0)
        {
            grew = false;
            for (int i = loose.Count - 1; i >= 0; i--)
            {
                var p = loose[i];
                var min = p.Min - new Vector3(Gap);
                var max = p.Max + new Vector3(Gap);
                if (held.Any(h => Touches(h, min, max)))
                {
                    held.Add(p);
                    loose.RemoveAt(i);
                    grew = true;
                }
            }
        }
        Assert.True(loose.Count == 0, $"{car.Name}: floating parts: " + string.Join("; ", loose.Select(p => $"{p.What} {p.Min:F3}..{p.Max:F3}")));
    }

    /// <summary>Adds the closed solids of a mesh placed in car space (open faces belong to no part).</summary>
    private static void Collect(Dictionary<int, (string, List<(Vector3, Vector3, Vector3)>)> solids, Mesh mesh, Matrix4x4 toCar, string what)
    {
        var ids = MeshParts.SolidIds(mesh)!;
        for (int t = 0; t < ids.Length; t++)
        {
            if (ids[t] < 0)
                continue;
            if (!solids.TryGetValue(ids[t], out var entry))
                solids[ids[t]] = entry = (what, new());
            entry.Item2.Add((Vector3.Transform(mesh.Positions[mesh.Indices[3 * t]], toCar),
                Vector3.Transform(mesh.Positions[mesh.Indices[3 * t + 1]], toCar),
                Vector3.Transform(mesh.Positions[mesh.Indices[3 * t + 2]], toCar)));
        }
    }

    private static Part ToPart(string what, List<(Vector3 A, Vector3 B, Vector3 C)> tris)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (a, b, c) in tris)
        {
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
        }
        return new Part(what, min, max, tris);
    }

    private static bool Touches(Part held, Vector3 min, Vector3 max)
    {
        if (held.Max.X < min.X || held.Min.X > max.X || held.Max.Y < min.Y || held.Min.Y > max.Y || held.Max.Z < min.Z || held.Min.Z > max.Z)
            return false;
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        foreach (var (a, b, c) in held.Triangles)
            if (TriangleMeetsBox(a - centre, b - centre, c - centre, half))
                return true;
        return false;
    }

    /// <summary>Separating-axis test of a triangle against a box centred on the origin.</summary>
    private static bool TriangleMeetsBox(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 h)
    {
        // The box's own axes.
        if (MathF.Max(v0.X, MathF.Max(v1.X, v2.X)) < -h.X || MathF.Min(v0.X, MathF.Min(v1.X, v2.X)) > h.X)
            return false;
        if (MathF.Max(v0.Y, MathF.Max(v1.Y, v2.Y)) < -h.Y || MathF.Min(v0.Y, MathF.Min(v1.Y, v2.Y)) > h.Y)
            return false;
        if (MathF.Max(v0.Z, MathF.Max(v1.Z, v2.Z)) < -h.Z || MathF.Min(v0.Z, MathF.Min(v1.Z, v2.Z)) > h.Z)
            return false;
        // The triangle's plane.
        var n = Vector3.Cross(v1 - v0, v2 - v0);
        float r = h.X * MathF.Abs(n.X) + h.Y * MathF.Abs(n.Y) + h.Z * MathF.Abs(n.Z);
        if (MathF.Abs(Vector3.Dot(n, v0)) > r)
            return false;
        // Edge crossed with each box axis.
        Span<Vector3> edges = stackalloc Vector3[] { v1 - v0, v2 - v1, v0 - v2 };
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        foreach (var e in edges)
        {
            foreach (var u in axes)
            {
                var axis = Vector3.Cross(e, u);
                if (axis.LengthSquared() < 1e-12f)
                    continue;
                float p0 = Vector3.Dot(v0, axis), p1 = Vector3.Dot(v1, axis), p2 = Vector3.Dot(v2, axis);
                float rad = h.X * MathF.Abs(axis.X) + h.Y * MathF.Abs(axis.Y) + h.Z * MathF.Abs(axis.Z);
                if (MathF.Min(p0, MathF.Min(p1, p2)) > rad || MathF.Max(p0, MathF.Max(p1, p2)) < -rad)
                    return false;
            }
        }
        return true;
    }
}
