/*
 * Checks the analogue controls in two halves. The first tests feed raw trigger and stick numbers
 * to a PadAxes and, after one world step, read the named axes it pressed on the host's keyboard.
 * The driving tests leave PadAxes out: they set a named axis on the driver of a DrivingRig and
 * measure speed, stopping distance or heading. A last test checks the default binding table that
 * both halves depend on. A trigger has to be reported released once before its pull counts, so the
 * PadAxes tests begin with such an update unless that rule is what they test.
 */
using Garagem.CarBody;
using Garagem.Desktop.Input;
using Garagem.Platform;
using Garagem.Settings;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Driving;

/// <summary>The pad's analogue pedals and stick, from the raw axes to the car and the lamps.</summary>
public sealed class GamepadTests
{
    // Raw trigger values run from -1 (let go) to 1 (pulled all the way).
    private const float Released = -1f;

    /// <summary>
    /// Maps a pull of 0 to 1 onto the raw range: 0.3 gives -0.4, 0.75 gives 0.5, and 0 gives
    /// Released.
    /// </summary>
    private static float Pulled(float fraction) => fraction * 2f - 1f;

    [Fact]
    public void Triggers_press_their_bound_names_as_far_as_pulled_and_the_stick_steers_past_its_dead_zone()
    {
        using var world = TestWorld.Empty();
        var kb = world.Host.Keyboard;
        var axes = new PadAxes { Bindings = new ControlBindings() };
        // Arms both triggers: without one update at rest, the pulls that follow would be ignored.
        axes.Update(kb, Released, Released, 0f, blocked: false);
        // The first trigger is bound to "s" and the second to "w"; a negative stick steers "a". A
        // stick at 0.575 has to read 0.5, so the range past the dead zone is rescaled, not passed
        // on as it is.
        axes.Update(kb, Pulled(0.3f), Pulled(0.75f), -0.575f, blocked: false);
        world.Driver.Step();
        Assert.Equal(0.3f, kb.AxisValue("s"), 3);
        Assert.Equal(0.75f, kb.AxisValue("w"), 3);
        Assert.Equal(0.5f, kb.AxisValue("a"), 3);
        Assert.Equal(0f, kb.AxisValue("d"));

        // Taken from the constant, so it stays inside the dead zone if that is retuned. "a" stood
        // at 0.5 before and has to fall back to zero.
        axes.Update(kb, Pulled(0.3f), Pulled(0.75f), PadAxes.StickDeadZone * 0.9f, blocked: false);
        world.Driver.Step();
        Assert.Equal(0f, kb.AxisValue("a"));
        Assert.Equal(0f, kb.AxisValue("d"));
    }

    [Fact]
    public void A_trigger_rebound_to_another_action_moves_its_value_and_a_menu_lets_every_value_go()
    {
        using var world = TestWorld.Empty();
        var kb = world.Host.Keyboard;
        // Kept in a variable because the test rebinds it while the PadAxes is already using it.
        var bindings = new ControlBindings();
        var axes = new PadAxes { Bindings = bindings };
        axes.Update(kb, Released, Released, 0f, false);
        axes.Update(kb, Pulled(0.6f), Released, 0.8f, false);
        world.Driver.Step();
        Assert.True(kb.IsHeld("s"));

        // The brake moves to L3 and the left trigger takes the handbrake: "s" is let go, "space" held.
        Assert.Null(bindings.TryBindPad(ControlAction.IndexOf("s"), PadButton.LeftStick));
        Assert.Null(bindings.TryBindPad(ControlAction.IndexOf("space"), PadButton.LeftTrigger));
        // The raw values are the same as before, so the new names can come only from the bindings.
        // The trigger is not let go in between: having been seen released has to outlast the
        // rebinding.
        axes.Update(kb, Pulled(0.6f), Released, 0.8f, false);
        world.Driver.Step();
        Assert.False(kb.IsHeld("s"));
        Assert.True(kb.IsHeld("space"));
        Assert.True(kb.IsHeld("d"));

        // Trigger and stick are still held over; blocking alone has to release both names.
        axes.Update(kb, Pulled(0.6f), Released, 0.8f, blocked: true);
        world.Driver.Step();
        Assert.False(kb.IsHeld("space"));
        Assert.False(kb.IsHeld("d"));
    }

    // Regression guard: a pad that reports its trigger half way until first touched must not drive off.
    [Fact]
    public void A_trigger_that_was_never_seen_released_does_nothing()
    {
        using var world = TestWorld.Empty();
        var kb = world.Host.Keyboard;
        var axes = new PadAxes { Bindings = new ControlBindings() };
        // Raw 0 is half a pull, (0 + 1) / 2 = 0.5, but neither trigger has been at rest yet.
        axes.Update(kb, 0f, 0f, 0f, false);
        world.Driver.Step();
        Assert.False(kb.IsHeld("w"));
        // Only the first trigger is seen released. The second stays at half way, which shows that
        // the two are armed separately.
        axes.Update(kb, Released, 0f, 0f, false);
        axes.Update(kb, 0f, 0f, 0f, false);
        world.Driver.Step();
        Assert.Equal(0.5f, kb.AxisValue("s"), 3);
        Assert.False(kb.IsHeld("w"));
    }

