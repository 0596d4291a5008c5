/*
 * Drives a test car through a scripted driver instead of the keyboard and checks how the car and
 * its lamps respond. TakeTheWheel disables the player's driver and puts the scripted one in
 * Control.Motorista. From then on a test writes into Next, and the frames it runs carry those
 * values to the car through Drive.
 */
using Garagem.CarBody;
using Garagem.Driving;
using Garagem.Platform;

namespace Garagem.Tests.Driving;

/// <summary>The car and its lamps read only the car input: a driver without keys drives and signals like the player.</summary>
public sealed class CarInputTests
{
    /// <summary>A driver with no keys: it writes what the test asks, requests for one frame only.</summary>
    private sealed class ScriptedDriver : CarDriver
    {
        /// <summary>
        /// A field, so a test can set one member in place and leave the rest as they were.
        /// </summary>
        public CarInput Next;

        protected internal override void Drive(ref CarInput input)
        {
            // Copied before the requests are cleared, so each reaches the car once; pedals and
            // steering stay in Next until changed.
            input = Next;
            Next.Reset = Next.ToggleLights = Next.ToggleLeftIndicator = Next.ToggleRightIndicator = false;
        }
    }

    private static ScriptedDriver TakeTheWheel(DrivingRig rig)
    {
        rig.Rig.Root.GetComponent<MotoristaJogador>()!.Enabled = false;
        var driver = rig.Rig.Root.AddComponent<ScriptedDriver>();
        rig.Control.Motorista = driver;
        return driver;
    }

    [Fact]
    public void A_keyless_driver_drives_the_car_and_the_keyboard_no_longer_reaches_it()
    {
        using var rig = new DrivingRig();
        var driver = TakeTheWheel(rig);
        // Held for the whole run, so the final check for a full throttle of 1 also shows that this
        // key changes nothing.
        rig.World.Driver.Hold("s");
        driver.Next = new CarInput { Throttle = 1f, Steer = 0.5f };
        rig.World.Driver.RunFrames(100, 0.02f);
        Assert.True(rig.SpeedKmh > 20f, $"only {rig.SpeedKmh:F1} km/h under full throttle");
        Assert.True(rig.Car.Position.X > 1f, $"the car did not turn left (x {rig.Car.Position.X:F2})");
        Assert.Equal(1f, rig.Control.Acelerador);
    }

    [Fact]
    public void Lamp_and_indicator_requests_switch_the_lamps_as_the_player_keys_do_and_reset_stands_the_car_up()
    {
        using var rig = new DrivingRig();
        var driver = TakeTheWheel(rig);
        var lamps = new[] { "E", "D", "F", "N" };
        var objects = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            objects[i] = new SceneObject(rig.Host, lamps[i]);
            objects[i].SetActive(false);
        }
        var leds = rig.Rig.Root.AddComponent<Leds>();
        (leds.LuzPiscaEsq, leds.LuzPiscaDir, leds.LuzFreio, leds.LuzesNormais) = (objects[0], objects[1], objects[2], objects[3]);
        rig.World.Driver.Step();

        driver.Next.ToggleRightIndicator = true;
        driver.Next.ToggleLights = true;
        driver.Next.Brake = 0.4f;
        // The toggles go out in the first of these frames only, while the brake stays at 0.4
        // throughout. Frame 30 falls in the lit phase.
        rig.World.Driver.RunFrames(30);
        // Counts 1..25 dark, 26 lit (Tempo 50); the brake light follows the pedal; the lights follow a frame later.
        Assert.True(objects[1].ActiveSelf, "the right indicator is not blinking");
        Assert.False(objects[0].ActiveSelf);
        Assert.True(objects[2].ActiveSelf, "the brake light is dark under the brake pedal");
        Assert.True(objects[3].ActiveSelf, "the normal lights did not come on");

        // Half a turn about Z puts the car on its roof. The tilt check before the reset matters: a
        // car already upright would pass the last assertion without any reset.
        rig.Body.Teleport(rig.Car.Position + new System.Numerics.Vector3(0f, 2f, 0f),
            System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI));
        rig.World.Driver.RunFrames(5, 0.02f);
        Assert.True(rig.TiltDegrees > 90f);
        driver.Next.Reset = true;
        rig.World.Driver.Step(0.02f);
        Assert.True(rig.TiltDegrees < 5f, $"still leaning {rig.TiltDegrees:F0}° after the reset request");
    }
}
