/*
 * Builds cars with CarFactory.Build on a fresh TestHost and checks the rig that comes back: names,
 * parents, hinges, lamps, wheels and trunk, and which objects start active. Other tests read the
 * meshes straight from CarFactory.MeshesOf and check picture coordinates vertex by vertex. Meshes
 * and materials are shared between cars, so several tests build two cars and change one to see
 * that the other keeps its look. That store is static: the Prepare test empties it with
 * ResetForTests and fills it again before it ends.
 */
using System.Numerics;
using Garagem.Content;
using Garagem.Platform.Rendering;

namespace Garagem.Tests.Content;

/// <summary>Building a car: the object tree scripts rely on, what starts active, and what is shared.</summary>
public sealed class CarFactoryTests
{
    /// <summary>
    /// Catalogue slot, wheel set and sound box. Sets 0 and 14 are the ends of the valid range, as
    /// the rejected values -1 and 15 in BuildRejectsUnknownWheelSetsAndBoxes show.
    /// </summary>
    public static TheoryData<int, int, int> Builds() => new()
    {
        { 0, 0, 0 },
        { 3, 7, 2 },
        { 7, 14, 5 },
        { 11, 5, 3 },
        { 13, 9, 1 },
    };

    [Theory]
    [MemberData(nameof(Builds))]
    public void BuildMakesTheWheelsModelsAndBoxesWithOnlyTheInitialOnesActive(int slot, int wheelSet, int soundBox)
    {
        using var t = new TestHost();
        var car = CarCatalog.Main[slot];
        var rig = CarFactory.Build(t.Host, car, null, wheelSet, soundBox);

        Assert.Equal(Vector3.One, rig.Root.Transform.LocalScale);
        Assert.Same(rig.Root, rig.Body.Parent);
        Assert.Same(rig.BodyRenderer, rig.Body.GetComponent<MeshRenderer>());
        Assert.Equal(car.Paint, rig.BodyRenderer.SharedMaterial!.Color);

        Assert.Equal(4, rig.Wheels.Length);
        // Wheel order is front left, front right, rear left, rear right: even indices are on the
        // left and the first two are in front. The wheel models below follow the same order.
        for (int w = 0; w < 4; w++)
        {
            var wheel = rig.Wheels[w];
            Assert.Equal(CarRig.WheelNames[w], wheel.Owner.Name);
            Assert.Same(rig.Root, wheel.Owner.Parent);
            Assert.Equal(car.WheelRadius, wheel.Radius);
            Assert.Equal(0.2f, wheel.SuspensionDistance);
            var p = wheel.Transform.LocalPosition;
            // Facing +Z in a right-handed, Y-up world the car's left is +X.
            Assert.Equal(w % 2 == 0 ? car.TrackWidth / 2f : -car.TrackWidth / 2f, p.X, 4);
            Assert.Equal(w < 2 ? car.WheelBase / 2f : -car.WheelBase / 2f, p.Z, 4);
            Assert.Equal(car.WheelRadius, p.Y, 4);
        }

        // Fifteen sets of four wheels in one flat array, grouped by set. Model 30 is set 30 / 4 =
        // 7 at wheel 30 % 4 = 2, the rear left.
        Assert.Equal(60, rig.WheelModels.Length);
        for (int i = 0; i < 60; i++)
        {
            var model = rig.WheelModels[i];
            int set = i / 4, w = i % 4;
            Assert.Same(rig.Wheels[w].Owner, model.Parent);
            Assert.Equal(set == wheelSet, model.ActiveSelf);
            // One mesh serves different wheel sizes through its scale: tyre width along X, the
            // axle, and the wheel radius along Y and Z.
            Assert.Equal(new Vector3(WheelSets.All[set].TyreWidth, car.WheelRadius, car.WheelRadius), model.Transform.LocalScale);
            // Left-hand wheels (+X) are turned round so their rim, built facing -X, faces outwards.
            var outward = Vector3.Transform(-Vector3.UnitX, model.Transform.LocalRotation);
            Assert.True(w % 2 == 0 ? outward.X > 0.99f : outward.X < -0.99f, $"model {i} faces the wrong way");
        }

        Assert.Equal(SoundBoxes.All.Count, rig.SoundBoxes.Length);
        for (int b = 0; b < rig.SoundBoxes.Length; b++)
        {
            Assert.Same(rig.Trunk, rig.SoundBoxes[b].Parent);
            Assert.Equal(b == soundBox, rig.SoundBoxes[b].ActiveSelf);
            // The cone is looked up under its own box because each box has a child of that name,
            // and SoundBoxCones must hold the matching one at the same index.
            Assert.Same(rig.SoundBoxCones[b], rig.SoundBoxes[b].FindChild(CarRig.ConeName));
            Assert.NotNull(rig.SoundBoxCones[b].GetComponent<MeshRenderer>());
            Assert.NotNull(rig.SoundBoxes[b].FindChild(CarRig.LedName)?.GetComponent<MeshRenderer>());
        }
        // ActiveInHierarchy also fails if the trunk or a parent above it is inactive, which
        // ActiveSelf on the box would miss.
        Assert.Single(rig.SoundBoxes, b => b.ActiveInHierarchy);
    }

