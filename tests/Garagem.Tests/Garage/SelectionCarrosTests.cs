/*
 * Runs the car selection script inside a test world and checks the state it leaves behind: the
 * static DataGame values, the preference keys and which rig objects are active. A test sets
 * DataGame or calls a method of the script, steps the host one frame and then reads the outcome,
 * because display and keys follow in the frame rather than in the call. The constructor builds the
 * rig and registers the scenes, and Dispose tears the world down after each test.
 */
using Garagem.Platform;
using Garagem.Progress;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Garage;

public sealed class SelectionCarrosTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();
    private readonly ShowroomRig _rig;

    public SelectionCarrosTests()
    {
        _rig = new ShowroomRig(_world);
        // Cena0 to Cena13 are the names the rig puts in Cenas, so a start click on any of the
        // fourteen cars has a scene to load.
        foreach (var i in Enumerable.Range(0, 14))
            _world.Host.Scenes.Register(new SceneDefinition("Cena" + i, h => new SceneObject(h, "cena" + i)));
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_first_frame_owns_slot_zero_and_shows_car_zero_without_its_buy_button()
    {
        _world.Host.Step(0.016f);

        Assert.Equal(1f, _world.Prefs.GetFloat("Carro"));
        // The default of -1 tells a key written as 0 from a key that was never written. Slot 0 is
        // left out because its key holds 1.
        for (int s = 1; s < 15; s++)
            Assert.Equal(0f, _world.Prefs.GetFloat(MainCatalogKeys.Car[s], -1f));
        Assert.True(DataGame.Carro1);
        Assert.Equal(new[] { 0 }, _rig.ActiveModels());
        Assert.Empty(_rig.ActiveBuyButtons());
        Assert.True(_rig.StartButton.Owner.ActiveSelf);
        Assert.False(_rig.Previous.ActiveSelf);
        Assert.True(_rig.Next.ActiveSelf);
        Assert.Equal("1000", _rig.PriceLabel.Text);
    }

    /// <summary>
    /// Slot 2 costs 1000 × 3 = 3000: 5000 leaves 2000, exactly 3000 leaves 0, and 2999.5 is
    /// refused. A NaN balance must be refused too, and Assert.Equal counts NaN as equal to NaN, so
    /// that row also checks that the balance is untouched.
    /// </summary>
    [Theory]
    [InlineData(5000f, true, 2000f)]
    [InlineData(3000f, true, 0f)]
    [InlineData(2999.5f, false, 2999.5f)]
    [InlineData(float.NaN, false, float.NaN)]
    public void Buying_slot_two_succeeds_only_with_enough_money(float balance, bool bought, float balanceAfter)
    {
        _world.Host.Step(0.016f);
        DataGame.SelectionIndexCar = 2;
        DataGame.Result = balance;
        _rig.Showroom.ComprarVeiculo3();

        Assert.Equal(balanceAfter, DataGame.Result);
        Assert.Equal(bought ? 1f : 0f, DataGame.Carro3Float);
        Assert.Equal(!bought, _rig.NoMoney[2].ActiveSelf);
        // Holds when a purchase opens no panel or a refusal opens one, so together with the line
        // above no other slot's panel can be open.
        Assert.Equal(1, _rig.NoMoney.Count(p => p.ActiveSelf) + (bought ? 1 : 0));

        _world.Host.Step(0.016f);
        Assert.Equal(bought, DataGame.Carro3);
        Assert.Equal(bought ? 1f : 0f, _world.Prefs.GetFloat("Carro2"));
        Assert.Equal(bought ? Array.Empty<int>() : new[] { 2 }, _rig.ActiveBuyButtons());
        Assert.Equal("3000", _rig.PriceLabel.Text);
    }

    private sealed class EnableCounter : Script
    {
        public int Disabled;
        protected override void OnDisabled() => Disabled++;
    }

    [Fact]
    public void The_shown_model_stays_on_across_frames_and_goes_off_when_another_is_chosen()
    {
        // As a child of model 0 the counter notices the model going off. Switching it off and on
        // again within a frame would raise the count, though the model looks active after each
        // frame.
        var counter = _world.Add<EnableCounter>("Contador", parent: _rig.Models[0]);
        _world.Driver.RunFrames(5);
        Assert.Equal(0, counter.Disabled);
        _rig.Showroom.Proximo();
        _world.Host.Step(0.016f);
        Assert.Equal(1, counter.Disabled);
        Assert.Equal(new[] { 1 }, _rig.ActiveModels());
    }

    [Fact]
    public void Buying_an_owned_slot_charges_again_and_keeps_it_owned()
    {
        // Slot 1 costs 2000, so two calls bring 10000 down to 6000. No frame runs here: the call
        // itself takes the money and sets the float.
        DataGame.Result = 10000f;
        _rig.Showroom.ComprarVeiculo2();
        _rig.Showroom.ComprarVeiculo2();
        Assert.Equal(6000f, DataGame.Result);
        Assert.Equal(1f, DataGame.Carro2Float);
    }

    [Fact]
    public void Stepping_to_the_last_car_hides_next_and_each_car_shows_alone()
    {
        _world.Host.Step(0.016f);
        for (int i = 0; i < 13; i++)
        {
            _rig.Showroom.Proximo();
            _world.Host.Step(0.016f);
            Assert.Equal(new[] { i + 1 }, _rig.ActiveModels());
        }
        Assert.Equal(13, DataGame.SelectionIndexCar);
        Assert.False(_rig.Next.ActiveSelf);
        Assert.True(_rig.Previous.ActiveSelf);
        Assert.Equal(new[] { 13 }, _rig.ActiveBuyButtons());
        Assert.Equal("14000", _rig.PriceLabel.Text);
    }

    [Fact]
    public void The_start_button_loads_the_slot_scene_whether_or_not_the_slot_is_owned()
    {
        _world.Host.Step(0.016f);
        DataGame.SelectionIndexCar = 5;
        _rig.StartButton.OnClick.Invoke(_rig.StartButton);
        _world.Host.Step(0.016f);
        Assert.Equal("Cena5", Scene.Active);
    }

    [Fact]
    public void A_chosen_slot_outside_the_arrays_is_logged_and_the_next_frame_runs_again()
    {
        _world.Host.Step(0.016f);
        // Index 20 is past the fourteen-element arrays. Two frames must log two errors, which
        // shows that the script still runs after its first failure.
        DataGame.SelectionIndexCar = 20;
        _world.Driver.RunFrames(2);
        Assert.Equal(2, _world.Host.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("SelectionCarros")));
        // The keys written before the failing step still reach the store.
        Assert.Equal(1f, _world.Prefs.GetFloat("Carro"));
        DataGame.SelectionIndexCar = 1;
        _world.Host.Step(0.016f);
        Assert.Equal(new[] { 1 }, _rig.ActiveModels());
    }

    [Fact]
    public void A_purchase_survives_a_restart_through_its_car_key()
    {
        // Slot 9 costs 10000, so the purchase goes through.
        DataGame.Result = 20000f;
        _rig.Showroom.ComprarVeiculo10();
        _world.Host.Step(0.016f);
        Assert.Equal(1f, _world.Prefs.GetFloat("Carro9"));

        _world.Restart();
        _world.Driver.Build(() => new SceneObject(_world.Host, "DATA") { Tag = DataGame.StoreTag }.AddComponent<DataGame>());
        _world.Host.Step(0.016f);
        Assert.Equal(1f, DataGame.Carro10Float);
    }
}
