using System.Numerics;
using Garagem.Content;
using Garagem.Driving;

namespace Garagem.Tests.Driving;

/// <summary>Tyres past their peak grip: handbrake slides, drifts held with throttle and counter-steer, and the assists.</summary>
public sealed class DriftTests
{
    /// <summary>Angle between where the car points and where it goes, in degrees.</summary>
    private static float BodySlip(DrivingRig rig)
    {
        var v = rig.Body.Velocity;
        v.Y = 0f;
        if (v.Length() < 2f)
            return 0f;
        var f = rig.Car.Forward;
        f.Y = 0f;
        f = Vector3.Normalize(f);
        return MathF.Asin(Math.Clamp(Vector3.Cross(Vector3.Normalize(v), f).Y, -1f, 1f)) * 180f / MathF.PI;
    }

    private readonly record struct Slide(float Peak, float HeldSeconds, float After);

    /// <summary>
    /// From 60 km/h: full lock and the handbrake for 0.8 s, then 3 s caught with counter-steer and throttle, then 2 s of
    /// nothing. Held counts the time past 12° of slip.
    /// </summary>
    private static Slide Flick(bool assists, Func<CarTuning, CarTuning>? tyres = null)
    {
        using var rig = new DrivingRig(CarCatalog.Main[3], road: 2000f);
        rig.Control.Assistencias = assists;
        if (tyres is not null)
            rig.Control.Ajuste = tyres(rig.Control.Ajuste);
        var keys = rig.Host.Keyboard;
        var d = rig.World.Driver;
        d.Hold("w");
        Assert.True(d.RunUntil(() => rig.SpeedKmh >= 60f, 2000, 0.02f));
        keys.SetAxis("a", 1f);
        d.Hold("space");
        d.RunFrames(40, 0.02f);
        d.Release("space");
        float peak = 0f, held = 0f;
        for (int i = 0; i < 150; i++)
        {
            float slip = BodySlip(rig);
            peak = MathF.Max(peak, MathF.Abs(slip));
            {
                // Steer into the slide as far as it goes, and keep the rear turning with the throttle.
                keys.SetAxis("a", Math.Clamp(-slip / 25f, -1f, 1f) * 0.6f);
                keys.SetAxis("w", MathF.Abs(slip) > 8f ? 0.7f : 0.3f);
            }
            d.Step(0.02f);
            if (MathF.Abs(slip) > 12f)
                held += 0.02f;
        }
        keys.SetAxis("a", 0f);
        keys.SetAxis("w", 0f);
        d.RunFrames(100, 0.02f);
        Assert.Equal(4, rig.Control.RodasNoChao);
        return new Slide(peak, held, MathF.Abs(BodySlip(rig)));
    }

    [Fact]
    public void Without_assists_a_handbrake_slide_is_held_with_throttle_and_counter_steer_then_gathered()
    {
        var caught = Flick(assists: false);
        Assert.True(caught.Peak > 15f, $"the rear never broke loose: {caught.Peak:F1}°");
        Assert.True(caught.HeldSeconds >= 1f, $"drift held {caught.HeldSeconds:F2} s");
        Assert.True(caught.After < 3f, $"still sliding {caught.After:F1}° after letting go");
    }

    // The old tyre kept all its grip past the peak: the slide snapped back as soon as the handbrake was let go.
    [Fact]
    public void A_tyre_that_loses_grip_past_its_peak_holds_a_slide_longer_than_one_that_never_lets_go()
    {
        var slipping = Flick(assists: false);
        var sticky = Flick(assists: false, t => t with { FrontSlideGrip = 1f, RearSlideGrip = 1f });
        Assert.True(slipping.HeldSeconds > sticky.HeldSeconds * 1.2f, $"held {slipping.HeldSeconds:F2} s, {sticky.HeldSeconds:F2} s with sticky tyres");
    }

    [Fact]
    public void Stability_help_cuts_a_held_slide_short_and_traction_help_tames_wheelspin_on_grass()
    {
        var off = Flick(assists: false);
        var on = Flick(assists: true);
        Assert.True(on.HeldSeconds < off.HeldSeconds * 0.8f, $"held {on.HeldSeconds:F2} s with help, {off.HeldSeconds:F2} s without");

        static (float Slide, float Traction) Launch(bool assists)
        {
            using var rig = new DrivingRig(CarCatalog.Main[13], road: 2000f);
            rig.Control.Assistencias = assists;
            rig.Control.Superficies = Surface.Grass;
            rig.World.Driver.Hold("w");
            float slide = 0f, least = 1f;
            for (int i = 0; i < 150; i++)
            {
                rig.World.Driver.Step(0.02f);
                slide += rig.Rig.Wheels[2].SlideSpeed;
                least = MathF.Min(least, rig.Control.Tracao);
            }
            return (slide, least);
        }
        var (slideOff, tractionOff) = Launch(false);
        var (slideOn, tractionOn) = Launch(true);
        Assert.Equal(1f, tractionOff);
        Assert.True(tractionOn < 1f, "traction control never acted");
        Assert.True(slideOn < slideOff, $"rear slid {slideOn:F0} with help, {slideOff:F0} without");
    }
}
