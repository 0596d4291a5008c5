using System.Numerics;
using Garagem.Content;
using Garagem.Damage;
using Garagem.Driving;
using Garagem.PaintShop;
using Garagem.Platform;
using Garagem.Platform.Rendering;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Damage;

/// <summary>
/// Where a crack lands: on the outer face of the pane that faces the blow, inside its frame, with nothing of the car
/// in front of it, so the window's depth test keeps it.
/// </summary>
public sealed class CrackPlacementTests
{
    public static TheoryData<int, string> Blows()
    {
        var data = new TheoryData<int, string>();
        for (int car = 0; car < CarCatalog.Main.Count; car++)
            foreach (var side in s_sides.Keys)
                data.Add(car, side);
        return data;
    }

    private static readonly Dictionary<string, Vector2> s_sides = new()
    {
        ["frente"] = new(0.015f, 0.9998f),
        ["traseira"] = new(0f, -1f),
        ["esquerda"] = new(1f, 0f),
        ["direita"] = new(-1f, 0f),
        ["frente-esquerda"] = new(0.7f, 0.7f),
    };

    // Guards the crack that sat 12 cm below the windscreen's bottom corner, inside the dashboard, so no view ever showed it.
    [Theory]
    [MemberData(nameof(Blows))]
    public void A_hard_blow_cracks_the_outer_face_of_the_glass_that_faces_it(int slot, string side)
    {
        using var world = TestWorld.Empty();
        CarRig rig = null!;
        world.Driver.Build(() => rig = CarFactory.Build(world.Host, CarCatalog.Main[slot]));
        var damage = DanosCarro.Fit(rig, new CarId(false, slot));
        var s = s_sides[side];
        var blow = new Impacto(s.X, s.Y, 15f);
        damage.Mark(blow);
        // The open car's only glass is its windscreen: a blow from behind or the side finds nothing facing it to crack.
        bool glassFacing = CarCatalog.Main[slot].Style != BodyStyle.Roadster || s.Y > 0.5f;
        Assert.Equal(glassFacing ? 1 : 0, damage.Cracks);
        if (!glassFacing)
            return;

        var crack = Crack(rig);
        var rootFromWorld = rig.Root.Transform.WorldToLocal;
        var toRoot = crack.Transform.LocalToWorld * rootFromWorld;
        var centre = Vector3.Transform(Vector3.Zero, toRoot);
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, toRoot));
        var scene = Triangles(rig, rootFromWorld);
        string where = $"{CarCatalog.Main[slot].Name}, crack at {centre} facing {normal}";

        // The crack's middle and points most of the way out along its lines: glass just behind, nothing in front.
        float r = 0.7f * 0.4f * crack.Transform.LocalScale.X;
        var u = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, toRoot));
        var v = Vector3.Cross(normal, u);
        foreach (var p in (ReadOnlySpan<Vector3>)[centre, centre + u * r, centre - u * r, centre + v * r, centre - v * r])
        {
            var behind = FirstHit(scene, p, -normal);
            Assert.True(behind.Glass && behind.Distance < 0.02f, $"{where}: behind {p} lies {behind.Name} at {behind.Distance:F3} m");
            var ahead = FirstHit(scene, p, normal);
            Assert.True(ahead.Name is null, $"{where}: {ahead.Name} covers {p} from {ahead.Distance:F3} m out");
        }

        // The crack is on glass that faces the blow, not round the corner from it.
        Assert.True(Vector3.Dot(normal, blow.Direction) > 0.25f, $"{where}: the pane does not face a blow from {blow.Direction}");
    }

    private static SceneObject Crack(CarRig rig)
    {
        foreach (var r in rig.Root.GetComponentsInChildren<MeshRenderer>())
            if (r.Owner.Name == "Trinca")
                return r.Owner;
        throw new InvalidOperationException("no crack object");
    }

    private readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, string Name, bool Glass);

    private static List<Tri> Triangles(CarRig rig, Matrix4x4 rootFromWorld)
    {
        var list = new List<Tri>();
        foreach (var r in rig.Root.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is not { } m || !r.Enabled || !r.Owner.ActiveInHierarchy || r.Owner.Name == "Trinca")
                continue;
            var toRoot = r.Transform.LocalToWorld * rootFromWorld;
            bool glass = r.SharedMaterial?.Name.StartsWith("Vidro", StringComparison.Ordinal) == true;
            string name = r.Owner.Name + "/" + r.SharedMaterial?.Name;
            for (int i = 0; i + 2 < m.Indices.Length; i += 3)
                list.Add(new Tri(Vector3.Transform(m.Positions[m.Indices[i]], toRoot), Vector3.Transform(m.Positions[m.Indices[i + 1]], toRoot),
                    Vector3.Transform(m.Positions[m.Indices[i + 2]], toRoot), name, glass));
        }
        return list;
    }

    private static (string? Name, bool Glass, float Distance) FirstHit(List<Tri> scene, Vector3 from, Vector3 dir)
    {
        (string? Name, bool Glass, float Distance) best = (null, false, float.MaxValue);
        foreach (var t in scene)
            if (Ray(from, dir, t, out float d) && d < best.Distance)
                best = (t.Name, t.Glass, d);
        return best;
    }

    private static bool Ray(Vector3 o, Vector3 d, in Tri t, out float distance) =>
        RayTriangle.Hit(o, d, t.A, t.B, t.C, out distance) && distance > 1e-5f;
}
