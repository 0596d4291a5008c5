/*
 * Follows pad input from raw axis values to bound actions, and from there to the car's speed,
 * heading and brake light. The tests built on PadWorld pass raw axes through PadAxes.Update, which
 * writes the pad state that InputActions reads on the next step. The driving tests skip that stage
 * and write the triggers or stick straight into the pad state of a DrivingRig. In both cases a
 * step must run before an action's value shows the change. The last test needs no world and checks
 * only the default bindings.
 */
using Garagem.CarBody;
using Garagem.Desktop.Input;
using Garagem.Platform;
using Garagem.Settings;
using Garagem.Tests.Settings;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Driving;

/// <summary>The pad's analogue pedals and stick, from the raw axes to the car and the lamps.</summary>
public sealed class GamepadTests
{
    // Raw trigger values run from -1 (let go) to 1 (pulled all the way).
    private const float Released = -1f;

    /// <summary>
    /// Turns a pull from 0 to 1 into the raw range: 0 gives -1, 0.3 gives -0.4, 0.75 gives 0.5 and
    /// 1 gives 1.
    /// </summary>
    private static float Pulled(float fraction) => fraction * 2f - 1f;

    /// <summary>A world where the player drives, with the pad's raw axes fed through the desktop's <see cref="PadAxes"/>.</summary>
    private static (TestWorld World, InputActions Actions) PadWorld()
    {
        // Ownership passes to the caller, which is why the tests put the returned world in a using
        // variable.
        var world = TestWorld.Empty();
        world.Add<Garagem.Driving.MotoristaJogador>("Carro");
        world.Driver.Step();
        return (world, world.Host.GetSystem<InputActions>());
    }

    [Fact]
    public void Triggers_press_their_bound_actions_as_far_as_pulled_and_the_stick_steers_past_its_dead_zone()
    {
        var (world, actions) = PadWorld();
        using var _ = world;
        var axes = new PadAxes();
        // Each trigger has to be seen let go once before its pulls count, so this call must come
        // before the one with real values.
        axes.Update(actions.Pad, Released, Released, 0f, blocked: false);
        axes.Update(actions.Pad, Pulled(0.3f), Pulled(0.75f), -0.575f, blocked: false);
        world.Driver.Step();
        Assert.Equal(0.3f, actions.Value(ControlAction.Frear), 3);
        Assert.Equal(0.75f, actions.Value(ControlAction.Acelerar), 3);
        // A raw -0.575 reads as 0.5 to the left, so the dead zone is taken off and the rest
        // stretched. The figures fit a dead zone of 0.15: 0.425 / 0.85 = 0.5.
        Assert.Equal(0.5f, actions.Value(ControlAction.VirarEsquerda), 3);
        Assert.Equal(0f, actions.Value(ControlAction.VirarDireita));

        // Just inside the dead zone the value must be exactly 0 on both sides, or a stick resting
        // off centre would keep steering.
        axes.Update(actions.Pad, Pulled(0.3f), Pulled(0.75f), PadAxes.StickDeadZone * 0.9f, blocked: false);
        world.Driver.Step();
        Assert.Equal(0f, actions.Value(ControlAction.VirarEsquerda));
        Assert.Equal(0f, actions.Value(ControlAction.VirarDireita));
    }

    [Fact]
    public void A_trigger_rebound_to_another_action_moves_its_value_and_a_menu_lets_every_value_go()
    {
        var (world, actions) = PadWorld();
        using var _ = world;
        var bindings = world.Host.GetSystem<SettingsHub>().Settings.Bindings;
        var axes = new PadAxes();
        axes.Update(actions.Pad, Released, Released, 0f, false);
        axes.Update(actions.Pad, Pulled(0.6f), Released, 0.8f, false);
        world.Driver.Step();
        Assert.True(actions.Held(ControlAction.Frear));

        // The brake moves to L3 and the left trigger takes the handbrake.
        Assert.Null(bindings.TryBindPad(ControlAction.Frear, PadButton.LeftStick));
        // Null means the binding was accepted. The brake moved off the left trigger in the call
        // before, so the trigger is free to take here.
        Assert.Null(bindings.TryBindPad(ControlAction.FreioDeMao, PadButton.LeftTrigger));
        // The axes are not updated again after the rebinding: the same 0.6 pull must reach the new
        // action through the changed binding alone.
        world.Driver.Step();
        Assert.False(actions.Held(ControlAction.Frear));
        Assert.True(actions.Held(ControlAction.FreioDeMao));
        Assert.True(actions.Held(ControlAction.VirarDireita));

        // The raw values are the same as before, so only the blocked flag can account for the
        // actions letting go.
        axes.Update(actions.Pad, Pulled(0.6f), Released, 0.8f, blocked: true);
        world.Driver.Step();
        Assert.False(actions.Held(ControlAction.FreioDeMao));
        Assert.False(actions.Held(ControlAction.VirarDireita));
    }

