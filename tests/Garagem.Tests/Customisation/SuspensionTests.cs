/*
 * Follows suspension travel from a slider to the wheels, from the wheels to the car body, and
 * through DataGame and the stored preferences back to the wheels after a restart. Each test sets
 * its values, adds the components it needs to one TestWorld and then steps frames by hand, because
 * the components act only inside frames. The order in which components are added matters: the
 * slider takes its base from the first wheel in its first frame, so saved travel must already be
 * there. DataGame's values are static and are reached without an instance.
 */
using Garagem.Customisation;
using Garagem.Platform.Headless;
using Garagem.Platform.Physics;
using Garagem.Platform.Ui;
using Garagem.Platform;
using Garagem.Progress;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Customisation;

public sealed class SuspensionTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();
    private readonly CarWheels _car;

    /// <summary>
    /// The world comes from a field initialiser, which runs before this body, so it already exists
    /// when the car is built in it.
    /// </summary>
    public SuspensionTests() => _car = new CarWheels(_world);

    public void Dispose() => _world.Dispose();

    private Host Host => _world.Host;

    private HeadlessDriver Driver => _world.Driver;

    /// <summary>
    /// Fields are filled in the callback, before the test steps its first frame, in which SuspAr
    /// records the first wheel's travel as its base.
    /// </summary>
    private SuspAr AddSuspAr(Slider slider, float min, float max) => _world.Add<SuspAr>("SuspAr", s =>
    {
        s.rodas = _car.Wheels;
        s.Alltura = slider;
        s.min = min;
        s.max = max;
    });

    private SaveSuspension AddSave(Button button) => _world.Add<SaveSuspension>("SaveSuspension", s =>
    {
        s.Cools = _car.Wheels;
        s.Botao = button;
    });

    /// <summary>
    /// The tag is set in the object initialiser, so the object already carries it when DataGame is
    /// added.
    /// </summary>
    private void AddStore() =>
        Driver.Build(() => new SceneObject(Host, "DATA") { Tag = DataGame.StoreTag }.AddComponent<DataGame>());

    /// <summary>
    /// Travel is base plus slider, held between 0 and 10: 0.25 - 0.5 gives 0, 0.25 + 12 gives 10
    /// and 0.25 + 0.1 gives 0.35. The rows 0.25 - 0.25 and 9.5 + 0.5 land exactly on the two
    /// limits.
    /// </summary>
    [Theory]
    [InlineData(0.25f, -0.5f, 0f)]
    [InlineData(0.25f, 12f, 10f)]
    [InlineData(0.25f, -0.25f, 0f)]
    [InlineData(0.25f, 0.1f, 0.35f)]
    [InlineData(9.5f, 0.5f, 10f)]
    public void The_slider_offsets_every_wheel_from_the_base_travel_within_zero_to_ten(float baseTravel, float slider, float travel)
    {
        foreach (var w in _car.Wheels)
            w.SuspensionDistance = baseTravel;
        var s = _car.Slider(-20f, 20f);
        AddSuspAr(s, -20f, 20f);
        Host.Step(0.016f);
        Assert.Equal(0f, s.Value); // the first frame puts the slider at the base

        s.Value = slider;
        Host.Step(0.016f);

        Assert.All(_car.Travel(), t => Assert.Equal(travel, t, 5));
    }

    [Fact]
    public void The_base_is_the_first_wheel_at_start_and_later_changes_to_it_do_not_move_it()
    {
        _car.Wheels[0].SuspensionDistance = 0.3f;
        // Wheel 1 differs from wheel 0 to show that its own travel is overwritten by the common
        // base.
        _car.Wheels[1].SuspensionDistance = 0.9f;
        var s = _car.Slider(-1f, 1f);
        var susp = AddSuspAr(s, -1f, 1f);
        Host.Step(0.016f);
        Assert.Equal(0.3f, susp.AlturaInicial);
        Assert.All(_car.Travel(), t => Assert.Equal(0.3f, t, 5));

        _car.Wheels[0].SuspensionDistance = 2f;
        s.Value = 0.2f;
        Host.Step(0.016f);
        // The base is still 0.3, so 0.3 + 0.2 = 0.5. Had the change to wheel 0 moved it, the
        // wheels would stand at 2.2.
        Assert.All(_car.Travel(), t => Assert.Equal(0.5f, t, 5));
    }

    // The value is read before the new range is put on the slider: this frame rides on the value as it stood,
    // and only the next frame sees the slider pulled into the range.
    [Fact]
    public void The_range_fields_are_put_on_the_slider_every_frame_after_its_value_is_read()
    {
        var s = _car.Slider(0f, 1f);
        var susp = AddSuspAr(s, -0.3f, 0.35f);
        Host.Step(0.016f);
        Assert.Equal((-0.3f, 0.35f), (s.MinValue, s.MaxValue));

        susp.max = 0.1f;
        s.Value = 0.3f;
        Host.Step(0.016f);
        Assert.Equal(0.1f, s.MaxValue);
        Assert.Equal(0.1f, s.Value);
        // The base is the default 0.2, and this frame still uses the slider's old 0.3, giving 0.5
        // although the slider already reads 0.1.
        Assert.All(_car.Travel(), t => Assert.Equal(0.5f, t, 5));

        Host.Step(0.016f);
        // Now the clamped value counts: 0.2 + 0.1 = 0.3.
        Assert.All(_car.Travel(), t => Assert.Equal(0.3f, t, 5));
    }

    [Fact]
    public void A_lower_slider_puts_the_body_lower_and_a_higher_one_higher()
    {
        var body = _car.Root.AddComponent<SuspensionBody>();
        body.Body = _car.Body.Transform;
        body.Wheels = _car.Wheels;
        body.BaseHeight = 0.05f;
        var s = _car.Slider(-0.3f, 0.3f);
        AddSuspAr(s, -0.3f, 0.3f);
        Driver.RunFrames(3);
        // Body height is BaseHeight plus mean travel: 0.05 + 0.2 = 0.25. The slider at -0.15 then
        // gives 0.05 + 0.05 = 0.1, and at 0.3 it gives 0.05 + 0.5 = 0.55.
        Assert.Equal(0.25f, _car.Body.Transform.LocalPosition.Y, 5);

        s.Value = -0.15f;
        Driver.RunFrames(3);
        Assert.Equal(0.1f, _car.Body.Transform.LocalPosition.Y, 5);

        s.Value = 0.3f;
        Driver.RunFrames(3);
        Assert.Equal(0.55f, _car.Body.Transform.LocalPosition.Y, 5);
    }

    [Fact]
    public void The_body_follows_the_mean_travel_after_fixed_steps_only_while_active()
    {
        var body = _car.Root.AddComponent<SuspensionBody>();
        body.Body = _car.Body.Transform;
        body.Wheels = _car.Wheels;
        body.BaseHeight = 1f;
        // The outer wheels are set apart so that the mean differs from each wheel: (0.1 + 0.2 +
        // 0.2 + 0.5) / 4 = 0.25, and the body ends at 1.25.
        _car.Wheels[0].SuspensionDistance = 0.1f;
        _car.Wheels[3].SuspensionDistance = 0.5f;

        Host.Step(0.005f); // no fixed step yet
        Assert.Equal(0f, _car.Body.Transform.LocalPosition.Y);
        // Together with the 5 ms before it, this is enough time for a fixed step, and only then
        // does the body move.
        Host.Step(0.02f);
        Assert.Equal(1.25f, _car.Body.Transform.LocalPosition.Y, 5);

        _car.Root.SetActive(false);
        _car.Wheels[3].SuspensionDistance = 0.1f;
        Driver.RunFrames(3);
        // The wheels now average 0.15, but an inactive car keeps its old height until it is
        // switched on again, when the body drops to 1.15.
        Assert.Equal(1.25f, _car.Body.Transform.LocalPosition.Y, 5);

        _car.Root.SetActive(true);
        Driver.RunFrames(3);
        Assert.Equal(1.15f, _car.Body.Transform.LocalPosition.Y, 5);

        // A destroyed car leaves the registry without trouble.
        SceneObject.Destroy(_car.Root);
        Driver.RunFrames(3);
        Assert.DoesNotContain(Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void At_start_the_front_value_goes_on_wheels_zero_and_one_and_the_rear_value_on_two_and_three()
    {
        // Set before the first frame, because SaveSuspension puts these values on the wheels when
        // it starts.
        DataGame.SuspensionFront = 0.1f;
        DataGame.SuspensionRear = 0.4f;
        AddSave(_car.Button("Salvar", 100f));
        Host.Step(0.016f);
        Assert.Equal(new[] { 0.1f, 0.1f, 0.4f, 0.4f }, _car.Travel());
    }

    [Fact]
    public void On_a_first_run_the_stored_zero_puts_every_wheel_at_zero_travel()
    {
        // With a store present and nothing saved, the travel read back is 0 and replaces the
        // wheels' default of 0.2.
        AddStore();
        AddSave(_car.Button("Salvar", 100f));
        Host.Step(0.016f);
        Assert.Equal(new[] { 0f, 0f, 0f, 0f }, _car.Travel());
    }

    /// <summary>
    /// Left and right differ on each axle, and the second row swaps them, so neither a mean nor a
    /// minimum or maximum could give the expected values.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.7f, 0.2f, 0.9f, 0.1f, 0.2f)]
    [InlineData(0.7f, 0.1f, 0.9f, 0.2f, 0.7f, 0.9f)]
    public void Every_frame_the_front_value_follows_wheel_zero_and_the_rear_value_wheel_two(
        float fl, float fr, float rl, float rr, float front, float rear)
    {
        AddSave(_car.Button("Salvar", 100f));
        Host.Step(0.016f);
        _car.Wheels[0].SuspensionDistance = fl;
        _car.Wheels[1].SuspensionDistance = fr;
        _car.Wheels[2].SuspensionDistance = rl;
        _car.Wheels[3].SuspensionDistance = rr;
        Host.Step(0.016f);
        Assert.Equal((front, rear), (DataGame.SuspensionFront, DataGame.SuspensionRear));
    }

    [Fact]
    public void Saving_stores_the_rear_travel_only_and_a_restart_puts_it_on_all_four_wheels()
    {
        AddStore();
        var button = _car.Button("Salvar", 100f);
        AddSave(button);
        Host.Step(0.016f);
        _car.Wheels[0].SuspensionDistance = 0.1f;
        _car.Wheels[1].SuspensionDistance = 0.1f;
        _car.Wheels[2].SuspensionDistance = 0.2f;
        _car.Wheels[3].SuspensionDistance = 0.2f;
        // One frame copies the wheels into DataGame. The click stores that copy, so clicking
        // before this step would miss the new travel.
        Host.Step(0.016f);
        Assert.Equal(0f, _world.Prefs.GetFloat(MainCatalogKeys.Suspension)); // nothing stored before the click

        Assert.True(Driver.Click(button));
        // The rear's 0.2 is stored, not the front's 0.1, and the next line shows that there is no
        // second suspension key for the front.
        Assert.Equal(0.2f, _world.Prefs.GetFloat(MainCatalogKeys.Suspension));
        Assert.Equal(1, _world.Prefs.SnapshotKeys().Count(k => k.Contains("Susp", StringComparison.Ordinal)));

        _world.Restart();
        // The new car starts at 0.35 because the default travel equals the saved 0.2, and the test
        // could not tell loading from doing nothing.
        var car = new CarWheels(_world, travel: 0.35f);
        AddStore();
        _world.Add<SaveSuspension>("SaveSuspension", s =>
        {
            s.Cools = car.Wheels;
            s.Botao = car.Button("Salvar", 100f);
        });
        Host.Step(0.016f);
        Assert.Equal(new[] { 0.2f, 0.2f, 0.2f, 0.2f }, car.Travel());
    }

    [Fact]
    public void The_slider_and_the_save_button_on_one_car_store_the_height_the_slider_made()
    {
        DataGame.SuspensionFront = 0.2f;
        DataGame.SuspensionRear = 0.2f;
        var button = _car.Button("Salvar", 100f);
        var slider = _car.Slider(-0.3f, 0.3f);
        // Saved travel first, so it is the slider's base.
        AddSave(button);
        AddSuspAr(slider, -0.3f, 0.3f);
        Host.Step(0.016f);
        slider.Value = -0.12f;
        // The copy into the progress values runs before the slider in each frame, so it sees the new travel a frame later.
        Driver.RunFrames(2);
        Driver.Click(button);
        // Base 0.2 plus slider -0.12 gives 0.08.
        Assert.Equal(0.08f, _world.Prefs.GetFloat(MainCatalogKeys.Suspension), 5);
    }

    // One rig follows the shown car: the saved travel goes on the first car, and every car then rides on the same slider.
    [Fact]
    public void The_showroom_rig_follows_the_shown_car_and_keeps_one_height_for_all_of_them()
    {
        DataGame.SuspensionFront = 0.4f;
        DataGame.SuspensionRear = 0.4f;
        var other = new CarWheels(_world, travel: 0.9f);
        var slider = _car.Slider(-0.3f, 0.3f);
        var button = _car.Button("Salvar", 100f);
        _world.Add<RodasDoCarroMostrado>("AlturaDoCarro", follow =>
        {
            var obj = follow.Owner;
            follow.RodasPorVaga = new[] { _car.Wheels, other.Wheels };
            // SaveSuspension is added before SuspAr, so the saved 0.4 is on the first car's wheels
            // when the slider takes its base.
            follow.Salvar = obj.AddComponent<SaveSuspension>();
            follow.Salvar.Botao = button;
            follow.Altura = obj.AddComponent<SuspAr>();
            follow.Altura.Alltura = slider;
            (follow.Altura.min, follow.Altura.max) = (-0.3f, 0.3f);
        });
        Host.Step(0.016f);
        Assert.All(_car.Travel(), t => Assert.Equal(0.4f, t, 5));
        slider.Value = -0.1f;
        Host.Step(0.016f);

        DataGame.SelectionIndexCar = 1;
        Driver.RunFrames(2);
        // The second car started at 0.9 but takes the rig's height, base 0.4 plus slider -0.1. Its
        // own travel is not used as a new base, which would have given 0.8.
        Assert.All(other.Travel(), t => Assert.Equal(0.3f, t, 5));
        Assert.Equal((0.3f, 0.3f), (DataGame.SuspensionFront, DataGame.SuspensionRear));
        Assert.True(Driver.Click(button));
        Assert.Equal(0.3f, _world.Prefs.GetFloat(MainCatalogKeys.Suspension), 5);

        // A slot with no car leaves the rig on the last one.
        DataGame.SelectionIndexCar = 5;
        slider.Value = 0.2f;
        Host.Step(0.016f);
        // The slider still drives the second car after the empty slot was chosen: 0.4 + 0.2 = 0.6.
        Assert.All(other.Travel(), t => Assert.Equal(0.6f, t, 5));
        Assert.DoesNotContain(Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(12f)]
    [InlineData(-0.5f)]
    public void The_test_slider_drives_the_front_wheels_as_it_is_and_leaves_the_rear_alone(float value)
    {
        // The range is wide enough for 12 and -0.5 to pass through the slider unchanged, so any
        // limit seen on the wheels would come from TesteSuspUI.
        var slider = _car.Slider(-20f, 20f);
        _world.Add<TesteSuspUI>("TesteSusp", t =>
        {
            t.sliderSusp = slider;
            t.colliders = new CollidersWheels { FL = _car.Wheels[0], FR = _car.Wheels[1] };
        });
        Host.Step(0.016f);
        Assert.Equal(0.3f, slider.Value);
        // The first frame puts 0.3 on the slider and the front wheels. The rear pair is not handed
        // over and keeps the default 0.2.
        Assert.Equal(new[] { 0.3f, 0.3f, 0.2f, 0.2f }, _car.Travel());

        slider.Value = value;
        Host.Step(0.016f);
        Assert.Equal(new[] { value, value, 0.2f, 0.2f }, _car.Travel());
    }

    [Fact]
    public void A_missing_wheel_ends_the_frame_with_one_logged_error_and_the_next_frame_tries_again()
    {
        var s = _car.Slider(-1f, 1f);
        var susp = AddSuspAr(s, -1f, 1f);
        Host.Step(0.016f);
        // The gap sits in the middle on purpose. Wheel 0 is set to 0.2 + 0.5 = 0.7 before the null
        // stops the loop, and wheel 2 after it stays at 0.2.
        susp.rodas = new[] { _car.Wheels[0], null!, _car.Wheels[2] };
        s.Value = 0.5f;
        Host.Step(0.016f);
        Assert.Equal(0.7f, _car.Wheels[0].SuspensionDistance, 5);
        Assert.Equal(0.2f, _car.Wheels[2].SuspensionDistance, 5);
        // The host logs the failure and goes on, so repairing the array is enough for the next
        // frame to set all wheels.
        Assert.Single(Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("SuspAr.Frame"));

        susp.rodas = _car.Wheels;
        Host.Step(0.016f);
        Assert.All(_car.Travel(), t => Assert.Equal(0.7f, t, 5));
    }
}
