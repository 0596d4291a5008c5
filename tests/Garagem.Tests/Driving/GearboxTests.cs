/*
 * Checks how gears change in the sequential, manual and automatic boxes on a 2000 m road. A test
 * sets Cambio after the rig is built, and a rig left alone drives as an automatic. Left shift asks
 * for a gear up, left ctrl for one down, and left alt is the clutch. Gear 0 is neutral, which lies
 * between first and reverse.
 */
using Garagem.Content;
using Garagem.Driving;

namespace Garagem.Tests.Driving;

/// <summary>The three gearboxes: who picks the gear, the rev limiter, the shift cut and the clutch.</summary>
public sealed class GearboxTests
{
    /// <summary>
    /// Steps once with the key down and once with it up. The second step gives the request time to
    /// go in and lets the next Tap count as a new press.
    /// </summary>
    private static void Tap(DrivingRig rig, string key)
    {
        rig.World.Driver.Hold(key);
        rig.World.Driver.Step(0.02f);
        rig.World.Driver.Release(key);
        rig.World.Driver.Step(0.02f);
    }

    [Fact]
    public void Sequential_holds_first_on_the_limiter_until_shifted_and_cuts_the_drive_through_the_shift()
    {
        using var rig = new DrivingRig(CarCatalog.Main[3], road: 2000f);
        rig.Control.Cambio = TipoCambio.Sequencial;
        var d = rig.World.Driver;
        d.Hold("w");
        bool limited = false;
        for (int i = 0; i < 300; i++)
        {
            d.Step(0.02f);
            // Collected over the whole run, because the limiter need not be cutting on the last
            // frame.
            limited |= rig.Control.Limitador;
        }
        // Gears are indexed from 0 here, while Marcha calls the same gear 1; 3.6 turns m/s into
        // km/h.
        float firstTop = rig.Control.Ajuste.GearTopSpeed(0) * 3.6f;
        Assert.Equal(1, rig.Control.Marcha);
        Assert.True(limited, "never reached the limiter");
        Assert.InRange(rig.SpeedKmh, firstTop - 4f, firstTop + 2f);
        Assert.InRange(rig.Control.Rpm, 6500f, CarTuning.RedlineRpm);

        // The request of one frame goes in at the next fixed step.
        rig.World.Driver.Hold("left shift");
        d.Step(0.02f);
        d.Step(0.02f);
        Assert.Equal(2, rig.Control.Marcha);
        Assert.True(rig.Control.TrocandoMarcha);
        Assert.True(rig.Control.Rpm < 5000f, $"second gear at {rig.Control.Rpm:F0} rpm");
        d.Release("left shift");
        d.RunFrames(150, 0.02f);
        Assert.False(rig.Control.TrocandoMarcha);
        // Passing first gear's top speed shows that the gear, not the car's power, was holding it
        // back.
        Assert.True(rig.SpeedKmh > firstTop + 10f, $"only {rig.SpeedKmh:F0} km/h in second");
    }

    [Fact]
    public void Manual_takes_a_gear_only_with_the_clutch_and_the_clutch_frees_the_engine()
    {
        using var rig = new DrivingRig(CarCatalog.Main[3], road: 2000f);
        rig.Control.Cambio = TipoCambio.Manual;
        Tap(rig, "left shift");
        // No clutch was held, so the request must be dropped and the car stay in first.
        Assert.Equal(1, rig.Control.Marcha);

        rig.World.Driver.Hold("left alt");
        Tap(rig, "left ctrl");
        Assert.Equal(0, rig.Control.Marcha);
        Tap(rig, "left shift");
        Tap(rig, "left shift");
        Assert.Equal(2, rig.Control.Marcha);
        // Clutch in: full throttle revs the engine but moves nothing.
        rig.World.Driver.Hold("w");
        rig.World.Driver.RunFrames(100, 0.02f);
        Assert.True(rig.Control.Embreagem);
        Assert.True(rig.SpeedKmh < 1f, $"rolled to {rig.SpeedKmh:F1} km/h with the clutch in");
        Assert.True(rig.Control.Rpm > 5000f, $"engine at {rig.Control.Rpm:F0} rpm");
        // Throttle is still held and second engaged, so letting the clutch out must now move the
        // car.
        rig.World.Driver.Release("left alt");
        rig.World.Driver.RunFrames(150, 0.02f);
        Assert.True(rig.SpeedKmh > 15f, $"only {rig.SpeedKmh:F0} km/h after letting the clutch out");
    }

    [Fact]
    public void Reverse_goes_in_only_near_a_stop_and_the_automatic_ignores_the_shift_keys()
    {
        using (var rig = new DrivingRig(CarCatalog.Main[3], road: 2000f))
        {
            rig.Control.Cambio = TipoCambio.Sequencial;
            rig.World.Driver.Hold("w");
            rig.World.Driver.RunFrames(100, 0.02f);
            Tap(rig, "left ctrl");
            Tap(rig, "left ctrl");
            // The first tap goes from first to neutral; the second asks for reverse at speed and
            // is refused, leaving 0.
            Assert.Equal(0, rig.Control.Marcha);
        }
        using (var rig = new DrivingRig(CarCatalog.Main[3], road: 2000f))
        {
            rig.World.Driver.Hold("w");
            rig.World.Driver.RunFrames(100, 0.02f);
            // The gear is noted right before the tap, so the check does not depend on which one
            // the automatic has reached.
            int gear = rig.Control.Marcha;
            Tap(rig, "left ctrl");
            Assert.Equal(gear, rig.Control.Marcha);
        }
    }
}