    public static TheoryData<int, bool> DoorCounts() => new()
    {
        { 0, false }, { 1, true }, { 3, true }, { 5, false }, { 9, true }, { 11, false }, { 12, true }, { 13, false },
    };

    [Theory]
    [MemberData(nameof(DoorCounts))]
    public void PanelsArePivotedAtTheirHingesAndTwoDoorCarsGetEmptyRearDoors(int slot, bool fourDoors)
    {
        using var t = new TestHost();
        var car = CarCatalog.Main[slot];
        var rig = CarFactory.Build(t.Host, car);

        // The order is hood, front left, front right, rear left, rear right, lid. It matters
        // because the panels are taken apart by position below and PanelOpenRotations is read with
        // the same indices.
        Assert.Equal(CarRig.PanelNames, rig.Panels.Select(p => p.Name).ToArray());
        Assert.Equal(6, rig.PanelOpenRotations.Length);
        foreach (var p in rig.Panels)
        {
            Assert.Same(rig.Body, p.Parent);
            // A search by name from the root must reach this very object, so no object found
            // earlier may carry a panel's name.
            Assert.Same(p, rig.Root.FindChild(p.Name));
        }
        var (hood, fl, fr, rl, rr, lid) = (rig.Panels[0], rig.Panels[1], rig.Panels[2], rig.Panels[3], rig.Panels[4], rig.Panels[5]);
        Assert.True(hood.Transform.LocalPosition.Z > 0f, "the hood hinges in the front half");
        Assert.True(lid.Transform.LocalPosition.Z < 0f, "the trunk lid hinges in the rear half");
        Assert.True(fl.Transform.LocalPosition.X > car.Width * 0.4f && fr.Transform.LocalPosition.X < -car.Width * 0.4f);
        foreach (var real in new[] { hood, fl, fr, lid })
            Assert.NotNull(real.GetComponent<MeshRenderer>());
        foreach (var rear in new[] { rl, rr })
        {
            if (fourDoors)
            {
                Assert.NotNull(rear.GetComponent<MeshRenderer>());
                Assert.True(rear.Transform.LocalPosition.Z < fl.Transform.LocalPosition.Z - 0.3f);
            }
            else
            {
                // A two-door car keeps both rear door objects, without components or children, so
                // the six names and indices hold for it too.
                Assert.Empty(rear.Components);
                Assert.Equal(0, rear.Transform.ChildCount);
            }
        }
        // Opening swings each door outwards about its hinge: the rear edge moves away from the car.
        foreach (var (door, side) in new[] { (fl, 1f), (fr, -1f) })
        {
            // A point 0.8 behind the hinge stands for the door's rear edge. To land more than 0.5
            // to the side it needs a turn of over 38 degrees, as 0.8 * sin 38.7 = 0.5. Multiplying
            // by side flips the sign for the right door.
            var back = new Vector3(0f, 0f, -0.8f);
            var opened = Vector3.Transform(back, rig.PanelOpenRotations[Array.IndexOf(rig.Panels, door)]);
            Assert.True(opened.X * side > 0.5f, $"{door.Name} opens inwards");
        }
        Assert.True(Vector3.Transform(new Vector3(0f, 0f, 1f), rig.PanelOpenRotations[0]).Y > 0.5f, "the hood opens upwards");
    }

