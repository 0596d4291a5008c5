using System.Numerics;
using Garagem.Driving;
using Garagem.Platform.Physics;
using Garagem.Town;

namespace Garagem.Traffic;

/// <summary>
/// A traffic car's driver: follows its lane through the road graph, keeps its distance, obeys the junctions' rules and
/// lights, signals before it turns and drives the car through the same car input as the player's. Given a
/// <see cref="Traffic.Rota"/> it takes that way instead of random turns, at the route's speeds, and can park at its end
/// or drift one of its turns (an activity's scripted run).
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
    private Rota? _route;
    private int _routeIndex;
    private int _drift;
    private float _driftSeconds;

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

    /// <summary>The route it follows (null: random turns, as traffic).</summary>
    public Rota? Rota => _route;

    /// <summary>While true it brakes to a stop and holds the car on the handbrake.</summary>
    public bool Parar { get; set; }

    private bool _player;

    /// <summary>Drives the player's car (an activity's scripted run): the player's own keys (camera, photo mode) stay live.</summary>
    public bool DoJogador
    {
        get => _player;
        set
        {
            if (_player == value)
                return;
            // The driving actions are held and let go as the driver is switched on and off: switch it round the change.
            bool on = Enabled;
            Enabled = false;
            _player = value;
            Enabled = on;
        }
    }

    protected override bool DrivesThePlayer => _player;

    /// <summary>Where the drifted turn stands: 0 not yet, 1 the handbrake kick, 2 held on throttle and counter-steer, 3 done.</summary>
    public int FaseDerrapagem => _drift;

    // The road graph: the traffic's, or the town's for a driver that drives on its own (the player's car in a run).
    private RoadGraph Graph => Sistema?.Town ?? TownPlan.Town;

    /// <summary>Takes the route from its first lane on (null goes back to random turns).</summary>
    public void Seguir(Rota? rota)
    {
        _route = rota;
        _routeIndex = 0;
        _drift = 0;
        _driftSeconds = 0f;
        _stopped = false;
        _blocked = _reversing = _yielding = _ignoreYield = 0f;
        StillSeconds = 0f;
        if (rota is null)
            return;
        _lane = rota.Faixas[0];
        _next = PickNext();
        var pos = Transform.Position;
        Along = RoadGraph.Project(Graph.Lanes[_lane], new Vector2(pos.X, pos.Z)).Distance;
    }

    // The route's speeds in place of the lane's: its top speed, its turn speed with braking before it, its side
    // acceleration round bends; on the last lane of a parking route, the line into the space and the stop in it.
    private void RouteSpeeds(Rota route, Lane lane, Junction junction, float turn, float toEnd, float bend, Vector2 p, Vector2 f, ref float steer, ref float limit, out float bendSpeed)
    {
        limit = route.Velocidade;
        float v = route.Velocidade;
        float absTurn = MathF.Abs(turn);
        if (absTurn > 0.3f)
        {
            float vt = _routeIndex == route.Derrapagem && _drift == 0
                ? route.VelocidadeDerrapagem
                : route.VelocidadeCurva * MathF.Sqrt(MathF.PI * 0.5f / absTurn);
            v = MathF.Sqrt(vt * vt + 2f * route.Desaceleracao * MathF.Max(0f, toEnd - junction.Radius));
        }
        if (bend > 0.05f)
            v = MathF.Min(v, MathF.Sqrt(route.AceleracaoLateral * 25f / bend));
        if (route.Fim == FimDaRota.Estacionar && _routeIndex == route.Faixas.Length - 1)
        {
            var u = route.RumoVaga;
            float ahead = Vector2.Dot(route.Vaga - p, u);
            if (ahead < ParkingReach)
            {
                // Onto the space's own line a little ahead, slower the nearer, and stopped on its centre.
                var to = route.Vaga - u * ahead + u * 4f - p;
                var left = new Vector2(f.Y, -f.X);
                steer = Math.Clamp(MathF.Atan2(Vector2.Dot(to, left), Vector2.Dot(to, f)) * 2f, -1f, 1f);
                v = ahead <= 0.15f ? 0f : MathF.Min(6f, 0.25f + ahead * 0.65f);
            }
            else
                v = MathF.Min(v, MathF.Sqrt(36f + 2f * route.Desaceleracao * (ahead - ParkingReach)));
        }
        bendSpeed = v;
    }

    // The steering point moved left of the lane by the route's share of the lane's offset from its road's centre line.
    private Vector2 Shifted(Rota route, Lane lane, Lane next, float at, Vector2 target)
    {
        var on = at <= lane.Length ? lane : next;
        var (_, dir) = RoadGraph.Along(on, at <= lane.Length ? at : at - lane.Length);
        float offset = RoadGraph.DistanceToRoad(Graph.Roads[on.Road], on.Points[0]);
        return target + new Vector2(dir.Y, -dir.X) * (offset * route.Desvio);
    }

    // Metres before the space at which the car leaves its lane for the space's line.
    private const float ParkingReach = 35f;

    // The drifted turn: the wheel into the turn, a short pull of the handbrake to swing the tail out, then the slide
    // held at the route's angle on the throttle with counter-steer until it is gathered up on the new road.
    private bool Drift(Rota route, ref CarInput input, float turn, float toJunction, float speed, Vector2 f, Vector3 vel, float aim, float dt)
    {
        if (_drift == 0)
        {
            if (_routeIndex != route.Derrapagem || MathF.Abs(turn) < 0.3f || toJunction > DriftKickMetres || speed < route.VelocidadeDerrapagem * 0.7f)
                return false;
            _drift = 1;
            _driftSeconds = 0f;
            _driftSide = MathF.Sign(turn);
        }
        if (_drift == 3)
            return false;
        _driftSeconds += dt;
        var v = new Vector2(vel.X, vel.Z);
        float vLen = v.Length();
        float beta = 0f;
        if (vLen > 1f)
        {
            var d = v / vLen;
            // Positive: the nose points left of where the car goes.
            beta = MathF.Atan2(Vector2.Dot(f, new Vector2(d.Y, -d.X)), Vector2.Dot(f, d));
        }
        float want = route.AnguloDerrapagem * MathF.PI / 180f;
        float swing = dt > 0f ? (beta - _driftBeta) / dt : 0f;
        _driftBeta = beta;
        if (_drift == 1)
        {
            input.Steer = _driftSide;
            // The wheels reach their lock first; the handbrake only until the tail has gone.
            input.Throttle = 1f;
            input.Handbrake = _driftSeconds > DriftTurnInSeconds;
            if (_driftSeconds > DriftKickSeconds || _driftSide * beta > DriftKickRadians)
            {
                _drift = 2;
                _driftSeconds = 0f;
            }
            return true;
        }
        _car ??= GetComponent<ControleCarro>();
        float limit = _car?.Ajuste.SteerLimit(speed) ?? 30f;
        // The slide is wanted while the way ahead still lies round the turn from where the car goes, and eased off as
        // the travel comes round to it, so the car leaves pointing down the new road.
        float round = _driftSide * (aim + beta);
        float wantNow = _driftSide * want * Math.Clamp(round / DriftEaseRadians, 0f, 1f);
        // Wheels along the travel, plus a share of the angle still missing (into the turn) or overshot (against it),
        // less for a slide still swinging wider.
        float wheels = -beta + 0.8f * (wantNow - beta) - DriftDamping * swing;
        input.Steer = Math.Clamp(wheels * (180f / MathF.PI) / limit, -1f, 1f);
        input.Throttle = _driftSide * beta < MathF.Abs(wantNow) + 0.1f ? 1f : DriftLift;
        // Done once the slide is gathered up (or gone), or after long enough.
        if (_driftSeconds > 0.5f && MathF.Abs(beta) < 0.08f || _driftSeconds > 8f)
            _drift = 3;
        return true;
    }

    // Set from runs of the drift corners: a kick later or a throttle held harder through the overshoot swings the car
    // round past the new road (into the buildings on the inside); lifting more lets the slide die before the corner.
    private const float DriftKickMetres = 10f, DriftTurnInSeconds = 0.2f, DriftKickSeconds = 0.8f, DriftKickRadians = 0.12f;
    private const float DriftEaseRadians = 0.5f, DriftLift = 0.6f, DriftDamping = 0.8f;
    private float _driftSide, _driftBeta;
    private ControleCarro? _car;

    private int PickNext()
    {
        if (_route is not { } r)
            return Sistema.PickNext(_lane);
        if (_routeIndex + 1 < r.Faixas.Length)
            return r.Faixas[_routeIndex + 1];
        // Past the route's end: straight on where it can.
        var lane = Graph.Lanes[_lane];
        int best = lane.Next[0];
        float most = float.MinValue;
        foreach (int n in lane.Next)
        {
            float d = Vector2.Dot(Graph.Lanes[n].StartDirection, lane.EndDirection);
            if (d > most)
            {
                most = d;
                best = n;
            }
        }
        return best;
    }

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
        var g = Graph;
        var route = _route;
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
            if (route is not null && _routeIndex + 1 < route.Faixas.Length)
                _routeIndex++;
            _next = PickNext();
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
        if (route is { Desvio: not 0f })
            target = Shifted(route, lane, next, s + look, target);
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
        float limit = lane.SpeedLimit * 0.85f;
        if (route is not null)
            RouteSpeeds(route, lane, junction, turn, toEnd, bend, p, f, ref steer, ref limit, out bendSpeed);

        bool rules = route is not { IgnorarRegras: true };
        var sit = new TrafficSituation
        {
            Speed = speed,
            Limit = limit,
            BendSpeed = bendSpeed,
            ToStopLine = toEnd - junction.Radius - 1.5f,
            Rule = rules && junction.Roads.Count >= 3 ? junction.Rule : JunctionRule.Livre,
            OnMajorRoad = g.Roads[lane.Road].IsMajor,
            Light = junction.Rule == JunctionRule.Semaforo ? g.LightFor(junction.Id, endDir, (float)Owner.Host.Clock.GameSeconds) : LightColour.Verde,
            HasStopped = _stopped,
            ObstacleAhead = float.MaxValue,
        };
        if (rules && Sistema is not null)
        {
            if (sit.ToStopLine < 30f && _ignoreYield <= 0f)
                sit.MustYield = Sistema.MustYield(this, lane, junction, sit.Rule, sit.OnMajorRoad);
            (sit.ObstacleAhead, sit.ObstacleSpeed) = Sistema.ObstacleAhead(this, p, f, MathF.Max(14f, speed * 2f + 8f));
        }

        Target = TrafficRules.TargetSpeed(sit, out string reason);
        Reason = reason;
        if (Parar)
        {
            Target = 0f;
            Reason = "parar";
        }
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
        if (route is not null && !Parar && Drift(route, ref input, turn, toEnd - junction.Radius, speed, f, vel, angle, dt))
        {
            // The drifted turn has the pedals and the wheel.
        }
        else if (_reversing > 0f)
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
        bool dusk = Sistema is { IsDusk: true };
        if (dusk != _lights)
        {
            input.ToggleLights = true;
            _lights = dusk;
        }
    }
}
