using System.Numerics;
using Garagem.Content;
using Garagem.Platform.Rendering;
using Garagem.Platform;

namespace Garagem.Tests.Content;

/// <summary>
/// Left and right as the driver sees them. The world is right-handed with Y up and a car facing +Z,
/// so its left is +X: every "Esquerda" part must sit there and every "Direita" part at -X.
/// </summary>
public sealed class CarSideTests
{
    // Catalogue, slot, doors, yaw of the car in degrees.
    public static TheoryData<bool, int, int, float> Cars() => new()
    {
        { false, 0, 2, 0f },    // micro car
        { false, 1, 4, 0f },    // hatchback
        { false, 5, 2, 0f },    // pickup
        { false, 11, 2, 0f },   // roadster, open cockpit
        { false, 12, 4, 0f },   // limousine
        { true, 5, 2, 0f },     // second-showroom edition of the pickup, on bigger wheels
        { false, 3, 4, 137f },  // sedan turned away from +Z
    };

    private static int SideOf(string name) =>
        name.Contains("Esquerda", StringComparison.Ordinal) ? 1 : name.Contains("Direita", StringComparison.Ordinal) ? -1 : 0;

    private static IEnumerable<SceneObject> Tree(SceneObject o)
    {
        yield return o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
            foreach (var d in Tree(o.Transform.GetChild(i).Owner))
                yield return d;
    }

    private static CarRig BuildFacing(TestHost t, CarDefinition car, float yaw)
    {
        var rig = CarFactory.Build(t.Host, car);
        rig.Root.Transform.LocalPosition = new Vector3(12f, 0.5f, -30f);
        rig.Root.Transform.LocalRotation = Rotations.Euler(0f, yaw, 0f);
        return rig;
    }

    /// <summary>Every vertex of the renderers at and under an object, in the given space.</summary>
    private static List<Vector3> Vertices(SceneObject obj, Matrix4x4 toSpace)
    {
        var list = new List<Vector3>();
        foreach (var r in obj.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var m = r.Owner.Transform.LocalToWorld * toSpace;
            foreach (var p in r.Mesh!.Positions)
                list.Add(Vector3.Transform(p, m));
        }
        return list;
    }

