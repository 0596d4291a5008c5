using Garagem.Town;

namespace Garagem.Traffic;

/// <summary>What a traffic driver sees this frame, worked out from the graph and the cars round it.</summary>
public struct TrafficSituation
{
    /// <summary>The car's speed along its way, m/s.</summary>
    public float Speed;

    /// <summary>The lane's limit, m/s, and the speed the bend ahead allows.</summary>
    public float Limit;
    public float BendSpeed;

    /// <summary>Metres to the stop line of the junction ahead (where a car waits), and the junction's rule there.</summary>
    public float ToStopLine;
    public JunctionRule Rule;

    /// <summary>Whether the car's road is the major one at a stop junction.</summary>
    public bool OnMajorRoad;

    /// <summary>The light shown to the car's lane (when the rule is lights).</summary>
    public LightColour Light;

    /// <summary>Whether the car has already stopped at this junction's stop line (a stop means a full stop first).</summary>
    public bool HasStopped;

    /// <summary>Whether a car that has the right of way is near the junction (from the right, or on the major road).</summary>
    public bool MustYield;

    /// <summary>Metres to the back of whatever is ahead in the car's path (a car, the player, a car cutting in), and its speed.</summary>
    public float ObstacleAhead;
    public float ObstacleSpeed;
}

/// <summary>The speed a traffic driver aims for: the lowest of what the road, the junction and the car ahead allow.</summary>
public static class TrafficRules
{
    /// <summary>Comfortable braking, m/s².</summary>
    public const float Deceleration = 4f;

    /// <summary>Metres kept to a stopped car ahead, and the time gap kept to a moving one.</summary>
    public const float StandingGap = 3.5f, TimeGap = 1.5f;

    /// <summary>How far ahead the junction's rules are looked at, in metres.</summary>
    public const float JunctionReach = 60f;

    /// <summary>
    /// How far ahead a car at this speed looks for cars in its path: two seconds of travel, and never less than it
    /// needs to stop at comfortable braking with the standing gap kept (the longer at an avenue's speed).
    /// </summary>
    public static float LookAhead(float speed)
    {
        float v = MathF.Max(0f, speed);
        return MathF.Max(14f, MathF.Max(v * 2f + 8f, v * v / (2f * Deceleration) + StandingGap + 8f));
    }

    public static float TargetSpeed(in TrafficSituation s, out string reason)
    {
        float v = MathF.Min(s.Limit, s.BendSpeed);
        reason = s.BendSpeed < s.Limit ? "curva" : "via";
        if (s.ToStopLine < JunctionReach && MustStopAtLine(s))
        {
            float stop = StopSpeed(s.ToStopLine);
            if (stop < v)
            {
                v = stop;
                reason = s.Rule == JunctionRule.Semaforo ? "sinal" : s.MustYield ? "preferencia" : "pare";
            }
        }
        if (s.ObstacleAhead < float.MaxValue)
        {
            // Keep the standing gap plus a time gap at the obstacle's speed; close up no faster than braking allows.
            float room = s.ObstacleAhead - StandingGap - TimeGap * MathF.Max(0f, s.ObstacleSpeed) * 0.5f;
            float follow = MathF.Max(0f, s.ObstacleSpeed) + StopSpeed(room);
            if (room <= 0f)
                follow = 0f;
            if (follow < v)
            {
                v = follow;
                reason = "carro a frente";
            }
        }
        return MathF.Max(0f, v);
    }

    /// <summary>Whether the car must be stopped at its stop line as things stand.</summary>
    public static bool MustStopAtLine(in TrafficSituation s) => s.Rule switch
    {
        // Amber: stop if there is room to; a car too close to stop goes on.
        JunctionRule.Semaforo => s.Light == LightColour.Vermelho
            || (s.Light == LightColour.Amarelo && s.ToStopLine > s.Speed * s.Speed / (2f * Deceleration) + 1f),
        JunctionRule.Pare => !s.OnMajorRoad && (!s.HasStopped || s.MustYield),
        JunctionRule.Preferencia => s.MustYield,
        _ => false,
    };

    /// <summary>The speed from which the car stops in the given distance at comfortable braking.</summary>
    public static float StopSpeed(float metres) => metres <= 0f ? 0f : MathF.Sqrt(2f * Deceleration * metres);
}
