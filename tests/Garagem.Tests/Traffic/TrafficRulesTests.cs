/*
 * Checks the traffic driver's decisions as plain calculations, with no scene or physics running.
 * Clear builds an undisturbed situation, each row of Situations changes the few values that matter
 * with a `with` expression, and TargetSpeed must return both a speed in the row's range and the
 * reason for it. The other tests tie LookAhead to TargetSpeed, so that a car is seen before it
 * forces hard braking, and pin how a density setting turns into a number of cars.
 */
using Garagem.Town;
using Garagem.Traffic;

namespace Garagem.Tests.Traffic;

/// <summary>The traffic driver's reaction to the situations it meets on the town's roads.</summary>
public sealed class TrafficRulesTests
{
    /// <summary>
    /// Where low and high are equal the answer is exact: the limit, a full stop or the bend speed.
    /// A range leaves room for the braking curve. For amber with room, the car does 5 m/s under a
    /// limit of 8 with 6 m to the line; a target of 6 to 7.5 is above its present speed but already
    /// below the limit, so the reason is "sinal" and not "via".
    /// </summary>
    public static TheoryData<string, TrafficSituation, float, float, string> Situations => new()
    {
        // name, situation, lowest and highest target speed (m/s), reason
        { "clear street", Clear(11f), 11f, 11f, "via" },
        { "stopped car at the standing gap", Clear(11f) with { ObstacleAhead = 3.5f, ObstacleSpeed = 0f }, 0f, 0f, "carro a frente" },
        { "stopped car 12 m ahead: slows to stop behind it", Clear(11f) with { ObstacleAhead = 12f, ObstacleSpeed = 0f }, 7f, 9f, "carro a frente" },
        { "car ahead at the same speed", Clear(11f) with { ObstacleAhead = 40f, ObstacleSpeed = 11f }, 11f, 11f, "via" },
        { "red light 5 m ahead", Clear(8f) with { Rule = JunctionRule.Semaforo, Light = LightColour.Vermelho, ToStopLine = 0.5f }, 0f, 2f, "sinal" },
        { "red light 40 m ahead: slows", Clear(11f) with { Rule = JunctionRule.Semaforo, Light = LightColour.Vermelho, ToStopLine = 10f }, 5f, 9.5f, "sinal" },
        { "green light", Clear(11f) with { Rule = JunctionRule.Semaforo, Light = LightColour.Verde, ToStopLine = 3f }, 11f, 11f, "via" },
        { "amber, too close to stop: goes on", Clear(11f) with { Rule = JunctionRule.Semaforo, Light = LightColour.Amarelo, ToStopLine = 3f }, 11f, 11f, "via" },
        { "amber with room: stops", Clear(8f) with { Speed = 5f, Rule = JunctionRule.Semaforo, Light = LightColour.Amarelo, ToStopLine = 6f }, 6f, 7.5f, "sinal" },
        { "priority from the right", Clear(8f) with { Rule = JunctionRule.Preferencia, MustYield = true, ToStopLine = 1f }, 0f, 3f, "preferencia" },
        { "nobody from the right", Clear(8f) with { Rule = JunctionRule.Preferencia, ToStopLine = 1f }, 8f, 8f, "via" },
        { "stop sign on the minor road", Clear(8f) with { Rule = JunctionRule.Pare, ToStopLine = 0.2f }, 0f, 1.3f, "pare" },
        { "after the full stop, clear", Clear(8f) with { Rule = JunctionRule.Pare, ToStopLine = 0.2f, HasStopped = true }, 8f, 8f, "via" },
        { "major road through a stop junction", Clear(13f) with { Rule = JunctionRule.Pare, OnMajorRoad = true, ToStopLine = 0.2f }, 13f, 13f, "via" },
        { "the player cutting in 6 m ahead", Clear(13f) with { ObstacleAhead = 2f, ObstacleSpeed = 5f }, 0f, 0f, "carro a frente" },
        { "tight bend ahead", Clear(13f) with { BendSpeed = 7f }, 7f, 7f, "curva" },
    };

    /// <summary>
    /// The car already runs at its limit and nothing holds it back: float.MaxValue puts the
    /// obstacle and the stop line out of reach, and a bend speed of 99 lies above the limits used
    /// here. Members not set keep their defaults, which rows such as "nobody from the right" rely
    /// on.
    /// </summary>
    private static TrafficSituation Clear(float limit) => new()
    {
        Speed = limit, Limit = limit, BendSpeed = 99f, ToStopLine = float.MaxValue, Rule = JunctionRule.Livre,
        Light = LightColour.Verde, ObstacleAhead = float.MaxValue,
    };

    [Theory]
    [MemberData(nameof(Situations))]
    public void The_driver_aims_for_a_safe_speed(string name, TrafficSituation s, float low, float high, string reason)
    {
        float v = TrafficRules.TargetSpeed(s, out string why);
        // The small tolerance lets rows with equal bounds pass despite float rounding.
        Assert.True(v >= low - 1e-3f && v <= high + 1e-3f, $"{name}: {v:F2} m/s");
        Assert.Equal(reason, why);
    }

    // At the ring road's 80 km/h two seconds ahead was shorter than a comfortable stop: a standing car came into view
    // too late to stop short of it.
    [Theory]
    [InlineData(0f)]
    [InlineData(9.4f)]
    [InlineData(11.8f)]
    [InlineData(18.9f)]
    public void The_driver_looks_far_enough_ahead_to_stop_short_of_a_standing_car(float speed)
    {
        float reach = TrafficRules.LookAhead(speed);
        Assert.True(reach >= 2f * speed, $"{reach:F1} m at {speed} m/s is under two seconds");
        // Seen at the edge of the look-ahead, a standing car leaves room to stop at comfortable braking.
        var s = Clear(speed) with { ObstacleAhead = reach - 4.5f, ObstacleSpeed = 0f };
        // Clear makes the limit equal to the speed, so a target no lower than the speed means the
        // standing car does not yet ask for braking. At 18.9 m/s the look-ahead must be at least
        // 37.8 m and also long enough for this.
        Assert.True(TrafficRules.TargetSpeed(s, out _) >= speed - 1e-3f, $"at {speed} m/s it must already brake harder than comfortable when it first sees the car");
    }

    [Fact]
    public void Density_sets_the_number_of_cars_with_twenty_by_default()
    {
        Assert.Equal(0, Trafego.CarsFor(0));
        Assert.Equal(20, Trafego.CarsFor(Trafego.DefaultDensity));
        Assert.Equal(Trafego.MaxCars, Trafego.CarsFor(100));
        // A density above 100 is held at the maximum, not scaled further.
        Assert.Equal(Trafego.MaxCars, Trafego.CarsFor(250));
    }
}
