using System.Numerics;
using Garagem.Content;
using Garagem.Damage;
using Garagem.PaintShop;
using Garagem.Platform;
using Garagem.Platform.Rendering;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Damage;

/// <summary>What a dent leaves in sight: the paint, pushed in, and never the dark pieces that lay behind it.</summary>
public sealed class DentLookTests
{
    public static TheoryData<int, float, float> Blows()
    {
        var data = new TheoryData<int, float, float>();
        for (int car = 0; car < CarCatalog.Main.Count; car++)
            foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-1f, 0.2f), (1f, -0.3f), (0.015f, 0.9998f), (0f, -1f), (0.7f, 0.7f)])
                data.Add(car, x, z);
        return data;
    }

    // Guards the black doors after a side blow (the painted skin was pushed in past the door shut's lining, 12 mm behind
    // it, which stayed put and covered it), and the grille and plates that sank into the nose once everything dented.
    [Theory]
    [MemberData(nameof(Blows))]
    public void A_hard_blow_leaves_in_sight_what_showed_before(int slot, float x, float z)
    {
        using var world = TestWorld.Empty();
        CarRig rig = null!;
        world.Driver.Build(() => rig = CarFactory.Build(world.Host, CarCatalog.Main[slot]));
        var damage = DanosCarro.Fit(rig, new CarId(false, slot));

        // Faces of the paint and of what sits on it (within 3 cm) turned towards the blow (it pushes them in along their
        // normals, into what lies behind), that the eye meets first from half a metre out.
        var blow = new Impacto(x, z, 25f);
        var before = Triangles(rig);
        var seen = new List<(int Face, Vector3 Normal)>();
        int painted = 0;
        for (int f = 0; f < before.Count; f++)
        {
            var t = before[f];
            if (t.Glass)
                continue;
            var n = Vector3.Cross(t.B - t.A, t.C - t.A);
            if (n.LengthSquared() < 1e-8f)
                continue;
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, blow.Direction) < 0.75f)
                continue;
            if (!t.Paint && FirstHit(before, t.Centre - n * 1e-4f, -n, static u => u.Paint).Distance > 0.03f)
                continue;
            var hit = FirstHit(before, t.Centre + n * 0.5f, -n, static _ => true);
            if (hit.Face == f)
            {
                seen.Add((f, n));
                painted += t.Paint ? 1 : 0;
            }
        }
        Assert.True(painted > 2, $"only {painted} painted faces in sight");

        damage.Mark(blow);
        Assert.True(damage.DeepestDent > 0.01f, $"deepest dent {damage.DeepestDent:F3} m");

        // Each of them, where the dent took it: nothing dark come over the paint, no paint over the pieces on it.
        var after = Triangles(rig);
        int covered = 0;
        string first = "";
        foreach (var (f, n) in seen)
        {
            var from = after[f].Centre + n * 0.5f;
            var hit = after[f].Paint ? FirstHit(after, from, -n, static t => t.Dark) : FirstHit(after, from, -n, static t => t.Paint);
            if (hit.Face < 0 || hit.Distance > 0.5f - 1e-3f)
                continue;
            if (covered++ == 0)
                first = $"{after[hit.Face].Name} at {from - n * hit.Distance} over {after[f].Name} at {after[f].Centre} (rest {before[f].Centre}, normal {n}, {0.5f - hit.Distance:F4} m in front)";
        }
        Assert.True(covered == 0, $"{CarCatalog.Main[slot].Name} hit from ({x}, {z}): {covered} of {seen.Count} faces in sight now lie under another piece, first {first}");
    }

    private readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, string Name, bool Paint, bool Dark, bool Glass)
    {
        public Vector3 Centre => (A + B + C) / 3f;
    }

    private static List<Tri> Triangles(CarRig rig)
    {
        var rootFromWorld = rig.Root.Transform.WorldToLocal;
        var list = new List<Tri>();
        foreach (var r in rig.Root.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is not { } m || !r.Enabled || !r.Owner.ActiveInHierarchy || r.Owner.Name == "Trinca")
                continue;
            var toRoot = r.Transform.LocalToWorld * rootFromWorld;
            bool paint = rig.PaintRenderers.Contains(r);
            bool dark = r.SharedMaterial?.Name is "Interior" or "Chassi";
            bool glass = r.SharedMaterial?.Name.StartsWith("Vidro", StringComparison.Ordinal) == true;
            string name = r.Owner.Name + "/" + r.SharedMaterial?.Name;
            for (int i = 0; i + 2 < m.Indices.Length; i += 3)
                list.Add(new Tri(Vector3.Transform(m.Positions[m.Indices[i]], toRoot), Vector3.Transform(m.Positions[m.Indices[i + 1]], toRoot),
                    Vector3.Transform(m.Positions[m.Indices[i + 2]], toRoot), name, paint, dark, glass));
        }
        return list;
    }

    // The nearest face on the ray among those that count (-1: none).
    private static (int Face, float Distance) FirstHit(List<Tri> scene, Vector3 from, Vector3 dir, Func<Tri, bool> counts)
    {
        (int Face, float Distance) best = (-1, float.MaxValue);
        for (int f = 0; f < scene.Count; f++)
            if (counts(scene[f]) && Ray(from, dir, scene[f], out float d) && d < best.Distance)
                best = (f, d);
        return best;
    }

    private static bool Ray(Vector3 o, Vector3 d, in Tri t, out float distance) =>
        RayTriangle.Hit(o, d, t.A, t.B, t.C, out distance) && distance > 1e-5f;
}