    [Theory]
    [InlineData("w", 0.5f)]
    [InlineData("w", 1f)]
    public void Half_the_throttle_pulls_the_car_to_about_half_the_speed_of_the_whole(string key, float amount)
    {
        using var rig = new DrivingRig();
        rig.World.Driver.SetAxis(key, amount);
        rig.World.Driver.RunFrames(100, 0.02f);
        // Speed is acceleration times time: 100 frames of 0.02 s make 2 s, and 3.6 turns m/s into
        // km/h. At 5 m/s² that would be 36 km/h on full throttle and 18 on half. The range below
        // reaches further down than up, as losses can only slow the car.
        float expected = Garagem.Driving.CarTuning.For(rig.Rig.Definition).Acceleration * 2f * 3.6f * amount;
        Assert.InRange(rig.SpeedKmh, expected * 0.6f, expected * 1.05f);
        Assert.Equal(amount, rig.Control.Acelerador, 3);
    }

    [Fact]
    public void A_light_brake_stops_the_car_later_than_a_full_one_and_lights_the_brake_light()
    {
        // Returns the metres covered from letting go of the throttle at 50 km/h until the car is
        // below 1 km/h. Each call builds its own rig, so both brakings start alike.
        float Stopping(float brake)
        {
            using var rig = new DrivingRig();
            var lamp = new SceneObject(rig.Host, "LuzFreio");
            rig.World.Add<Leds>("Leds", l =>
            {
                l.LuzFreio = lamp;
                l.LuzPiscaEsq = new SceneObject(rig.Host, "E");
                l.LuzPiscaDir = new SceneObject(rig.Host, "D");
                l.LuzesNormais = new SceneObject(rig.Host, "N");
            });
            rig.World.Driver.Hold("w");
            Assert.True(rig.World.Driver.RunUntil(() => rig.SpeedKmh >= 50f, 1000, 0.02f));
            rig.World.Driver.Release("w");
            float from = rig.Car.Position.Z;
            rig.World.Driver.SetAxis("s", brake);
            // One step is enough for the lamp, so it is checked while the car is still rolling
            // fast.
            rig.World.Driver.Step(0.02f);
            Assert.True(lamp.ActiveSelf, "the brake light is dark under the trigger");
            Assert.True(rig.World.Driver.RunUntil(() => rig.SpeedKmh < 1f, 1500, 0.02f), $"still at {rig.SpeedKmh:F1} km/h");
            return rig.Car.Position.Z - from;
        }
        float light = Stopping(0.3f);
        float full = Stopping(1f);
        // At constant deceleration the distance goes with 1 / brake, so 0.3 would need about 3.3
        // times the road; asking for twice leaves room for other drag.
        Assert.True(light > full * 2f, $"stopped in {light:F1} m with a light brake, {full:F1} m with a full one");
    }

    [Fact]
    public void The_stick_half_way_turns_wider_than_all_the_way()
    {
        // Gets the car moving straight first and then repeats the same drive with the stick over.
        // The x part of the forward direction is near 0 while the car points down the road and
        // grows as it turns.
        float Turn(float stick)
        {
            using var rig = new DrivingRig();
            rig.Drive(1.5f, 50f, "w");
            rig.World.Driver.SetAxis("a", stick);
            rig.Drive(1.5f, 50f, "w");
            return rig.Car.Forward.X;
        }
        float half = Turn(0.5f);
        float full = Turn(1f);
        Assert.True(half > 0.1f && full > half + 0.1f, $"heading x {half:F2} half way, {full:F2} all the way");
    }

    // The names the controller, the cameras and the lamps read: each must be an action, or rebinding cannot reach it.
    [Theory]
    [InlineData("w")]
    [InlineData("s")]
    [InlineData("a")]
    [InlineData("d")]
    [InlineData("space")]
    [InlineData("r")]
    [InlineData("c")]
    [InlineData("q")]
    [InlineData("e")]
    [InlineData("l")]
    public void Every_driving_key_is_rebindable_and_delivered_by_its_default_key_and_button(string name)
    {
        // Follows the name there and back: to its action, to that action's default key and button,
        // and from each of these to the name again. A negative index means that no such action
        // exists.
        var bindings = new ControlBindings();
        int action = ControlAction.IndexOf(name);
        Assert.True(action >= 0, $"\"{name}\" is read by the driving scene but cannot be rebound");
        Assert.Equal(name, bindings.ActionForKey(bindings.KeyOf(action)));
        var pad = bindings.PadOf(action);
        Assert.NotEqual(PadButton.None, pad);
        Assert.Equal(name, bindings.ActionForPad(pad));
        // The defaults taken as a whole are a valid set: no key or button twice, none of the menus'.
        Assert.True(bindings.TryLoad(new Dictionary<int, string>(), new Dictionary<int, PadButton>()));
    }
}
