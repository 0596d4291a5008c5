/*
 * Generates the meshes of the cars, wheel sets, sound boxes and a list of props, and passes them
 * to MeshChecks. AssertValid runs on single meshes first, then AssertSolidsFaceOutwards on a group
 * of meshes. The grouping matters: triangles with the same solid id are gathered across one call,
 * so a solid spread over several meshes is closed only when they are passed together. Car, wheel
 * and box meshes come straight from CarFactory, while props are built in a TestHost and read back
 * from their scene objects.
 */
using System.Numerics;
using Garagem.Content;

namespace Garagem.Tests.Content;

/// <summary>Every generated mesh is sound and every closed solid in it faces outwards.</summary>
public sealed class ContentMeshTests
{
    /// <summary>
    /// Counts come from the catalogues, so added cars are covered without an edit.
    /// CarPartContactTests draws its cases from here too.
    /// </summary>
    public static TheoryData<string, int> Cars()
    {
        var data = new TheoryData<string, int>();
        for (int i = 0; i < CarCatalog.Main.Count; i++)
            data.Add("Main", i);
        for (int i = 0; i < CarCatalog.Second.Count; i++)
            data.Add("Second", i);
        return data;
    }

    private static CarDefinition Car(string catalogue, int slot) => (catalogue == "Main" ? CarCatalog.Main : CarCatalog.Second)[slot];

    [Theory]
    [MemberData(nameof(Cars))]
    public void CarMeshesAreSoundAndSolidsFaceOutwards(string catalogue, int slot)
    {
        var car = Car(catalogue, slot);
        var set = CarFactory.MeshesOf(car);

        var body = set.Body.Select(p => new MeshChecks.Placed(p.Mesh, Matrix4x4.Identity)).ToList();
        // Validity goes first because the solid check follows the index buffer and normalises face
        // normals; a bad index or a triangle without area is reported clearly here.
        foreach (var p in body)
            MeshChecks.AssertValid(p.Mesh);
        int solids = MeshChecks.AssertSolidsFaceOutwards(body, car.Name + " body");
        // Open faces carry negative ids and are skipped, so a body made only of them would pass
        // the check above with zero solids.
        Assert.True(solids >= 10, $"{car.Name}: only {solids} closed solids in the body");

        foreach (var panel in set.Panels)
        {
            // Pieces stay in the panel's own space. The hinge offset would move them all alike and
            // alter neither enclosed volume nor facing.
            var pieces = panel.Pieces.Select(p => new MeshChecks.Placed(p.Mesh, Matrix4x4.Identity)).ToList();
            foreach (var p in pieces)
                MeshChecks.AssertValid(p.Mesh);
            MeshChecks.AssertSolidsFaceOutwards(pieces, car.Name + " " + panel.Name);
        }
        foreach (var lamp in set.Lamps)
        {
            MeshChecks.AssertValid(lamp.Lens);
            MeshChecks.AssertSolidsFaceOutwards(new[] { new MeshChecks.Placed(lamp.Lens, Matrix4x4.Identity) }, car.Name + " " + lamp.Name);
        }
    }

    [Fact]
    public void WheelAndSoundBoxMeshesAreSoundAndFaceOutwards()
    {
        for (int k = 0; k < WheelSets.All.Count; k++)
        {
            var w = CarFactory.Wheel(k);
            // Rim and tyre are checked separately, so each must be made of solids closed within
            // its own mesh.
            foreach (var mesh in new[] { w.Rim, w.Tyre })
            {
                MeshChecks.AssertValid(mesh);
                MeshChecks.AssertSolidsFaceOutwards(new[] { new MeshChecks.Placed(mesh, Matrix4x4.Identity) }, mesh.Name);
            }
            // The tyre tread is the outermost ring at unit radius; the rim stays inside it.
            Assert.InRange(w.Tyre.BoundsMax.Y, 0.99f, 1.01f);
            Assert.True(w.Rim.BoundsMax.Y < 0.99f, $"{w.Rim.Name} pokes out of its tyre");
        }
        for (int b = 0; b < SoundBoxes.All.Count; b++)
        {
            var box = CarFactory.Box(b);
            foreach (var mesh in new[] { box.Cabinet, box.Rings, box.Cone, box.Led })
            {
                MeshChecks.AssertValid(mesh);
                MeshChecks.AssertSolidsFaceOutwards(new[] { new MeshChecks.Placed(mesh, Matrix4x4.Identity) }, mesh.Name);
            }
        }
    }

    /// <summary>
    /// These names only select an arm of the switch below; a trailing digit is the variant number.
    /// </summary>
    public static TheoryData<string> Props() => new() { "Chao", "Plataforma", "Salao", "Cone", "Arvore0", "Arvore1", "Arvore2", "Predio0", "Predio1", "Predio2", "Predio3", "Rampa", "Poste" };

    [Theory]
    [MemberData(nameof(Props))]
    public void PropMeshesAreSoundAndSolidsFaceOutwards(string prop)
    {
        using var t = new TestHost();
        var host = t.Host;
        // The last character becomes the variant: "Arvore2" gives '2' - '0' = 2. Names without an
        // arm fall through to Building, so a new kind of prop needs its own arm.
        var obj = prop switch
        {
            "Chao" => WorldProps.Ground(host, 400f),
            "Plataforma" => WorldProps.Turntable(host, 2.8f),
            "Salao" => WorldProps.ShowroomHall(host),
            "Cone" => WorldProps.Cone(host),
            "Rampa" => WorldProps.Ramp(host),
            "Poste" => WorldProps.Lamppost(host),
            _ when prop.StartsWith("Arvore", StringComparison.Ordinal) => WorldProps.Tree(host, prop[^1] - '0'),
            _ => WorldProps.Building(host, prop[^1] - '0'),
        };
        var meshes = MeshChecks.MeshesUnder(obj);
        // An empty list would pass both of the following checks without testing anything.
        Assert.NotEmpty(meshes);
        foreach (var p in meshes)
            MeshChecks.AssertValid(p.Mesh);
        // MeshesUnder places each mesh relative to the prop's root, so solids spanning child
        // objects line up.
        MeshChecks.AssertSolidsFaceOutwards(meshes, prop);
    }

    [Fact]
    public void GroundFacesUpAndCoversItsSize()
    {
        using var t = new TestHost();
        var ground = WorldProps.Ground(t.Host, 200f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in MeshChecks.MeshesUnder(ground))
        {
            // For a unit normal, Y above 0.99 means a tilt of less than about 8 degrees from
            // vertical.
            foreach (var n in p.Mesh.Normals)
                Assert.True(n.Y > 0.99f, $"{p.Mesh.Name} has a face that does not look up");
            // Merges each mesh's own bounds, without applying its ToSpace matrix.
            min = Vector3.Min(min, p.Mesh.BoundsMin);
            max = Vector3.Max(max, p.Mesh.BoundsMax);
        }
        // A size of 200 centred on the origin reaches from -100 to 100, compared to three
        // decimals.
        Assert.Equal(-100f, min.X, 3);
        Assert.Equal(100f, max.Z, 3);
        // The top may lie up to 5 cm above zero, but not below it.
        Assert.InRange(max.Y, 0f, 0.05f);
    }
}
