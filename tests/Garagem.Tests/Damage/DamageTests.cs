/*
 * Follows damage from the blow to the saved record: real crashes driven into a wall, blows given
 * straight to DanosCarro.Mark, and a round trip through the damage file. WallAhead and Crash set
 * up and run the drive, and Crash returns the undamaged vertices so that tests can measure what
 * moved. Impacts are counted by EfeitosCarro, dents and cracks by DanosCarro, and the kept record
 * is read from CarDamageStore, so a test can tell a crash that did not happen from one that left
 * no mark.
 */
using System.Numerics;
using Garagem.Content;
using Garagem.Damage;
using Garagem.Driving;
using Garagem.PaintShop;
using Garagem.Platform;
using Garagem.Platform.Physics;
using Garagem.Tests.Driving;

namespace Garagem.Tests.Damage;

/// <summary>Light damage: a crash into a wall dents the front within bounds, cracks glass, is kept, and repairs away.</summary>
public sealed class DamageTests
{
    private static readonly CarId Car = new(false, 3);

    /// <summary>
    /// The wall is centred at z = 40 and 1 m thick, so its near face stands at 39.5, straight ahead
    /// of the car.
    /// </summary>
    private static DrivingRig WallAhead() => new(CarCatalog.Main[3], world: host =>
    {
        var wall = new SceneObject(host, "Muro").AddComponent<BoxCollider>();
        wall.Center = new Vector3(0f, 1f, 40f);
        wall.Size = new Vector3(30f, 2f, 1f);
    });

    /// <summary>
    /// Fits the damage and copies the body's vertices before the car moves, since dents are written
    /// into the mesh. It then holds "w" until the car passes z = 36 or hits something, for at most
    /// 1500 steps of 0.02 s (30 s). The 30 frames after release, 0.6 s, let a car still short of
    /// the wall roll into it and the blow take effect.
    /// </summary>
    private static (DanosCarro Damage, Vector3[] Stock) Crash(DrivingRig rig, bool on = true)
    {
        var damage = DanosCarro.Fit(rig.Rig, Car);
        damage.Ligado = on;
        var stock = (Vector3[])rig.Rig.BodyRenderer.Mesh!.Positions.Clone();
        rig.World.Driver.Hold("w");
        Assert.True(rig.World.Driver.RunUntil(() => rig.Car.Position.Z > 36f || rig.Root().GetComponent<EfeitosCarro>()!.Impactos > 0, 1500, 0.02f));
        rig.World.Driver.Release("w");
        rig.World.Driver.RunFrames(30, 0.02f);
        return (damage, stock);
    }

    [Fact]
    public void A_crash_into_a_wall_dents_the_front_within_bounds_cracks_glass_and_is_kept_for_the_car()
    {
        using var rig = WallAhead();
        var (damage, stock) = Crash(rig);
        var fx = rig.Root().GetComponent<EfeitosCarro>()!;
        Assert.True(fx.Impactos > 0, "no impact seen");
        // The impact side points towards the front (+Z), as a head-on crash should.
        Assert.True(fx.LadoImpacto.Z > 0.7f, $"blow from {fx.LadoImpacto}");
        Assert.InRange(damage.DeepestDent, 0.02f, DanosCarro.MaxDent + 1e-4f);
        Assert.True(damage.Cracks > 0, $"no crack after a {fx.ForcaImpacto:F1} m/s blow");

        // Only the front moved: every vertex pushed in lies in the front half, and pushed back (towards −Z).
        var own = rig.Rig.BodyRenderer.Mesh!;
        Assert.NotSame(own.Positions, stock);
        int moved = 0;
        for (int i = 0; i < stock.Length; i++)
        {
            var d = own.Positions[i] - stock[i];
            // Vertices that shifted by less than 0.1 mm count as unmoved.
            if (d.Length() < 1e-4f)
                continue;
            moved++;
            Assert.True(stock[i].Z > 0f, $"vertex at z={stock[i].Z:F2} moved");
            Assert.True(d.Z < 0f);
        }
        Assert.True(moved > 0);

        // The test itself never adds to the store, so a record here shows that the crash was
        // passed on to it.
        var kept = rig.Host.GetSystem<CarDamageStore>().Get(Car);
        Assert.False(kept.IsNone);
        Assert.True(kept.RepairPrice(Car.Definition.Price) > 0f);

        // Repair must bring back the stock positions exactly, not just closely, and take the
        // cracks away.
        damage.Reparar();
        Assert.Equal(stock, own.Positions);
        Assert.Equal(0, damage.Cracks);
    }