    [Fact]
    public void LampsStartOffAndSwitchOnlyTheirOwnCar()
    {
        using var t = new TestHost();
        var a = CarFactory.Build(t.Host, CarCatalog.Main[2]);
        // The same model twice, so both cars start with the same lens materials and a change to
        // one could show on the other.
        var b = CarFactory.Build(t.Host, CarCatalog.Main[2]);
        Assert.Equal(CarRig.LampNames, a.Lamps.Select(l => l.Name).ToArray());
        foreach (var lamp in a.Lamps)
        {
            Assert.Same(a.Body, lamp.Parent);
            var light = lamp.GetComponent<Light>()!;
            Assert.Equal(0f, light.Intensity);
            Assert.Equal(lamp.Name == "Farol" ? LightKind.Spot : LightKind.Point, light.Kind);
            Assert.NotEqual(Rgba.Black, lamp.GetComponent<MeshRenderer>()!.SharedMaterial!.Emission);
        }
        var head = a.Lamps[0];
        var offGlow = head.GetComponent<MeshRenderer>()!.SharedMaterial!.Emission;
        CarRig.SetLamp(head, true);
        Assert.True(head.GetComponent<Light>()!.Intensity > 0f);
        // The material is read again, because switching on has to give this lamp a different one:
        // brightening the shared lens would change b as well.
        var onGlow = head.GetComponent<MeshRenderer>()!.SharedMaterial!.Emission;
        Assert.True(onGlow.R + onGlow.G + onGlow.B > offGlow.R + offGlow.G + offGlow.B);
        // The other car shares the lens material, which must keep its dim look.
        Assert.Equal(offGlow, b.Lamps[0].GetComponent<MeshRenderer>()!.SharedMaterial!.Emission);
        CarRig.SetLamp(head, false);
        Assert.Equal(0f, head.GetComponent<Light>()!.Intensity);
        Assert.Equal(offGlow, head.GetComponent<MeshRenderer>()!.SharedMaterial!.Emission);
        // The body is no lamp, and SetLamp must reject it with an exception, not pass over it.
        Assert.Throws<ArgumentException>(() => CarRig.SetLamp(a.Body, true));
    }

    [Fact]
    public void OwnPaintCoversBodyAndPanelsAndLeavesOtherCarsAlone()
    {
        using var t = new TestHost();
        var car = CarCatalog.Main[3];
        var a = CarFactory.Build(t.Host, car);
        var shared = a.BodyRenderer.SharedMaterial!;
        Assert.True(a.PaintRenderers.Count >= 6, "body, hood, four doors and the lid are painted");
        Assert.All(a.PaintRenderers, r => Assert.Same(shared, r.SharedMaterial));

        var own = a.UseOwnPaint();
        Assert.NotSame(shared, own);
        // A second call returns the same material, so a colour set on the first result is kept.
        Assert.Same(own, a.UseOwnPaint());
        Assert.All(a.PaintRenderers, r => Assert.Same(own, r.SharedMaterial));
        // Changed before b is built, to show that a later car still gets the shared paint in its
        // catalogue colour.
        own.Color = Rgba.White;

        var b = CarFactory.Build(t.Host, car);
        Assert.Same(shared, b.BodyRenderer.SharedMaterial);
        Assert.Equal(car.Paint, shared.Color);
    }

