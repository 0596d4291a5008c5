/*
 * Checks how DataGame1 moves preferences into its static members, creates missing keys, and
 * competes with DataGame for the single object allowed under the shared store tag. A test seeds
 * _world.Prefs or the static members, adds the component through Store or Driver.Build, and calls
 * Host.Step once before it looks at loaded values or destroyed objects. Table ties each key to the
 * member it fills, and IntKeys says which of them are ints; both drive the tests that go over all
 * keys.
 */
using Garagem.Platform;
using Garagem.Platform.Headless;
using Garagem.Progress;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Progress;

public sealed class DataGame1Tests : IDisposable
{
    /// <summary>
    /// One world per test case, since xUnit creates the class anew each time; host, driver and
    /// preferences all come from it.
    /// </summary>
    private readonly TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    private Host Host => _world.Host;

    private HeadlessDriver Driver => _world.Driver;

    /// <summary>
    /// Builds a tagged object with the component and returns the component. The tag is set before
    /// AddComponent, so the new object is already found when the component collects the tagged
    /// objects into Datas. The caller still has to step the host.
    /// </summary>
    private T Store<T>(string name) where T : Script, new()
    {
        // Filled in by the callback, so Build must have run it before returning.
        T store = null!;
        Driver.Build(() => store = new SceneObject(Host, name) { Tag = DataGame.StoreTag }.AddComponent<T>());
        return store;
    }

    /// <summary>
    /// These two keys go through GetInt and SetInt, the rest of Table through the float calls. A
    /// key that changes kind has to move here too, or the tests would read it with the wrong
    /// getter.
    /// </summary>
    private static readonly string[] IntKeys = { "WheelTransform", "SomObject" };

    /// <summary>Every key of the second store with the member it loads into, in the order of the pass.</summary>
    public static readonly (string Key, Func<float> Member)[] Table =
    {
        ("ChaveKey", () => DataGame1.ChaveKeyFloat),
        ("Suspension", () => DataGame1.SuspensionRear),
        ("WheelTransform", () => DataGame1.RodasIndex),
        ("SomObject", () => DataGame1.IndexCaixas),
        ("DinheiroZVK", () => DataGame1.Result),
        ("CashZVK", () => DataGame1.Cash),
        ("CarroZVK1", () => DataGame1.Carro1Float),
        ("CarroZVK2", () => DataGame1.Carro2Float),
        ("CarroZVK3", () => DataGame1.Carro3Float),
        ("CarroZVK4", () => DataGame1.Carro4Float),
        ("CarroZVK5", () => DataGame1.Carro5Float),
        ("CarroZVK6", () => DataGame1.Carro6Float),
        ("CarroZVK7", () => DataGame1.Carro7Float),
        ("SuspFixa", () => DataGame1.FixaFloat),
        ("SuspMedia", () => DataGame1.MediaFloat),
        ("SuspBaixa", () => DataGame1.BaixaFloat),
        ("SuspOriginal", () => DataGame1.OriginalFloat),
        ("UsarFixa", () => DataGame1.UsarFixaFloat),
        ("UsarBaixa", () => DataGame1.UsarBaixaFloat),
        ("UsarMedia", () => DataGame1.UsarMediaFloat),
        ("UsarOriginal", () => DataGame1.UsarOriginalFloat),
        ("Caixa1", () => DataGame1.Caixa1Float),
        ("Caixa2", () => DataGame1.Caixa2Float),
        ("Caixa3", () => DataGame1.Caixa3Float),
        ("Caixa4", () => DataGame1.Caixa4Float),
        ("Caixa5", () => DataGame1.Caixa5Float),
        ("Caixa6", () => DataGame1.Caixa6Float),
        ("Caixa7", () => DataGame1.Caixa7Float),
        ("Caixa8", () => DataGame1.Caixa8Float),
        ("UsarCaixa1", () => DataGame1.UsarCaixa1Float),
        ("UsarCaixa2", () => DataGame1.UsarCaixa2Float),
        ("UsarCaixa3", () => DataGame1.UsarCaixa3Float),
        ("UsarCaixa4", () => DataGame1.UsarCaixa4Float),
        ("UsarCaixa5", () => DataGame1.UsarCaixa5Float),
        ("UsarCaixa6", () => DataGame1.UsarCaixa6Float),
        ("UsarCaixa7", () => DataGame1.UsarCaixa7Float),
        ("UsarCaixa8", () => DataGame1.UsarCaixa8Float),
    };

    [Fact]
    public void A_first_run_creates_all_37_keys_at_zero_with_their_kinds()
    {
        Store<DataGame1>("DATA1");
        Host.Step(0.016f);

        // Compares complete sorted lists, so an extra key fails the test as well as a missing one.
        Assert.Equal(Table.Select(t => t.Key).Order(StringComparer.Ordinal), _world.Prefs.SnapshotKeys());
        foreach (var (key, _) in Table)
        {
            // The default of -1 separates a key stored as zero from one that is missing or has the
            // other kind.
            if (IntKeys.Contains(key))
                Assert.Equal(0, _world.Prefs.GetInt(key, -1));
            else
                Assert.Equal(0f, _world.Prefs.GetFloat(key, -1f));
        }
    }

