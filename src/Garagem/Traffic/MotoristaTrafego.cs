using System.Numerics;
using Garagem.Driving;
using Garagem.Platform.Physics;
using Garagem.Town;

namespace Garagem.Traffic;

/// <summary>
/// A traffic car's driver: follows its lane through the road graph, keeps its distance, obeys the junctions' rules and
/// lights, signals before it turns and drives the car through the same car input as the player's.
/// </summary>
public sealed class MotoristaTrafego : CarDriver
{
    /// <summary>Seconds a car may stand still, away from a red light, before it is taken away and set down elsewhere.</summary>
    public const float StuckSeconds = 20f;

    /// <summary>Seconds a car lets another push at it head-on before it is taken away (it cannot back out of a lane).</summary>
    public const float HeadOnLimit = 5f;

    internal Trafego Sistema = null!;
    internal Rigidbody Corpo = null!;

    private int _lane, _next;
    private int _indicator, _wantIndicator;
    private bool _lights, _stopped;
    private float _blocked, _reversing, _yielding, _ignoreYield;

    /// <summary>The lane the car is on, and how far along it.</summary>
    public int Lane => _lane;
    public float Along { get; private set; }

    /// <summary>The speed it aims for this frame and why ("sinal", "carro a frente", …).</summary>
    public float Target { get; private set; }
    public string Reason { get; private set; } = "";

    /// <summary>Seconds without moving while nothing (no light, no car ahead) held it.</summary>
    public float StillSeconds { get; private set; }

    /// <summary>Seconds it has stood nose to nose with a car coming at it (a driver who does not give way).</summary>
    public float HeadOnSeconds { get; private set; }

    /// <summary>Whether it is waiting at a red light or a stop line (not stuck).</summary>
    public bool Waiting { get; private set; }

    /// <summary>The indicator it has on: −1 right, 1 left, 0 none.</summary>
    public int Indicator => _indicator;

    /// <summary>Sets the car on a lane: its next lane is chosen at once.</summary>
    internal void Place(int lane, float along)
    {
        _lane = lane;
        _next = Sistema.PickNext(lane);
        Along = along;
        _stopped = false;
        _blocked = _reversing = _yielding = _ignoreYield = 0f;
        StillSeconds = 0f;
        HeadOnSeconds = 0f;
    }

