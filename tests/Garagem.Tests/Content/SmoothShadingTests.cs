using System.Numerics;
using Garagem.Content;

namespace Garagem.Tests.Content;

/// <summary>Car sheet metal is smooth-shaded, with hard edges only where faces fold sharply.</summary>
public sealed class SmoothShadingTests
{
    // A prism of the given number of sides round Y: adjacent side faces meet at 360/sides degrees.
    private static MeshBuilder Prism(int sides)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var p0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var p1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var mid = (p0 + p1) * 0.5f;
            b.Quad(p0, p1, p1 + Vector3.UnitY, p0 + Vector3.UnitY, mid);
        }
        return b;
    }

    [Theory]
    [InlineData(16, true)]   // 22.5° between faces: one rounded surface
    [InlineData(8, true)]    // 45°: a loft's rounded shoulder at its coarse resolution
    [InlineData(5, false)]   // 72°: past the crease angle, a hard edge
    [InlineData(4, false)]   // a box's 90° corners stay flat
    public void FacesBlendOnlyBelowTheCreaseAngle(int sides, bool smooth)
    {
        var b = Prism(sides);
        b.SmoothCreases(BodyPieceSet.CreaseDegrees);
        var mesh = b.ToMesh("prisma");
        MeshChecks.AssertValid(mesh);
        for (int v = 0; v < mesh.Positions.Length; v++)
        {
            var p = mesh.Positions[v];
            var radial = Vector3.Normalize(new Vector3(p.X, 0f, p.Z));
            float d = Vector3.Dot(mesh.Normals[v], radial);
            if (smooth)
                Assert.True(d > 0.9999f, $"vertex {v}: normal {mesh.Normals[v]} is not the surface's radial {radial}");
            else
                Assert.True(d < MathF.Cos(MathF.PI / sides) + 1e-3f, $"vertex {v}: a hard edge was smoothed over");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(11)]
    public void CarBodiesAreSmoothShadedWhereTheyCurve(int slot)
    {
        var car = CarCatalog.Main[slot % CarCatalog.Main.Count];
        var paint = CarFactory.MeshesOf(car).Body[0].Mesh;
        var pos = paint.Positions;
        // Per position: the normals of the faces meeting there, and of the vertices placed there.
        var faces = new Dictionary<Vector3, List<Vector3>>();
        var normals = new Dictionary<Vector3, List<Vector3>>();
        for (int t = 0; t < paint.Indices.Length; t += 3)
        {
            int a = paint.Indices[t], b = paint.Indices[t + 1], c = paint.Indices[t + 2];
            var face = Vector3.Normalize(Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]));
            foreach (int v in new[] { a, b, c })
            {
                (faces.TryGetValue(pos[v], out var f) ? f : faces[pos[v]] = new()).Add(face);
                (normals.TryGetValue(pos[v], out var n) ? n : normals[pos[v]] = new()).Add(paint.Normals[v]);
            }
        }
        int curved = 0, smooth = 0;
        foreach (var (p, list) in faces)
        {
            float spread = 1f;
            foreach (var f in list)
                spread = MathF.Min(spread, Vector3.Dot(f, list[0]));
            // Faces a few degrees apart, well short of a crease: the surface bends here.
            if (spread > 0.99f || spread < 0.5f)
                continue;
            curved++;
            var ns = normals[p];
            bool one = true;
            foreach (var n in ns)
                one &= Vector3.Dot(n, ns[0]) > 0.9999f;
            if (one)
                smooth++;
        }
        Assert.True(curved > 20, $"{car.Name}: only {curved} curved spots");
        // A flat-shaded body has a different normal for each face at every bend, so none would count.
        Assert.True(smooth > curved * 0.9f, $"{car.Name}: {smooth} of {curved} bends are smooth-shaded");
    }
}