    private static Matrix4x4 ToCar(CarRig rig)
    {
        Matrix4x4.Invert(rig.Root.Transform.LocalToWorld, out var inv);
        return inv;
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void EveryLeftPartSitsOnTheCarsLeftAndEveryRightPartOnItsRight(bool second, int slot, int doors, float yaw)
    {
        using var t = new TestHost();
        var car = (second ? CarCatalog.Second : CarCatalog.Main)[slot];
        var rig = BuildFacing(t, car, yaw);
        var root = rig.Root.Transform;
        // The car's own right, from the transform; for yaw 0 it is world -X.
        var right = root.Right;
        if (yaw == 0f)
            Assert.True(Vector3.Distance(-Vector3.UnitX, right) < 1e-5f, $"right is {right}");

        var seen = new Dictionary<string, int>();
        foreach (var obj in Tree(rig.Root))
        {
            int side = SideOf(obj.Name);
            if (side == 0 || (obj.Components.Count == 0 && obj.Transform.ChildCount == 0))
                continue; // the empty rear doors of a two-door car have no place
            seen[obj.Name] = side;
            float across = Vector3.Dot(obj.Transform.Position - root.Position, right);
            Assert.True(across * -side > 0.3f, $"{car.Name}: {obj.Name} is {across:F2} m to the right");
            foreach (var v in Vertices(obj, Matrix4x4.Identity))
                Assert.True(Vector3.Dot(v - root.Position, right) * -side > 0.05f, $"{car.Name}: {obj.Name} has a vertex on the wrong side");
        }
        var expected = new List<string>(CarRig.WheelNames) { "SetaEsquerda", "SetaDireita", "PortaEsquerda", "PortaDireita" };
        if (doors == 4)
            expected.AddRange(new[] { "PortaTraseiraEsquerda", "PortaTraseiraDireita" });
        Assert.Equal(expected.Order(), seen.Keys.Order());

        // The wheel colliders keep the FL, FR, RL, RR order, by name.
        Assert.Equal(CarRig.WheelNames, rig.Wheels.Select(w => w.Owner.Name).ToArray());
        var fl = rig.Wheels[0].Transform.LocalPosition;
        Assert.Equal(car.TrackWidth / 2f, fl.X, 4);
        Assert.True(fl.Z > 0f);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void OpeningADoorSwingsItsFreeEdgeAwayFromTheBody(bool second, int slot, int doors, float yaw)
    {
        using var t = new TestHost();
        var car = (second ? CarCatalog.Second : CarCatalog.Main)[slot];
        var rig = BuildFacing(t, car, yaw);
        var toCar = ToCar(rig);
        for (int p = 1; p <= doors; p++)
        {
            var door = rig.Panels[p];
            int side = SideOf(door.Name);
            var closed = Vertices(door, toCar);
            float front = closed.Max(v => v.Z);
            float rear = closed.Min(v => v.Z);
            Assert.True(MathF.Abs(door.Transform.LocalPosition.Z - front) < 0.05f, $"{car.Name}: {door.Name} is not hinged at its front edge");
            Assert.True(door.Transform.LocalPosition.X * side > 0.4f, $"{car.Name}: {door.Name} hinge on the wrong side");
            var edge = Enumerable.Range(0, closed.Count).Where(i => closed[i].Z < rear + 0.02f).ToArray();
            float before = edge.Average(i => closed[i].X);

            door.Transform.LocalRotation = rig.PanelOpenRotations[p];
            var opened = Vertices(door, toCar);
            float after = edge.Average(i => opened[i].X);
            Assert.True((after - before) * side > 0.3f, $"{car.Name}: {door.Name} free edge moves {after - before:F2} m in X");
            // Still on its own side, nothing of it swung through the body.
            Assert.All(opened, v => Assert.True(v.X * side > 0.2f, $"{car.Name}: opened {door.Name} reaches {v.X:F2}"));
        }
    }

    /// <summary>Nearest crossing of a ray with a mesh placed in car space: distance and the face normal there.</summary>
    private static (float Distance, Vector3 Normal)? Cast(Mesh mesh, Matrix4x4 m, Vector3 origin, Vector3 dir)
    {
        (float, Vector3)? best = null;
        for (int k = 0; k < mesh.Indices.Length; k += 3)
        {
            var a = Vector3.Transform(mesh.Positions[mesh.Indices[k]], m);
            var b = Vector3.Transform(mesh.Positions[mesh.Indices[k + 1]], m);
            var c = Vector3.Transform(mesh.Positions[mesh.Indices[k + 2]], m);
            if (!RayTriangle.Hit(origin, dir, a, b, c, out float d, parallel: 1e-12f) || d <= 0f)
                continue;
            if (best is null || d < best.Value.Item1)
                best = (d, Vector3.Cross(b - a, c - a));
        }
        return best;
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void EveryRimFacesAwayFromTheCar(bool second, int slot, int doors, float yaw)
    {
        _ = doors;
        using var t = new TestHost();
        var car = (second ? CarCatalog.Second : CarCatalog.Main)[slot];
        var rig = BuildFacing(t, car, yaw);
        var toCar = ToCar(rig);
        for (int i = 0; i < rig.WheelModels.Length; i++)
        {
            var model = rig.WheelModels[i];
            var wheel = rig.Wheels[i % 4];
            int side = SideOf(wheel.Owner.Name);
            string what = $"{car.Name}: {model.Name} on {wheel.Owner.Name}";
            var rim = model.GetComponent<MeshRenderer>()!.Mesh!;
            var tyre = model.FindChild("Pneu")!.GetComponent<MeshRenderer>()!.Mesh!;
            var m = model.Transform.LocalToWorld * toCar;
            var m2 = model.FindChild("Pneu")!.Transform.LocalToWorld * toCar;
            var centre = wheel.Transform.LocalPosition;

            // Looking at the hub from outside the car along the axle, the first thing seen is the rim, facing the viewer.
            var dir = new Vector3(-side, 0f, 0f);
            var origin = centre - dir * 2f + new Vector3(0f, 0.011f, 0.007f);
            var rimHit = Cast(rim, m, origin, dir);
            var tyreHit = Cast(tyre, m2, origin, dir);
            Assert.True(rimHit is not null, $"{what}: the hub is not on the axle");
            Assert.True(tyreHit is null || rimHit!.Value.Distance < tyreHit.Value.Distance, $"{what}: from outside the back of the wheel shows first");
            Assert.True(Vector3.Dot(rimHit!.Value.Normal, dir) < 0f, $"{what}: the rim face seen from outside looks inwards");

            // The whole rim stands outboard of the wheel centre.
            var mean = Vector3.Zero;
            foreach (var p in rim.Positions)
                mean += Vector3.Transform(p, m);
            mean /= rim.Positions.Length;
            float outboard = (mean.X - centre.X) * side;
            Assert.True(outboard > 0.2f * WheelSets.All[i / 4].TyreWidth, $"{what}: rim sits {outboard:F3} m outboard");
        }
    }

    public static TheoryData<int, string, int> OneSided() => new()
    {
        { 11, "Acabamento", 1 },  // roadster: the steering wheel is the only trim on one side, the driver's left
        { 1, "Cromados", -1 },    // hatchback: a single exhaust tip, on the right
        { 5, "Cromados", -1 },    // pickup: a single exhaust tip, on the right
    };

    [Theory]
    [MemberData(nameof(OneSided))]
    public void OneSidedDetailsLeanToTheirSide(int slot, string piece, int side)
    {
        // Everything else on these body pieces is mirrored, so the one-sided detail moves the mean off centre.
        var set = CarFactory.MeshesOf(CarCatalog.Main[slot]);
        var mesh = set.Body.Single(p => p.Name == piece).Mesh;
        float mean = mesh.Positions.Average(p => p.X);
        Assert.True(mean * side > 2e-3f, $"{CarCatalog.Main[slot].Name}: {piece} centred at x {mean:F4}");
    }
}