    [Fact]
    public void Stored_keys_load_into_their_own_members_and_none_is_written_back()
    {
        // Each key gets its position plus one, so no two values are equal and a key loaded into
        // the wrong member shows up: "ChaveKey" is 1, "Suspension" 2, "UsarCaixa8" 37.
        for (int i = 0; i < Table.Length; i++)
        {
            if (IntKeys.Contains(Table[i].Key))
                _world.Prefs.SetInt(Table[i].Key, i + 1);
            else
                _world.Prefs.SetFloat(Table[i].Key, i + 1);
        }
        // Taken after seeding and before the component exists, so any later change to the
        // preferences comes from the load.
        long version = _world.Prefs.Version;
        Store<DataGame1>("DATA1");
        Host.Step(0.016f);

        for (int i = 0; i < Table.Length; i++)
            Assert.True(Table[i].Member() == i + 1, $"{Table[i].Key} loaded {Table[i].Member()}");
        // "Suspension" is the second entry and so holds 2. Table lists only the rear member for
        // it; the front one is fed by the same key and is checked here.
        Assert.Equal(2f, DataGame1.SuspensionFront);
        Assert.Equal(version, _world.Prefs.Version);
    }

    [Fact]
    public void The_wheel_set_and_sound_box_of_the_main_store_are_read_by_both_and_kept()
    {
        _world.Prefs.SetInt("WheelTransform", 9);
        _world.Prefs.SetInt("SomObject", 4);
        Store<DataGame>("DATA");
        Host.Step(0.016f);
        Store<DataGame1>("DATA1");
        Host.Step(0.016f);

        // The DataGame object has been replaced by the second one at this point, but its loaded
        // values are static and can still be read.
        Assert.Equal((9, 4), (DataGame.RodasIndex, DataGame.IndexCaixas));
        Assert.Equal((9, 4), (DataGame1.RodasIndex, DataGame1.IndexCaixas));
        Assert.Equal((9, 4), (_world.Prefs.GetInt("WheelTransform"), _world.Prefs.GetInt("SomObject")));
    }

    [Fact]
    public void A_stored_suspension_feeds_both_axles_of_this_store_and_leaves_the_main_store_alone()
    {
        // Only this key is seeded. Both axles of DataGame1 must take 0.3, while DataGame's members
        // stay at 0 and its "SuspensionCar" key is not created.
        _world.Prefs.SetFloat("Suspension", 0.3f);
        Store<DataGame1>("DATA1");
        Host.Step(0.016f);

        Assert.Equal((0.3f, 0.3f), (DataGame1.SuspensionFront, DataGame1.SuspensionRear));
        Assert.Equal((0f, 0f), (DataGame.SuspensionFront, DataGame.SuspensionRear));
        Assert.False(_world.Prefs.HasKey("SuspensionCar"));
        Assert.Equal(0f, DataGame1.Result);
        Assert.Equal(0f, DataGame.Result);
    }

    [Fact]
    public void A_missing_suspension_is_created_from_the_front_value_which_is_written_last()
    {
        // The two axles differ so that the stored number reveals its source: 0.4 means the front
        // value was written last, 0.1 would mean the rear one was. The rear member keeps its 0.1,
        // so the new key is not loaded back into it.
        DataGame1.SuspensionRear = 0.1f;
        DataGame1.SuspensionFront = 0.4f;
        Store<DataGame1>("DATA1");
        Host.Step(0.016f);
        Assert.Equal(0.4f, _world.Prefs.GetFloat("Suspension"));
        Assert.Equal(0.1f, DataGame1.SuspensionRear);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_both_stores_in_one_scene_each_creation_hook_destroys_the_first_object_it_finds(bool mainFirst)
    {
        // Which object survives must depend on creation order and not on class, hence the run with
        // either class first.
        Script first = null!, second = null!;
        Driver.Build(() =>
        {
            // Both objects exist and carry the tag before either component is added, so each
            // component finds the same pair in the same order.
            var a = new SceneObject(Host, "A") { Tag = DataGame.StoreTag };
            var b = new SceneObject(Host, "B") { Tag = DataGame.StoreTag };
            if (mainFirst)
            {
                first = a.AddComponent<DataGame>();
                second = b.AddComponent<DataGame1>();
            }
            else
            {
                first = a.AddComponent<DataGame1>();
                second = b.AddComponent<DataGame>();
            }
        });
        var expected = new[] { first.Owner, second.Owner };
        // The two classes are handled as Script here, so the cast picks whichever type the object
        // really has in order to reach its Datas.
        Assert.Equal(expected, (first as DataGame)?.Datas ?? ((DataGame1)first).Datas);
        Assert.Equal(expected, (second as DataGame)?.Datas ?? ((DataGame1)second).Datas);

        // Both lists start with the first object, so both components pick that one for destruction
        // and the second survives, marked as kept alive. A tag search must then return only the
        // survivor.
        Host.Step(0.016f);
        Assert.True(first.Owner.IsDestroyed);
        Assert.False(second.Owner.IsDestroyed);
        Assert.True(second.Owner.KeptAlive);
        Assert.Equal(new[] { second.Owner }, SceneObject.FindWithTag(DataGame.StoreTag));
    }

    [Fact]
    public void A_second_store_arriving_later_destroys_the_main_store_that_was_first()
    {
        // The main store gets a step alone first, so it is settled before the rival appears. It is
        // still first in the newcomer's list, and being older does not protect it.
        var main = Store<DataGame>("DATA");
        Host.Step(0.016f);
        var second = Store<DataGame1>("DATA1");
        Assert.Equal(new[] { main.Owner, second.Owner }, second.Datas);
        Host.Step(0.016f);
        Assert.True(main.Owner.IsDestroyed);
        Assert.True(second.Owner.KeptAlive);
    }
}
