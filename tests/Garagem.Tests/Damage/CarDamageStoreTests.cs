/*
 * Exercises CarDamageStore through its timing: blows added with Add stay in memory until SaveDelay
 * has passed, while quitting, leaving the scene or a repair writes without waiting for it. Tests
 * set the delay first, short to watch the delayed write or an hour long to rule it out. They then
 * compare the store with OnDisk, which reads the file afresh. The last test measures memory
 * instead and expects a repeated blow to allocate nothing.
 */
using Garagem.Content;
using Garagem.Damage;
using Garagem.PaintShop;
using Garagem.Platform;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Damage;

/// <summary>Saving the damage: off the main thread, one write for a burst of blows, nothing pending lost on leaving.</summary>
public sealed class CarDamageStoreTests
{
    private static readonly CarId Car = new(false, 2);

    /// <summary>
    /// Goes past the store's memory to the file itself; a car with no entry there reads as
    /// undamaged.
    /// </summary>
    private static CarDamage OnDisk(TestWorld world) =>
        CarDamageFile.Load(Path.Combine(world.DataDirectory, CarDamageFile.FileName), _ => { }, TimeProvider.System).GetValueOrDefault(Car, CarDamage.None);

    // Guards the crash that wrote the whole file on the main thread once per blow.
    [Fact]
    public void A_burst_of_blows_is_written_once_shortly_after_and_not_by_the_blow()
    {
        using var world = TestWorld.Empty();
        var store = world.Host.GetSystem<CarDamageStore>();
        store.SaveDelay = TimeSpan.FromMilliseconds(200);
        for (int i = 0; i < 5; i++)
            store.Add(Car, new Impacto(1f, 0f, 5f + i));
        Assert.Equal(0, store.Writes);
        Assert.True(OnDisk(world).IsNone);

        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (store.Writes == 0 && waited.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(10);
        // Waits twice the save delay once more, so a second write for the same burst would have
        // time to show up.
        Thread.Sleep(400);
        Assert.Equal(1, store.Writes);
        var saved = OnDisk(world);
        Assert.Equal(5, saved.Impactos.Count);
        // The blows have strengths 5 to 9, so the last one saved must be 9.
        Assert.Equal(9f, saved.Impactos[^1].Forca);
    }

    [Fact]
    public void Quitting_right_after_a_blow_writes_it_and_the_next_run_reads_it()
    {
        using var world = TestWorld.Empty();
        var store = world.Host.GetSystem<CarDamageStore>();
        // With an hour's delay, a write seen within the test can only come from the restart.
        store.SaveDelay = TimeSpan.FromHours(1);
        store.Add(Car, new Impacto(-1f, 0.2f, 12f));
        world.Restart();
        Assert.Equal(new CarDamage([new Impacto(-1f, 0.2f, 12f)]), world.Host.GetSystem<CarDamageStore>().Get(Car));
    }

    [Fact]
    public void Leaving_the_scene_writes_pending_blows()
    {
        using var world = TestWorld.Game();
        var store = world.Host.GetSystem<CarDamageStore>();
        store.SaveDelay = TimeSpan.FromHours(1);
        store.Add(Car, new Impacto(0f, 1f, 8f));
        world.Host.LoadScene("Garagem");
        Assert.Single(OnDisk(world).Impactos);
    }

    [Fact]
    public void The_ring_keeps_the_last_blows_in_order_and_a_repair_writes_at_once()
    {
        using var world = TestWorld.Empty();
        var store = world.Host.GetSystem<CarDamageStore>();
        store.SaveDelay = TimeSpan.FromHours(1);
        for (int i = 0; i < CarDamage.MaxImpacts + 3; i++)
            store.Add(Car, new Impacto(0.5f, -0.5f, i));
        var kept = store.Get(Car);
        Assert.Equal(CarDamage.MaxImpacts, kept.Impactos.Count);
        // Strengths run from 0 to MaxImpacts + 2, so the three oldest (0, 1 and 2) drop out and 3
        // comes first.
        Assert.Equal(3f, kept.Impactos[0].Forca);
        Assert.Equal(CarDamage.MaxImpacts + 2f, kept.Impactos[^1].Forca);

        Assert.True(store.Set(Car, CarDamage.None));
        // The hour has not passed, so the repair itself must have emptied the record on disk.
        Assert.True(OnDisk(world).IsNone);
        Assert.True(File.Exists(store.FilePath));
    }

    [Fact]
    public void A_blow_on_a_car_already_marked_allocates_nothing()
    {
        using var world = TestWorld.Empty();
        CarRig rig = null!;
        world.Driver.Build(() => rig = CarFactory.Build(world.Host, CarCatalog.Main[Car.Slot]));
        var damage = DanosCarro.Fit(rig, Car);
        var store = world.Host.GetSystem<CarDamageStore>();
        store.SaveDelay = TimeSpan.FromHours(1);
        // Softer than a crack: the first blow copies the car's meshes, every later one only moves them.
        var blow = new Impacto(-1f, 0.3f, DanosCarro.CrackBlow - 1f);
        // This first blow stays outside the measurement because it pays for the mesh copies.
        damage.Mark(blow);
        store.Add(Car, blow);
        Assert.Equal(0, Allocations.FewestBytes(() =>
        {
            damage.Mark(blow);
            store.Add(Car, blow);
        }));
    }
}