    // Regression guard: a pad that reports its trigger half way until first touched must not drive off.
    [Fact]
    public void A_trigger_that_was_never_seen_released_does_nothing()
    {
        var (world, actions) = PadWorld();
        using var _ = world;
        var axes = new PadAxes();
        // Raw 0 is a half pull, as Pulled(0.5) gives 0, so an unguarded trigger would read 0.5
        // here.
        axes.Update(actions.Pad, 0f, 0f, 0f, false);
        world.Driver.Step();
        Assert.False(actions.Held(ControlAction.Acelerar));
        // Only the left trigger is seen let go. The next call sends 0 for both, and the left one
        // alone reads 0.5, so the guard is kept for each trigger separately.
        axes.Update(actions.Pad, Released, 0f, 0f, false);
        axes.Update(actions.Pad, 0f, 0f, 0f, false);
        world.Driver.Step();
        Assert.Equal(0.5f, actions.Value(ControlAction.Frear), 3);
        Assert.False(actions.Held(ControlAction.Acelerar));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Half_the_throttle_pulls_the_car_to_about_half_the_speed_of_the_whole(float amount)
    {
        using var rig = new DrivingRig();
        rig.Host.GetSystem<InputActions>().Pad.RightTrigger = amount;
        rig.World.Driver.RunFrames(100, 0.02f);
        // Loss-free speed after 2 s (100 frames of 0.02 s) in km/h, scaled by the pull. An
        // acceleration of 5 at half throttle gives 18 km/h, accepting 10.8 to 18.9.
        float expected = Garagem.Driving.CarTuning.For(rig.Rig.Definition).Acceleration * 2f * 3.6f * amount;
        Assert.InRange(rig.SpeedKmh, expected * 0.6f, expected * 1.05f);
        Assert.Equal(amount, rig.Control.Acelerador, 3);
    }

    [Fact]
    public void A_light_brake_stops_the_car_later_than_a_full_one_and_lights_the_brake_light()
    {
        // Brakes a fresh car from 50 km/h with the given pull and returns the metres it needs. The
        // trigger is set once and left, so the pull lasts for the whole stop.
        float Stopping(float brake)
        {
            using var rig = new DrivingRig();
            var lamp = new SceneObject(rig.Host, "LuzFreio");
            // On the car, so it reads the car's input like the driving scene's lamps.
            var leds = rig.Rig.Root.AddComponent<Leds>();
            leds.LuzFreio = lamp;
            leds.LuzPiscaEsq = new SceneObject(rig.Host, "E");
            leds.LuzPiscaDir = new SceneObject(rig.Host, "D");
            leds.LuzesNormais = new SceneObject(rig.Host, "N");
            rig.World.Driver.Hold("w");
            Assert.True(rig.World.Driver.RunUntil(() => rig.SpeedKmh >= 50f, 1000, 0.02f));
            rig.World.Driver.Release("w");
            float from = rig.Car.Position.Z;
            rig.Host.GetSystem<InputActions>().Pad.LeftTrigger = brake;
            // One step carries the trigger through to the lamp, which is checked while the car is
            // still moving fast.
            rig.World.Driver.Step(0.02f);
            Assert.True(lamp.ActiveSelf, "the brake light is dark under the trigger");
            Assert.True(rig.World.Driver.RunUntil(() => rig.SpeedKmh < 1f, 1500, 0.02f), $"still at {rig.SpeedKmh:F1} km/h");
            return rig.Car.Position.Z - from;
        }
        float light = Stopping(0.3f);
        float full = Stopping(1f);
        // If braking force followed the pull exactly, 0.3 would need about 3.3 times the distance;
        // asking for twice leaves room for other drag.
        Assert.True(light > full * 2f, $"stopped in {light:F1} m with a light brake, {full:F1} m with a full one");
    }

    [Fact]
    public void The_stick_half_way_turns_wider_than_all_the_way()
    {
        float Turn(float stick)
        {
            using var rig = new DrivingRig();
            rig.Drive(1.5f, 50f, "w");
            // Negated because a negative stick steers left and left is +X, which makes a sharper
            // turn a larger positive heading. It is set between the two drives, so the car is
            // already rolling when it turns.
            rig.Host.GetSystem<InputActions>().Pad.StickX = -stick;
            rig.Drive(1.5f, 50f, "w");
            return rig.Car.Forward.X;
        }
        float half = Turn(0.5f);
        float full = Turn(1f);
        // The first condition makes sure half stick turns the car at all, so a dead stick cannot
        // pass as a wide turn.
        Assert.True(half > 0.1f && full > half + 0.1f, $"heading x {half:F2} half way, {full:F2} all the way");
    }

    // Every action must be delivered by its default key and button, or a default set would leave it unreachable.
    [Theory]
    [MemberData(nameof(ControlBindingsTests.Actions), MemberType = typeof(ControlBindingsTests))]
    public void Every_action_is_delivered_by_its_default_key_and_button(string id)
    {
        var bindings = new ControlBindings();
        int action = ControlAction.IndexOf(id);
        // Going from action to key and back fails if two actions share a default key, since the
        // lookup returns just one of them.
        Assert.Equal(action, bindings.ActionForKey(bindings.KeyOf(action)));
        var pad = bindings.PadOf(action);
        if (pad != PadButton.None)
            Assert.Equal(action, bindings.ActionForPad(pad));
        // The defaults taken as a whole are a valid set: no key or button twice, none of the menus'.
        Assert.True(bindings.TryLoad(new Dictionary<int, string>(), new Dictionary<int, PadButton>()));
    }
}