    [Fact]
    public void BodyUvsProjectFromTheSideSoAPictureReadsOnBothSides()
    {
        var car = CarCatalog.Main[1];
        var paint = CarFactory.MeshesOf(car).Body[0].Mesh;
        int left = 0, right = 0;
        var pos = paint.Positions;
        for (int t = 0; t < paint.Indices.Length; t += 3)
        {
            int i0 = paint.Indices[t], i1 = paint.Indices[t + 1];
            var n = paint.Normals[i0];
            // Only the first edge of each triangle is tested. Edges with almost no length along Z
            // are skipped, since the sign of dz would tell nothing, and so are faces that do not
            // point nearly straight sideways.
            if (MathF.Abs(pos[i0].Z - pos[i1].Z) < 0.05f || MathF.Abs(n.X) < 0.95f)
                continue;
            // The sign of du * dz says whether u runs with z: from z 0.2 to 0.7 and u 0.4 to 0.5
            // it is 0.1 * 0.5, above zero, as the right side needs.
            float du = paint.Uvs[i1].X - paint.Uvs[i0].X;
            float dz = pos[i1].Z - pos[i0].Z;
            // Seen from the car's right (-X) the front is on the right of the picture; from its left (+X), on the picture's left.
            if (n.X < 0f)
            {
                Assert.True(du * dz > 0f, "right side u runs against z");
                right++;
            }
            else
            {
                Assert.True(du * dz < 0f, "left side u runs with z");
                left++;
            }
        }
        // Guards against passing by skipping: more than ten edges on each side must have been
        // compared.
        Assert.True(left > 10 && right > 10);
        foreach (var uv in paint.Uvs)
        {
            Assert.InRange(uv.X, -0.05f, 1.05f);
            Assert.InRange(uv.Y, -0.05f, 1.05f);
        }
        // Regression: v used to fall as the body rose, which showed every skin upside down.
        for (int v = 0; v < pos.Length; v++)
            for (int w = v + 1; w < Math.Min(pos.Length, v + 40); w++)
                if (pos[w].Y > pos[v].Y + 0.05f)
                    Assert.True(paint.Uvs[w].Y > paint.Uvs[v].Y, "v must rise with the body (picture upright)");
    }

    /// <summary>The pixel a texture coordinate picks: v runs up from the bottom row, and rows are stored top first.</summary>
    private static (byte R, byte G, byte B) Sample(Texture picture, Vector2 uv)
    {
        int x = Math.Clamp((int)(uv.X * picture.Width), 0, picture.Width - 1);
        // With height 2, v = 0.75 gives (int)0.5 = 0, the top row, while v = 0 gives 2, one past
        // the end, which Clamp brings back to the bottom row 1.
        int y = Math.Clamp((int)((1f - uv.Y) * picture.Height), 0, picture.Height - 1);
        // Four bytes a pixel, row after row: with width 2, pixel (0, 1) starts at byte 8.
        int i = (y * picture.Width + x) * 4;
        return (picture.Pixels[i], picture.Pixels[i + 1], picture.Pixels[i + 2]);
    }

    public static TheoryData<string, int> SkinCars() => new() { { "Main", 1 }, { "Main", 11 }, { "Main", 6 }, { "Second", 2 } };

    // Regression: a red-over-blue picture showed blue over red on the body and on every panel.
    [Theory]
    [MemberData(nameof(SkinCars))]
    public void ASkinStandsUprightOnTheBodyAndEveryPaintedPanel(string catalogue, int slot)
    {
        var car = (catalogue == "Main" ? CarCatalog.Main : CarCatalog.Second)[slot];
        var set = CarFactory.MeshesOf(car);
        // A picture that is red in its top half and blue in its bottom half, rows top first as decoded.
        var picture = new Texture(2, 2);
        picture.SetPixel(0, 0, new Rgba(1f, 0f, 0f));
        picture.SetPixel(1, 0, new Rgba(1f, 0f, 0f));
        picture.SetPixel(0, 1, new Rgba(0f, 0f, 1f));
        picture.SetPixel(1, 1, new Rgba(0f, 0f, 1f));

        // Lift turns mesh heights into car heights. The body's vertices already are car heights,
        // while a panel's are relative to its hinge, so the hinge height is added.
        var painted = new List<(string What, Mesh Mesh, float Lift)> { ("body", set.Body[0].Mesh, 0f) };
        foreach (var panel in set.Panels)
            foreach (var piece in panel.Pieces)
                if (piece.Material == set.Paint)
                    painted.Add((panel.Name, piece.Mesh, panel.Hinge.Y));
        Assert.True(painted.Count >= 4, $"{car.Name}: only {painted.Count} painted meshes");
        foreach (var (what, mesh, lift) in painted)
        {
            for (int v = 0; v < mesh.Positions.Length; v++)
            {
                // Every point above the car's mid-height shows the top of the picture, every point below it the bottom.
                float y = mesh.Positions[v].Y + lift;
                // The picture changes colour at the middle, where rounding could pick either row.
                // In a car 1.4 high, vertices between 0.68 and 0.72 are left out.
                if (MathF.Abs(y - car.Height * 0.5f) < 0.02f)
                    continue;
                var expected = y > car.Height * 0.5f ? ((byte)255, (byte)0, (byte)0) : ((byte)0, (byte)0, (byte)255);
                Assert.True(Sample(picture, mesh.Uvs[v]) == expected, $"{car.Name} {what}: vertex at height {y:F2} shows the wrong half");
            }
        }
    }

