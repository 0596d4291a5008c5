/*
 * Checks how DataGame fills its static members from the stored preferences: which key feeds which
 * member, which missing keys get created, and what happens to stored values the game cannot use.
 * The usual path is to write preferences, build a store object in the empty test world, step the
 * host once so the store loads, then read the statics. The preferences must be set before that
 * step, since it is the step that loads them. Other tests cover two stores at once and a restart,
 * where the statics fall back to zero until a new store loads.
 */
using Garagem.Platform;
using Garagem.Progress;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Progress;

public sealed class DataGameTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Runs its callback before returning, so the null placeholder is replaced by the time the
    /// store is handed back. Loading still waits for the next host step.
    /// </summary>
    private DataGame Store(string name = "DATA")
    {
        DataGame store = null!;
        _world.Driver.Build(() =>
        {
            var obj = new SceneObject(_world.Host, name) { Tag = DataGame.StoreTag };
            store = obj.AddComponent<DataGame>();
        });
        return store;
    }

    [Fact]
    public void A_first_run_creates_all_nineteen_keys_at_zero_and_owns_nothing()
    {
        Store();
        _world.Host.Step(0.016f);

        var keys = _world.Prefs.SnapshotKeys();
        // The fallback of -1 in the reads below tells a key that was really stored as 0 from one
        // that is missing.
        Assert.Equal(19, keys.Count);
        foreach (var key in MainCatalogKeys.Car)
            Assert.Equal(0f, _world.Prefs.GetFloat(key, -1f));
        Assert.Equal(0f, _world.Prefs.GetFloat("SuspensionCar", -1f));
        Assert.Equal(0f, _world.Prefs.GetFloat("Dinheiro", -1f));
        Assert.Equal(0, _world.Prefs.GetInt("WheelTransform", -1));
        Assert.Equal(0, _world.Prefs.GetInt("SomObject", -1));
        Assert.Equal(0f, DataGame.Result);
        Assert.False(DataGame.Carro1);
    }

    /// <summary>
    /// The key without a number is slot 0 and CarroN is slot N. Owned means exactly 1, so 0.5 and 2
    /// load unchanged yet do not count as owned.
    /// </summary>
    [Theory]
    [InlineData("Carro3", 1f, 3, true)]
    [InlineData("Carro", 1f, 0, true)]
    [InlineData("Carro14", 1f, 14, true)]
    [InlineData("Carro5", 0.5f, 5, false)]
    [InlineData("Carro5", 2f, 5, false)]
    public void A_stored_car_key_loads_into_its_slot(string key, float stored, int slot, bool owned)
    {
        _world.Prefs.SetFloat(key, stored);
        Store();
        _world.Host.Step(0.016f);
        Assert.Equal(stored, DataGame.OwnershipOf(slot));
        Assert.Equal(owned, DataGame.OwnershipOf(slot) == 1f);
    }

    // Guards the floating car: a test-slider value stored by an older run lifted every car for good.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(RideHeight.Highest, RideHeight.Highest)]
    [InlineData(1.1117647f, 0f)]
    [InlineData(0.43f, 0f)]
    [InlineData(-0.05f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void A_stored_height_the_slider_cannot_make_loads_as_the_car_as_built_and_the_key_keeps_its_value(float stored, float loaded)
    {
        _world.Prefs.SetFloat("SuspensionCar", stored);
        Store();
        _world.Host.Step(0.016f);
        Assert.Equal((loaded, loaded), (DataGame.SuspensionFront, DataGame.SuspensionRear));
        // Only the loaded copy is replaced. In the NaN row this still passes, because Assert.Equal
        // treats NaN as equal to NaN.
        Assert.Equal(stored, _world.Prefs.GetFloat("SuspensionCar"));
    }

    [Fact]
    public void Stored_values_load_into_the_members_and_one_suspension_value_feeds_both_axles()
    {
        _world.Prefs.SetFloat("SuspensionCar", 0.25f);
        _world.Prefs.SetInt("WheelTransform", 7);
        _world.Prefs.SetInt("SomObject", 2);
        _world.Prefs.SetFloat("Dinheiro", 123456.5f);
        Store();
        _world.Host.Step(0.016f);
        Assert.Equal(0.25f, DataGame.SuspensionFront);
        Assert.Equal(0.25f, DataGame.SuspensionRear);
        Assert.Equal(7, DataGame.RodasIndex);
        Assert.Equal(2, DataGame.IndexCaixas);
        Assert.Equal(123456.5f, DataGame.Result);
        // Existing keys are read, never rewritten.
        Assert.Equal(0.25f, _world.Prefs.GetFloat("SuspensionCar"));
    }

    [Fact]
    public void A_missing_suspension_key_is_created_from_the_front_value_which_is_written_last()
    {
        // The members are static, so they can be given values before any store exists. With no key
        // stored, the front's 0.4 ends up in the key, and the rear keeps its 0.1.
        DataGame.SuspensionRear = 0.1f;
        DataGame.SuspensionFront = 0.4f;
        Store();
        _world.Host.Step(0.016f);
        Assert.Equal(0.4f, _world.Prefs.GetFloat("SuspensionCar"));
        Assert.Equal(0.1f, DataGame.SuspensionRear);
    }

    [Fact]
    public void A_second_store_destroys_the_first_one_found_and_both_are_kept_alive()
    {
        var older = Store("Antiga");
        _world.Host.Step(0.016f);
        var newer = Store("Nova");
        // Read before any frame has run: the newer store has already listed both tagged objects,
        // the older first. The older one is destroyed only by the step that follows.
        Assert.Equal(new[] { older.Owner, newer.Owner }, newer.Datas);
        _world.Host.Step(0.016f);
        Assert.True(older.Owner.IsDestroyed);
        Assert.False(newer.Owner.IsDestroyed);
        Assert.True(newer.Owner.KeptAlive);
    }

    [Fact]
    public void Progress_survives_a_restart_but_the_chosen_slot_starts_at_zero()
    {
        Store();
        _world.Host.Step(0.016f);
        DataGame.SelectionIndexCar = 5;
        _world.Prefs.SetFloat("Dinheiro", 5000f);
        _world.Prefs.SetFloat("Carro9", 1f);

        _world.Restart();
        // Read before a new store exists, so these zeros come from the restart itself and not from
        // loading.
        Assert.Equal(0, DataGame.SelectionIndexCar);
        Assert.Equal(0f, DataGame.Result);
        Store();
        _world.Host.Step(0.016f);
        Assert.Equal(5000f, DataGame.Result);
        // The member's number is one ahead of the key's: Carro9 loads into Carro10Float.
        Assert.Equal(1f, DataGame.Carro10Float);
        Assert.Equal(0, DataGame.SelectionIndexCar);
    }

    // Guards: a stored balance of -Infinity loaded as it was and showed as "-∞" for good.
    [Theory]
    [InlineData(float.NegativeInfinity, 0f, true)]
    [InlineData(float.PositiveInfinity, 0f, true)]
    [InlineData(float.NaN, 0f, true)]
    [InlineData(3.4e38f, 3.4e38f, false)]
    [InlineData(-5e9f, -5e9f, false)]
    [InlineData(123456.5f, 123456.5f, false)]
    public void A_stored_balance_that_is_not_finite_loads_as_zero_with_a_log_line_and_any_finite_one_as_it_is(float stored, float loaded, bool logged)
    {
        // The same value goes under both balance keys, one read by DataGame and the other by
        // DataGame1, so a value that is not finite must give two error lines, one from each store.
        // 3.4e38 is just under the largest float and still finite, so it loads as it is.
        _world.Prefs.SetFloat("Dinheiro", stored);
        _world.Prefs.SetFloat("DinheiroZVK", stored);
        Store();
        _world.Driver.Build(() =>
            new SceneObject(_world.Host, "DATA1") { Tag = DataGame.StoreTag }.AddComponent<DataGame1>());
        _world.Host.Step(0.016f);
        Assert.Equal(loaded, DataGame.Result);
        Assert.Equal(loaded, DataGame1.Result);
        // Filtered by text, so an unrelated error line cannot change the count.
        var errors = _world.Host.Log.Lines.Where(l => l.Level == LogLevel.Error && l.Text.Contains("Saldo guardado", StringComparison.Ordinal)).ToArray();
        Assert.Equal(logged ? 2 : 0, errors.Length);
    }
}
