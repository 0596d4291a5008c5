/*
 * Spawns props into a fresh TestHost and checks what scenes take for granted about them: where
 * they stand, their size, which meshes and materials they share, and how their lights start out.
 * Most tests build one prop, then read its components or world-space bounds. The mirror floor
 * tests cover state that outlives a single prop, since the hall writes its floor material into the
 * host's renderer and a reset has to clear it.
 */
using System.Numerics;
using Garagem.Content;
using Garagem.Platform.Physics;
using Garagem.Platform.Rendering;

namespace Garagem.Tests.Content;

/// <summary>Props come out with the placement conventions the scenes depend on.</summary>
public sealed class WorldPropsTests
{
    /// <summary>
    /// The table's root sits at the height of the disc's top and keeps scale one, so a car parented
    /// to it needs no offset and is not resized.
    /// </summary>
    [Fact]
    public void CarsParentedToTheTurntableStandOnItsTopAtScaleOne()
    {
        using var t = new TestHost();
        var table = WorldProps.Turntable(t.Host, 2.8f);
        Assert.Equal(Vector3.One, table.Transform.LocalScale);
        Assert.Equal(WorldProps.TurntableHeight, table.Transform.Position.Y, 5);
        var disc = table.FindChild("Disco")!;
        // Starts below any real coordinate so that the first renderer's corner replaces it, then
        // keeps the largest value on each axis.
        var top = new Vector3(float.MinValue);
        foreach (var r in disc.GetComponentsInChildren<MeshRenderer>())
            top = Vector3.Max(top, Vector3.Transform(r.Mesh!.BoundsMax, r.Owner.Transform.LocalToWorld));
        Assert.Equal(WorldProps.TurntableHeight, top.Y, 3);
        Assert.InRange(top.X, 2.8f, 2.85f);

        var rig = CarFactory.Build(t.Host, CarCatalog.Main[4], table);
        Assert.Same(table, rig.Root.Parent);
        Assert.Equal(WorldProps.TurntableHeight, rig.Root.Transform.Position.Y, 5);
        // M11 is the world matrix's X scale while the car is unrotated; any scale inherited from
        // the table would show here.
        Assert.Equal(1f, rig.Root.Transform.LocalToWorld.M11, 5);
    }

    /// <summary>
    /// Variants -1 and 7 lie outside 0 to 3 and must still give a proper building.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(7)]
    public void BuildingsAreSolidObstaclesStandingOnTheGround(int variant)
    {
        using var t = new TestHost();
        var b = WorldProps.Building(t.Host, variant);
        var box = b.GetComponent<BoxCollider>()!;
        // The box's underside is its centre minus half its height: a box 10 high centred at 5
        // starts at 0.
        Assert.Equal(0f, box.Center.Y - box.Size.Y / 2f, 4);
        var meshes = MeshChecks.MeshesUnder(b);
        float minY = meshes.Min(m => m.Mesh.BoundsMin.Y);
        Assert.InRange(minY, -0.01f, 0.01f);
    }

    /// <summary>
    /// Variant 4 must share its mesh with variant 1, which fits wrapping over three trees (4 % 3 =
    /// 1), while variant 0 has a different one.
    /// </summary>
    [Fact]
    public void PropsOfTheSameKindShareMeshesAndTreesWrapTheirVariant()
    {
        using var t = new TestHost();
        var a = WorldProps.Tree(t.Host, 1);
        var b = WorldProps.Tree(t.Host, 4);
        var c = WorldProps.Tree(t.Host, 0);
        Assert.Same(a.GetComponent<MeshRenderer>()!.Mesh, b.GetComponent<MeshRenderer>()!.Mesh);
        Assert.NotSame(a.GetComponent<MeshRenderer>()!.Mesh, c.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Same(WorldProps.Cone(t.Host).GetComponent<MeshRenderer>()!.Mesh, WorldProps.Cone(t.Host).GetComponent<MeshRenderer>()!.Mesh);
    }

    /// <summary>
    /// Lookup ignores case, and the error for an unknown name has to mention "concreto", not just
    /// the name asked for.
    /// </summary>
    [Fact]
    public void SharedMaterialsAreSingleInstancesAndUnknownNamesFail()
    {
        Assert.Same(WorldProps.Shared("asfalto"), WorldProps.Shared("ASFALTO"));
        Assert.NotNull(WorldProps.Shared("grama").MainTexture);
        var ex = Assert.Throws<KeyNotFoundException>(() => WorldProps.Shared("lava"));
        Assert.Contains("concreto", ex.Message);
    }

    [Fact]
    public void ShowroomHallLightsThePlatformFromAbove()
    {
        using var t = new TestHost();
        var hall = WorldProps.ShowroomHall(t.Host);
        var lights = hall.GetComponentsInChildren<Light>();
        Assert.True(lights.Count >= 3);
        foreach (var l in lights)
        {
            Assert.Equal(LightKind.Spot, l.Kind);
            // For a unit vector this allows a tilt of about 8 degrees from straight down.
            Assert.True(l.Transform.Forward.Y < -0.99f, $"{l.Owner.Name} does not point down");
            Assert.True(l.Intensity > 0f);
        }
    }

    /// <summary>
    /// The light must exist from the start but be switched off.
    /// </summary>
    [Fact]
    public void LamppostLightWaitsForNight()
    {
        using var t = new TestHost();
        var post = WorldProps.Lamppost(t.Host);
        var light = post.GetComponentInChildren<Light>()!;
        Assert.False(light.Enabled);
        Assert.True(light.Transform.Position.Y > 4f);
    }

    /// <summary>
    /// NaN needs its own case because it compares false with everything, so a plain "size &lt;= 0"
    /// test would let it pass.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void GroundAndTurntableRejectNonsenseSizes(float size)
    {
        using var t = new TestHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => WorldProps.Ground(t.Host, size));
        Assert.Throws<ArgumentOutOfRangeException>(() => WorldProps.Turntable(t.Host, size));
    }
}

/// <summary>The showroom's polished floor: marked as a mirror for the levels that draw reflections, and only in its scene.</summary>
public sealed class MirrorFloorTests
{
    [Theory]
    [InlineData(QualityPreset.Low, false)]
    [InlineData(QualityPreset.Medium, false)]
    [InlineData(QualityPreset.High, true)]
    public void OnlyAltaDrawsFloorReflections(int level, bool reflects) =>
        Assert.Equal(reflects, QualityPreset.For(level).FloorReflection);

    [Fact]
    public void TheHallMarksItsFloorAndTheNextSceneStartsWithout()
    {
        using var t = new TestHost();
        WorldProps.ShowroomHall(t.Host);
        var floor = t.Host.Render.MirrorFloor;
        Assert.NotNull(floor);
        // Must be the shared instance itself, because the loop below finds the floor's renderers
        // by reference.
        Assert.Same(WorldProps.Shared("piso"), floor);
        // The floor's mesh lies at y = 0, where the renderer mirrors.
        foreach (var r in Garagem.Platform.SceneObject.Find("Salao")!.GetComponentsInChildren<MeshRenderer>())
            if (ReferenceEquals(r.SharedMaterial, floor))
                Assert.Equal(0f, r.Mesh!.BoundsMax.Y, 4);
        // A scene swap resets the look: a street must not mirror the showroom's floor material.
        t.Host.Render.Reset();
        Assert.Null(t.Host.Render.MirrorFloor);
    }
}