    [Fact]
    public void BuildingAgainSharesEveryMeshAndMaterial()
    {
        using var t = new TestHost();
        var car = CarCatalog.Main[8];
        var a = CarFactory.Build(t.Host, car);
        // The second car differs in wheel set and sound box, which may change what is active but
        // not what is built.
        var b = CarFactory.Build(t.Host, car, a.Root.Parent, 4, 1);
        // Inactive objects are included to cover the wheel sets and boxes that are switched off.
        // Equal counts then let the two lists be compared index by index.
        var ra = a.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var rb = b.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.Equal(ra.Count, rb.Count);
        for (int i = 0; i < ra.Count; i++)
        {
            Assert.Same(ra[i].Mesh, rb[i].Mesh);
            Assert.Same(ra[i].SharedMaterial, rb[i].SharedMaterial);
        }
        // Every car wears the same fifteen wheel meshes (scaled per car), not copies of its own.
        var other = CarFactory.Build(t.Host, CarCatalog.Main[0]);
        Assert.Same(a.WheelModels[13].GetComponent<MeshRenderer>()!.Mesh, other.WheelModels[13].GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void TrunkHoldsTheBoxesInsideTheCar()
    {
        using var t = new TestHost();
        foreach (var car in CarCatalog.Main.Concat(CarCatalog.Second))
        {
            var rig = CarFactory.Build(t.Host, car);
            var p = rig.Trunk.Transform.LocalPosition;
            Assert.True(p.Z < 0f && p.Z > -car.Length * 0.5f, $"{car.Name}: trunk at z {p.Z}");
            Assert.True(p.Y > car.BaseRideHeight && p.Y < car.Height, $"{car.Name}: trunk floor at {p.Y}");
            var room = CarFactory.MeshesOf(car).TrunkRoom;
            // Undoes the trunk's placement, so that corners can be judged in trunk coordinates. In
            // the product below the box's world matrix applies first and this inverse second.
            Matrix4x4.Invert(rig.Trunk.Transform.LocalToWorld, out var toTrunk);
            foreach (var box in rig.SoundBoxes)
            {
                float s = box.Transform.LocalScale.X;
                Assert.InRange(s, 0.3f, 1f);
                // The rig holds its boxes in the order of SoundBoxes.All, so the index finds the
                // definition.
                var def = SoundBoxes.All[Array.IndexOf(rig.SoundBoxes, box)];
                Assert.True(def.Width * s < car.Width - 0.2f, $"{car.Name}: {def.Name} is wider than the car");
                // The cabinet, turned and scaled, stands on the trunk floor within the room measured for it.
                var mesh = box.GetComponent<MeshRenderer>()!.Mesh!;
                var m = box.Transform.LocalToWorld * toTrunk;
                // Each bit of c picks the low or high end of one axis: c = 5 takes max X, min Y
                // and max Z. With all eight corners inside, the whole cabinet is inside, however
                // it is turned.
                for (int c = 0; c < 8; c++)
                {
                    var corner = new Vector3((c & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X, (c & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y, (c & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
                    var q = Vector3.Transform(corner, m);
                    // The trunk's origin lies at floor level in the middle of the room, so height
                    // runs from 0 to room.Y while X and Z reach half the room each way, with 0.01
                    // of slack.
                    Assert.True(q.Y > -0.01f && q.Y < room.Y + 0.01f, $"{car.Name}: {def.Name} corner at height {q.Y}");
                    Assert.True(MathF.Abs(q.X) < room.X / 2f + 0.01f && MathF.Abs(q.Z) < room.Z / 2f + 0.01f, $"{car.Name}: {def.Name} corner {q} outside the trunk");
                }
            }
        }
    }

    [Fact]
    public void BuildRejectsUnknownWheelSetsAndBoxes()
    {
        using var t = new TestHost();
        var car = CarCatalog.Main[0];
        Assert.Throws<ArgumentOutOfRangeException>(() => CarFactory.Build(t.Host, car, null, 15));
        Assert.Throws<ArgumentOutOfRangeException>(() => CarFactory.Build(t.Host, car, null, -1));
        // The count is one past the last valid index, so it is the smallest box number that is too
        // high.
        Assert.Throws<ArgumentOutOfRangeException>(() => CarFactory.Build(t.Host, car, null, 0, SoundBoxes.All.Count));
    }

    [Fact]
    public void ACarOutsideTheCataloguesIsBuiltOnDemand()
    {
        using var t = new TestHost();
        // The with expression makes a changed copy, so the catalogue entry keeps its own sizes.
        // Half of the new wheel base, 3.2 / 2 = 1.6, is where the front wheel is expected below.
        var stretched = CarCatalog.Main[3] with { Name = "Sabiá Esticado", Length = 5.2f, WheelBase = 3.2f };
        var rig = CarFactory.Build(t.Host, stretched);
        var mesh = rig.BodyRenderer.Mesh!;
        Assert.InRange(mesh.BoundsMax.Z - mesh.BoundsMin.Z, 5.1f, 5.5f);
        Assert.Equal(1.6f, rig.Wheels[0].Transform.LocalPosition.Z, 4);
    }

    [Fact]
    public async Task PrepareReportsRisingFractionsOnceAndIsSafeFromManyThreads()
    {
        // Empties the static store, so that the four workers below compete to do real work.
        CarFactory.ResetForTests();
        try
        {
            var seen = new List<float>();
            var workers = new Task[4];
            workers[0] = Task.Run(() => CarFactory.Prepare(f =>
            {
                // The reports may come from a thread other than the test's, and a List cannot be
                // changed by several at once, hence the lock.
                lock (seen)
                    seen.Add(f);
            }));
            for (int i = 1; i < workers.Length; i++)
                workers[i] = Task.Run(() => CarFactory.Prepare());
            // The time limit turns a deadlock among the workers into a failed test instead of a
            // run that hangs.
            await Task.WhenAll(workers).WaitAsync(TimeSpan.FromMinutes(2));
            Assert.True(CarFactory.IsPrepared);
            Assert.NotEmpty(seen);
            Assert.Equal(1f, seen[^1]);
            for (int i = 1; i < seen.Count; i++)
                Assert.True(seen[i] >= seen[i - 1]);
            // Either this caller did the work (many steps) or found it done (one report of 1).
            Assert.True(seen.Count == 1 || seen.Count > 20);

            // Once prepared, a call gives a single report of 1, and the meshes handed out before
            // it stay the ones in use.
            var again = new List<float>();
            CarFactory.Prepare(again.Add);
            Assert.Equal(new[] { 1f }, again);
            var mesh = CarFactory.MeshesOf(CarCatalog.Main[0]).Body[0].Mesh;
            CarFactory.Prepare();
            Assert.Same(mesh, CarFactory.MeshesOf(CarCatalog.Main[0]).Body[0].Mesh);
        }
        finally
        {
            // Runs even after a failed check, so the store is full again for tests that follow.
            CarFactory.Prepare();
        }
    }
}