    protected internal override void Drive(ref CarInput input)
    {
        var g = Sistema.Town;
        float dt = Owner.Host.Clock.FrameSeconds;
        var pos = Transform.Position;
        var p = new Vector2(pos.X, pos.Z);
        var fwd3 = Transform.Forward;
        var f = new Vector2(fwd3.X, fwd3.Z);
        f = f.LengthSquared() > 1e-6f ? Vector2.Normalize(f) : Vector2.UnitY;
        var left = new Vector2(f.Y, -f.X);
        var vel = Corpo.Velocity;
        float speed = Vector2.Dot(new Vector2(vel.X, vel.Z), f);

        var lane = g.Lanes[_lane];
        float s = RoadGraph.Project(lane, p).Distance;
        if (s > lane.Length - 1f)
        {
            _lane = _next;
            _next = Sistema.PickNext(_lane);
            _stopped = false;
            _ignoreYield = 0f;
            lane = g.Lanes[_lane];
            s = RoadGraph.Project(lane, p).Distance;
        }
        Along = s;
        var next = g.Lanes[_next];

        // Steering: towards a point on the lane a little ahead, farther the faster it goes.
        float look = MathF.Max(5f, MathF.Abs(speed) * 0.8f + 4f);
        var target = s + look <= lane.Length ? RoadGraph.Along(lane, s + look).Point : RoadGraph.Along(next, s + look - lane.Length).Point;
        var to = target - p;
        float angle = MathF.Atan2(Vector2.Dot(to, left), Vector2.Dot(to, f));
        float steer = Math.Clamp(angle * 2f, -1f, 1f);

        // The turn at the junction ahead, and the bend of the lane itself.
        var endDir = lane.EndDirection;
        float turn = MathF.Atan2(Vector2.Dot(next.StartDirection, new Vector2(endDir.Y, -endDir.X)), Vector2.Dot(next.StartDirection, endDir));
        var junction = g.Junctions[lane.To];
        float toEnd = lane.Length - s;
        float bendSpeed = lane.SpeedLimit;
        if (MathF.Abs(turn) > 0.3f && toEnd < 40f)
            bendSpeed = 7f + MathF.Max(0f, toEnd - junction.Radius) * 0.5f;
        var (_, hereDir) = RoadGraph.Along(lane, s);
        var (_, aheadDir) = RoadGraph.Along(lane, s + 25f);
        float bend = MathF.Acos(Math.Clamp(Vector2.Dot(hereDir, aheadDir), -1f, 1f));
        if (bend > 0.05f)
            bendSpeed = MathF.Min(bendSpeed, MathF.Sqrt(4f * 25f / bend));

        var sit = new TrafficSituation
        {
            Speed = speed,
            Limit = lane.SpeedLimit * 0.85f,
            BendSpeed = bendSpeed,
            ToStopLine = toEnd - junction.Radius - 1.5f,
            Rule = junction.Roads.Count >= 3 ? junction.Rule : JunctionRule.Livre,
            OnMajorRoad = g.Roads[lane.Road].IsMajor,
            Light = junction.Rule == JunctionRule.Semaforo ? g.LightFor(junction.Id, endDir, (float)Owner.Host.Clock.GameSeconds) : LightColour.Verde,
            HasStopped = _stopped,
        };
        if (sit.ToStopLine < 30f && _ignoreYield <= 0f)
            sit.MustYield = Sistema.MustYield(this, lane, junction, sit.Rule, sit.OnMajorRoad);
        (sit.ObstacleAhead, sit.ObstacleSpeed) = Sistema.ObstacleAhead(this, p, f, MathF.Max(14f, speed * 2f + 8f));

        Target = TrafficRules.TargetSpeed(sit, out string reason);
        Reason = reason;
        bool atLine = sit.ToStopLine < 4f && sit.ToStopLine > -2f;
        if (atLine && MathF.Abs(speed) < 0.5f)
            _stopped = true;
        Waiting = atLine && TrafficRules.MustStopAtLine(sit);

        // A stand-off (everyone giving way to everyone) breaks after a few seconds: the car goes.
        if (Waiting && sit.MustYield && MathF.Abs(speed) < 0.5f)
        {
            _yielding += dt;
            if (_yielding > 6f)
            {
                _ignoreYield = 4f;
                _yielding = 0f;
            }
        }
        _ignoreYield -= dt;

        input = default;
        input.Steer = steer;
        if (_reversing > 0f)
        {
            // After a knock: back off a little with the wheel the other way, then carry on.
            _reversing -= dt;
            input.Brake = 0.6f;
            input.Steer = -steer;
        }
        else if (Target < 0.3f && speed < 1f)
        {
            // Held on the handbrake with the brake lamps lit (too light a pedal to reverse).
            input.Handbrake = true;
            input.Brake = 0.01f;
        }
        else if (speed < Target - 0.3f)
        {
            input.Throttle = Math.Clamp((Target - speed) * 0.35f + 0.15f, 0f, 1f);
        }
        else if (speed > Target + 0.8f && speed > 1.2f)
        {
            input.Brake = Math.Clamp((speed - Target) * 0.25f, 0.15f, 1f);
        }

        // Not moving while wanting to: something is in the way that is not in the rules (a knock, a prop).
        bool still = MathF.Abs(speed) < 0.5f;
        if (still && Target > 2f)
        {
            _blocked += dt;
            if (_blocked > 3f)
            {
                _reversing = 1.5f;
                _blocked = 0f;
            }
        }
        else if (!still)
            _blocked = 0f;
        // Held by a car pushing in from the front: queueing does not end that, so the car is taken away after a while.
        HeadOnSeconds = sit.ObstacleAhead < 2.5f && sit.ObstacleSpeed < -0.1f && MathF.Abs(speed) < 1f ? HeadOnSeconds + dt : 0f;
        // Waiting at a light or a stop, or queued behind a car, is not being stuck.
        StillSeconds = still && !Waiting && !(sit.ObstacleAhead < 12f) ? StillSeconds + dt : 0f;

        // Indicators from 40 m before a turn until the car is into the new road.
        _wantIndicator = MathF.Abs(turn) > 0.5f && toEnd < 40f ? (turn > 0f ? 1 : -1) : (s < 12f ? _wantIndicator : 0);
        if (_wantIndicator != _indicator)
        {
            if (_wantIndicator == 1 || (_wantIndicator == 0 && _indicator == 1))
                input.ToggleLeftIndicator = true;
            else
                input.ToggleRightIndicator = true;
            _indicator = _wantIndicator;
        }
        bool dusk = Sistema.IsDusk;
        if (dusk != _lights)
        {
            input.ToggleLights = true;
            _lights = dusk;
        }
    }
}
