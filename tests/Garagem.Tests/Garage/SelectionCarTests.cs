/*
 * Tests SelectionCar on a bare rig: ownership, purchases, stored keys, buttons and scene loading.
 * The rig and the tests share the static DataGame, so a test sets balance, ownership or chosen
 * slot there, calls the showroom and steps a frame to let it refresh its objects and store its
 * keys. What is set before the first step is what the first frame sees. Other tests check a
 * purchase against the main showroom and a restart, and two smaller scripts that limit the chosen
 * slot and show the coming-soon plate.
 */
using Garagem.Garage;
using Garagem.Platform;
using Garagem.Platform.Headless;
using Garagem.Progress;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Garage;

public sealed class SelectionCarTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();
    private readonly SecondShowroomRig _rig;

    public SelectionCarTests()
    {
        _rig = new SecondShowroomRig(_world);
        // The start button loads scenes by name, so all eight names the rig lists must be
        // registered, each here with one plain object.
        foreach (var i in Enumerable.Range(0, 8))
            _world.Host.Scenes.Register(new SceneDefinition("Cena" + i, h => new SceneObject(h, "cena" + i)));
    }

    public void Dispose() => _world.Dispose();

    private Host Host => _world.Host;

    private HeadlessDriver Driver => _world.Driver;

    [Fact]
    public void The_first_frame_owns_slot_zero_and_stores_both_catalogues_keys_from_the_main_ownership()
    {
        DataGame.Carro3Float = 1f;   // slot 2
        DataGame.Carro7Float = 0.5f; // slot 6, not owned
        DataGame.Carro8Float = 1f;   // slot 7, outside this showroom
        Host.Step(0.016f);

        // The default of -1 tells a missing key from a stored 0. The value 0.5 is stored as it is,
        // yet slot 6 does not count as owned below.
        Assert.Equal(new[] { 1f, 0f, 1f, 0f, 0f, 0f, 0.5f }, SecondCatalogKeys.Car.Select(k => _world.Prefs.GetFloat(k, -1f)));
        Assert.Equal(new[] { 1f, 0f, 1f, 0f, 0f, 0f, 0.5f }, MainCatalogKeys.Car.Take(7).Select(k => _world.Prefs.GetFloat(k, -1f)));
        // Main catalogue keys count from zero, so Carro7 is the key of slot 7. This showroom ends
        // at slot 6 and must not write it, nor set that slot's owned flag.
        Assert.False(_world.Prefs.HasKey("Carro7"));
        Assert.Equal(new[] { true, false, true, false, false, false, false, false }, DataGame.Owned.Take(8));
        Assert.Equal(new[] { 0 }, _rig.ActiveModels());
        // Entries 1 to 5 follow the chosen slot; entry 6 is only ever hidden, when slot 6 is owned.
        Assert.Equal(new[] { 6 }, _rig.ActiveBuyButtons());
        Assert.True(_rig.StartButton.Owner.ActiveSelf);
        Assert.False(_rig.Previous.ActiveSelf);
        Assert.True(_rig.Next.ActiveSelf);
        Assert.Equal("1000", _rig.PriceLabel.Text);
    }

    [Theory]
    [InlineData(5000f, true, 2000f)]
    [InlineData(3000f, true, 0f)]
    [InlineData(2999.5f, false, 2999.5f)]
    public void Buying_slot_two_spends_the_main_balance_only_when_it_is_enough(float balance, bool bought, float balanceAfter)
    {
        Host.Step(0.016f);
        DataGame.SelectionIndexCar = 2;
        DataGame.Result = balance;
        // ComprarVeiculo3 buys slot 2, priced 3000. A balance of 5000 leaves 2000, exactly 3000 is
        // enough and leaves 0, and 2999.5 buys nothing and opens the no-money panel of slot 2.
        _rig.Showroom.ComprarVeiculo3();

        Assert.Equal(balanceAfter, DataGame.Result);
        Assert.Equal(bought ? 1f : 0f, DataGame.Carro3Float);
        // Pairs each panel with its index and keeps the indexes of the active ones, so a wrong
        // panel fails as well as a missing one.
        Assert.Equal(bought ? Array.Empty<int>() : new[] { 2 }, _rig.NoMoney.Select((p, i) => (p, i)).Where(x => x.p.ActiveSelf).Select(x => x.i));
        Host.Step(0.016f);
        Assert.Equal(bought ? 1f : 0f, _world.Prefs.GetFloat("CarroZVK3"));
        Assert.Equal(bought ? new[] { 6 } : new[] { 2, 6 }, _rig.ActiveBuyButtons());
    }

    [Fact]
    public void A_car_bought_here_is_owned_in_the_main_showroom_in_the_same_run()
    {
        Host.Step(0.016f);
        DataGame.Result = 4000f;
        DataGame.SelectionIndexCar = 3;
        _rig.Showroom.ComprarVeiculo4();
        Host.Step(0.016f);

        // The main showroom is built in the same world, so it sees the purchase and the chosen
        // slot 3 through the shared state, with no reload between.
        var main = new ShowroomRig(_world);
        Host.Step(0.016f);
        Assert.True(DataGame.Carro4);
        Assert.Equal(new[] { 3 }, main.ActiveModels());
        Assert.Empty(main.ActiveBuyButtons());
        Assert.Equal(1f, _world.Prefs.GetFloat("Carro3"));
    }

    // A purchase made here used to be lost at the next start: only the second catalogue's keys were stored,
    // and the main store loads ownership from the main catalogue's keys.
    [Fact]
    public void A_car_bought_here_is_still_owned_after_a_restart()
    {
        DataGame.Result = 10000f;
        // The chosen slot is still 0 here, so the purchase goes by the method's own slot, 4, and
        // not by the selection.
        _rig.Showroom.ComprarVeiculo5();
        Host.Step(0.016f);

        _world.Restart();
        // Only the store is built after the restart, with no showroom, so the ownership checked
        // below can come only from the stored keys.
        Driver.Build(() => new SceneObject(Host, "DATA") { Tag = DataGame.StoreTag }.AddComponent<DataGame>());
        Host.Step(0.016f);
        Assert.Equal(1f, DataGame.Carro5Float);
        // Slot 4 has two keys, because the main catalogue counts from zero and the second from
        // one.
        Assert.Equal((1f, 1f), (_world.Prefs.GetFloat("Carro4"), _world.Prefs.GetFloat("CarroZVK5")));
    }

    [Fact]
    public void With_slot_six_chosen_no_buy_button_switches_and_the_price_label_keeps_its_text()
    {
        // Starting on slot 5 puts its button and its price of 6000 on screen, so the step to slot
        // 6 has something that must stay unchanged.
        DataGame.SelectionIndexCar = 5;
        Host.Step(0.016f);
        Assert.Equal(new[] { 5, 6 }, _rig.ActiveBuyButtons());
        Assert.Equal("6000", _rig.PriceLabel.Text);

        _rig.Showroom.Proximo();
        Host.Step(0.016f);
        Assert.Equal(new[] { 6 }, _rig.ActiveModels());
        Assert.Equal(new[] { 5, 6 }, _rig.ActiveBuyButtons());
        Assert.Equal("6000", _rig.PriceLabel.Text);
        Assert.False(_rig.Next.ActiveSelf);
        // An empty log shows that a slot without a price raises no error or warning.
        Assert.Empty(Host.Log.Lines);
    }

    /// <summary>
    /// Sits under the first model and counts how often it is switched off and how often its routine
    /// runs, which makes a short off-and-on within one frame visible.
    /// </summary>
    private sealed class ShownCarProbe : Script
    {
        public int Disabled;
        public int Ticks;

        protected override void OnDisabled() => Disabled++;

        protected override void OnFirstFrame() => StartRoutine(Tick());

        private System.Collections.IEnumerator Tick()
        {
            // Runs once per frame without end, so the count stops growing only when the routine
            // itself is stopped.
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    // Switching the shown car off and on each frame stopped its routines (a skin download) and re-ran its hooks.
    [Fact]
    public void The_shown_model_stays_on_and_keeps_its_routines_until_another_is_chosen()
    {
        var probe = _world.Add<ShownCarProbe>("Sonda", parent: _rig.Models[0]);
        Driver.RunFrames(5);
        Assert.Equal(0, probe.Disabled);
        Assert.True(probe.Ticks >= 5, $"the routine ran {probe.Ticks} times");

        _rig.Showroom.Proximo();
        Host.Step(0.016f);
        // Exactly one switch-off is expected, at the moment another car is chosen.
        Assert.Equal(1, probe.Disabled);
        Assert.Equal(new[] { 1 }, _rig.ActiveModels());
    }

    [Fact]
    public void Slot_six_owned_through_the_main_showroom_hides_its_entry()
    {
        DataGame.Carro7Float = 1f;
        DataGame.SelectionIndexCar = 6;
        Host.Step(0.016f);
        Assert.True(DataGame.Carro7);
        Assert.DoesNotContain(6, _rig.ActiveBuyButtons());
    }

    [Theory]
    [InlineData(0, "Cena0")]
    [InlineData(6, "Cena6")]
    [InlineData(7, "Cena7")]
    public void The_start_button_loads_the_scene_of_the_chosen_entry(int slot, string scene)
    {
        Host.Step(0.016f);
        DataGame.SelectionIndexCar = slot;
        // Invokes the click handler directly, without the pointer, so only the choice of scene is
        // tested. The load is checked after a further frame.
        _rig.StartButton.OnClick.Invoke(_rig.StartButton);
        Host.Step(0.016f);
        Assert.Equal(scene, Host.Scenes.ActiveScene);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(-1)]
    public void The_start_button_does_nothing_outside_the_eight_scene_entries(int slot)
    {
        Host.Step(0.016f);
        // The values 8 and -1 lie just outside the valid entries 0 to 7, so they test both ends of
        // the range check.
        DataGame.SelectionIndexCar = slot;
        _rig.StartButton.OnClick.Invoke(_rig.StartButton);
        Host.Step(0.016f);
        Assert.Equal("", Host.Scenes.ActiveScene);
    }

    [Theory]
    [InlineData(9, 6)]
    [InlineData(13, 6)]
    [InlineData(4, 4)]
    [InlineData(-2, 0)]
    public void Entering_a_smaller_showroom_brings_the_chosen_slot_into_its_range(int chosen, int after)
    {
        DataGame.SelectionIndexCar = chosen;
        // The slot is corrected while the component is being added, before a frame runs: 9 and 13
        // become 6, -2 becomes 0, and 4 stays.
        _world.Add<LimiteDeVagas>("Limite", l => l.UltimaVaga = 6);
        Assert.Equal(after, DataGame.SelectionIndexCar);
    }

    [Theory]
    [InlineData(6, 0f, true)]
    [InlineData(6, 1f, false)]
    [InlineData(5, 0f, false)]
    public void The_coming_soon_plate_shows_while_the_showcase_slot_is_chosen_and_not_owned(int chosen, float ownership, bool shown)
    {
        // The rig's last buy entry serves as the plate. SelectionCar hides it only when slot 6 is
        // owned, so in the case with slot 5 chosen it is VitrineEmBreve that must hide it.
        var plate = _rig.Buy[6];
        _world.Add<VitrineEmBreve>("EmBreve", v =>
        {
            v.Vaga = 6;
            v.Placa = plate;
        });
        DataGame.Carro7Float = ownership;
        DataGame.SelectionIndexCar = chosen;
        Driver.RunFrames(2);
        Assert.Equal(shown, plate.ActiveSelf);
    }
}