    [Fact]
    public void With_damage_off_a_crash_leaves_the_car_and_its_record_alone()
    {
        using var rig = WallAhead();
        var (damage, stock) = Crash(rig, on: false);
        // Proves that the car did hit the wall; without this, the checks below would also pass for
        // a car that never got there.
        Assert.True(rig.Root().GetComponent<EfeitosCarro>()!.Impactos > 0);
        Assert.Equal(0f, damage.DeepestDent);
        Assert.Equal(stock, rig.Rig.BodyRenderer.Mesh!.Positions);
        Assert.True(rig.Host.GetSystem<CarDamageStore>().Get(Car).IsNone);
    }

    /// <summary>
    /// Forty strong blows at one spot must level off: the lower limit of 90% shows that the dent
    /// really reaches the bound, and the cracks stop at their own maximum.
    /// </summary>
    [Fact]
    public void Repeated_blows_in_one_place_never_push_a_vertex_past_the_bound()
    {
        using var rig = new DrivingRig(CarCatalog.Main[3]);
        var damage = DanosCarro.Fit(rig.Rig, Car);
        for (int i = 0; i < 40; i++)
            damage.Mark(new Impacto(0f, 1f, 25f));
        Assert.InRange(damage.DeepestDent, DanosCarro.MaxDent * 0.9f, DanosCarro.MaxDent + 1e-4f);
        Assert.Equal(DanosCarro.MaxCracks, damage.Cracks);
    }

    // The player's first blow of a drive copied the shell and built its glue tables mid-drive (~450 KB, 5 ms), and each
    // crack searched the glass anew (~50 KB); the store made the car's ring and its writer thread on that blow.
    [Fact]
    public void The_players_car_is_ready_for_its_first_blow_when_the_drive_starts()
    {
        using var world = Garagem.Tests.TestSupport.TestWorld.Game(Garagem.Scenes.GameScenes.Drive);
        world.Driver.RunFrames(3);
        var player = world.Host.FindWithTag(Garagem.Scenes.DriveScene.PlayerTag)[0];
        var damage = player.GetComponent<DanosCarro>()!;
        var body = damage.Rig.BodyRenderer;
        // Keeps the array itself, not a clone, so the later check can tell whether the blow wrote
        // into it or replaced it.
        var stock = body.Mesh!.Positions;
        var store = world.Host.GetSystem<CarDamageStore>();
        // Counts this thread's allocations only, so work on the store's writer thread does not
        // disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        damage.Mark(new Impacto(0f, 1f, DanosCarro.CrackBlow - 1f));
        store.Add(damage.Carro, new Impacto(0f, 1f, DanosCarro.CrackBlow - 1f));
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.InRange(damage.DeepestDent, 0.02f, DanosCarro.MaxDent + 1e-4f);
        // The blow dented the copy made as the drive started; it made none of its own.
        Assert.Same(stock, body.Mesh!.Positions);

        // The second blow is above the cracking strength, so it measures the first crack as well,
        // which must also allocate nothing.
        before = GC.GetAllocatedBytesForCurrentThread();
        damage.Mark(new Impacto(0f, 1f, DanosCarro.CrackBlow + 5f));
        store.Add(damage.Carro, new Impacto(0f, 1f, DanosCarro.CrackBlow + 5f));
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1, damage.Cracks);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_damage_file_keeps_the_last_blows_in_order()
    {
        var d = CarDamage.None;
        // With returns the extended record, so the result has to be assigned back. Strengths 0, 1
        // and 2 are pushed out, leaving 3 as the oldest.
        for (int i = 0; i < CarDamage.MaxImpacts + 3; i++)
            d = d.With(new Impacto(0.5f, -0.5f, i));
        var bytes = CarDamageFile.Serialize(new Dictionary<CarId, CarDamage> { [Car] = d });
        string path = Path.Combine(Path.GetTempPath(), "garagem-tests", "danos-" + Guid.NewGuid().ToString("N"), CarDamageFile.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        var back = CarDamageFile.Load(path, _ => { }, TimeProvider.System)[Car];
        Assert.Equal(CarDamage.MaxImpacts, back.Impactos.Count);
        Assert.Equal(3f, back.Impactos[0].Forca);
        // Compares by content: the loaded record is a different object from the one serialized.
        Assert.Equal(d, back);
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }
}

/// <summary>
/// Lets the tests above write rig.Root() for the car's root object.
/// </summary>
internal static class DrivingRigDamage
{
    public static SceneObject Root(this DrivingRig rig) => rig.Rig.Root;
}
