using System.Numerics;
using Garagem.Platform.Physics;
using Garagem.Platform;

namespace Garagem.Driving;

/// <summary>
/// The driving of a car: throttle, brake and reverse, speed-sensitive steering, tyres that slide past their peak grip
/// (handbrake slides, drifts held with throttle and counter-steer), traction and stability help (<see cref="Assistencias"/>),
/// an automatic, sequential or clutch gearbox (<see cref="Cambio"/>) with an engine speed, a rev limiter and a shift cut
/// for the engine sound, and a little help in the air so jumps land on the wheels. It reads only its driver's <see cref="CarInput"/> (the player's through the actions, autodrive,
/// a test…); with no driver the car coasts.
/// </summary>
public sealed class ControleCarro : Script
{
    // Steering moves towards the held direction at this many full locks per second, and back a little faster.
    private const float SteerRate = 3.5f;
    private const float SteerReturnRate = 5f;
    private const float FrontBrakeShare = 0.6f;

    /// <summary>Seconds the drive is cut while a gear goes in.</summary>
    public const float ShiftCutSeconds = 0.18f;

    /// <summary>Body slip angle in radians the stability help lets the car reach before it straightens it.</summary>
    public const float StabilityAllowance = 0.12f;

    // Seconds after the handbrake is let go during which the stability help leaves the slide alone.
    private const float HandbrakeGrace = 0.8f;

    /// <summary>Front-left, front-right, rear-left, rear-right; each axle's pair shares an anti-roll bar (<see cref="JoinAxles"/>).</summary>
    public WheelCollider[] Rodas = Array.Empty<WheelCollider>();

    public Rigidbody Corpo = null!;

    public CarTuning Ajuste = null!;

    /// <summary>While parked (the orbit camera is looking) the input does not drive and the handbrake holds.</summary>
    public bool Estacionado;

    /// <summary>Whoever drives this car; null leaves it coasting.</summary>
    public CarDriver? Motorista;

    /// <summary>What the ground is at each tyre: grip and rolling resistance (asphalt everywhere unless the world says).</summary>
    public ISurfaceMap Superficies = Surface.Asphalt;

    /// <summary>Wheel models to spin, four per set (FL, FR, RL, RR); only the shown ones turn.</summary>
    public SceneObject[] ModelosRodas = Array.Empty<SceneObject>();

    /// <summary>Traction control and stability control on (the arcade default) or off.</summary>
    public bool Assistencias = true;

    /// <summary>The gearbox; AI and test cars keep the automatic one.</summary>
    public TipoCambio Cambio = TipoCambio.Automatico;

    private Quaternion[] _modelRest = Array.Empty<Quaternion>();
    private float _steer;
    // Gear requests of frames seen since the last fixed step (a frame may have no fixed step, or several).
    private int _shiftRequests;
    private float _shiftCut;
    private float _sinceHandbrake = HandbrakeGrace;
    private float _tractionCut = 1f;

    /// <summary>Throttle 0..1, brake 0..1 and steering −1..1 (positive turns left, towards +X) of the last fixed step.</summary>
    public float Acelerador { get; private set; }
    public float Freio { get; private set; }
    public float Direcao => _steer;
    public bool FreioDeMao { get; private set; }

    /// <summary>Speed along the car in km/h (negative backwards).</summary>
    public float VelocidadeKmh { get; private set; }

    /// <summary>Gear: −1 reverse, 0 neutral (the manual gearboxes only), 1..5 forward.</summary>
    public int Marcha { get; private set; } = 1;

    /// <summary>Engine speed in revolutions per minute, for the engine sound.</summary>
    public float Rpm { get; private set; } = CarTuning.IdleRpm;

    /// <summary>True while the rev limiter cuts the drive (the engine at <see cref="CarTuning.RedlineRpm"/> in its gear).</summary>
    public bool Limitador { get; private set; }

    /// <summary>True while a gear is going in and the drive is cut (<see cref="ShiftCutSeconds"/> after each change).</summary>
    public bool TrocandoMarcha => _shiftCut > 0f;

    /// <summary>Clutch held in the last step (manual gearbox): the engine is free of the wheels.</summary>
    public bool Embreagem { get; private set; }

    /// <summary>Share of the drive the traction control lets through in the last step (1 when it does nothing).</summary>
    public float Tracao => _tractionCut;

    /// <summary>Yaw torque the stability control put on in the last step, in newton metres (0 when it did nothing).</summary>
    public float Estabilidade { get; private set; }

    /// <summary>Wheels touching the ground after the last step.</summary>
    public int RodasNoChao { get; private set; }

    protected override void OnFirstFrame()
    {
        _modelRest = new Quaternion[ModelosRodas.Length];
        for (int i = 0; i < ModelosRodas.Length; i++)
            _modelRest[i] = ModelosRodas[i].Transform.LocalRotation;
        // Every driven car is kept for the replay, whoever drives it.
        Owner.Host.GetSystem<Replay.ReplayRecorder>().Add(this);
    }

    protected override void OnFrame()
    {
        if (Motorista is { IsDestroyed: false } d)
        {
            if (d.Input.Reset)
                PutBackOnWheels();
            if (d.Input.ShiftUp)
                _shiftRequests++;
            if (d.Input.ShiftDown)
                _shiftRequests--;
        }
        SpinModels();
    }

    protected override void OnFixedStep()
    {
        float dt = FrameClock.FixedStepSeconds;
        var t = Transform;
        var forward = t.Forward;
        float speed = Vector3.Dot(Corpo.Velocity, forward);
        VelocidadeKmh = speed * 3.6f;

        var input = Estacionado || Motorista is not { IsDestroyed: false } driver ? default : driver.Input;
        float up = Math.Clamp(input.Throttle, 0f, 1f);
        float down = Math.Clamp(input.Brake, 0f, 1f);
        FreioDeMao = Estacionado || input.Handbrake;

        float target = float.IsNaN(input.Steer) ? 0f : Math.Clamp(input.Steer, -1f, 1f);
        float rate = target == 0f || MathF.Sign(target) != MathF.Sign(_steer) ? SteerReturnRate : SteerRate;
        _steer = MoveTowards(_steer, target, rate * dt);

        // S brakes while rolling forward and reverses once nearly stopped; W brakes a car rolling backwards.
        float throttle = 0f, brake = 0f;
        if (up > 0f)
        {
            if (speed < -1f)
                brake = up;
            else
                throttle = up;
        }
        else if (down > 0f)
        {
            if (speed > 1f)
                brake = down;
            else
                throttle = -down;
        }
        Acelerador = throttle;
        Freio = brake;
        Embreagem = input.Clutch && Cambio == TipoCambio.Manual;
        _sinceHandbrake = FreioDeMao ? 0f : _sinceHandbrake + dt;

        UpdateGear(speed, throttle, dt);
        float drive = DriveForce(speed, throttle);
        float steerDegrees = _steer * Ajuste.SteerLimit(speed);
        float brakeTotal = brake * Ajuste.MassKg * Ajuste.BrakeDeceleration;
        float rearSlide = 0f;
        for (int i = 2; i < Rodas.Length; i++)
            rearSlide = MathF.Max(rearSlide, Rodas[i].SlideSpeed);
        // Traction control: a driven rear that slides under power gets less of it until it grips again.
        float wantCut = Assistencias && drive > 0f && !FreioDeMao && rearSlide > 1.5f ? 0.45f : 1f;
        _tractionCut = MoveTowards(_tractionCut, wantCut, (wantCut < _tractionCut ? 6f : 2f) * dt);
        if (drive > 0f)
            drive *= _tractionCut;
        int grounded = 0;
        for (int i = 0; i < Rodas.Length; i++)
        {
            var w = Rodas[i];
            bool front = i < 2;
            w.SteerAngle = front ? steerDegrees : 0f;
            // Rear-wheel drive on the road feels livelier; the front pair pulls a little so slides stay catchable.
            w.DriveForce = drive * (front ? 0.35f : 0.65f) * 0.5f;
            float b = brakeTotal * (front ? FrontBrakeShare : 1f - FrontBrakeShare) * 0.5f;
            if (!front && FreioDeMao)
                b = MathF.Max(b, Ajuste.MassKg * 6f * 0.5f);
            w.BrakeForce = b;
            // The handbrake leaves the rear a sixth of its side grip: enough to break the tail loose within a flick even
            // though the front steers further as the car slows.
            w.SidewaysGrip = !front && FreioDeMao && !Estacionado ? 0.15f : 1f;
            var ground = w.IsGrounded ? Superficies.At(w.ContactPoint) : Surface.Asphalt;
            w.TyreFriction = CarTuning.TyreFriction * ground.Grip * (front ? Ajuste.FrontGrip : Ajuste.RearGrip);
            w.PeakSlip = Ajuste.PeakSlip * ground.PeakSlipScale;
            w.SlideGrip = (front ? Ajuste.FrontSlideGrip : Ajuste.RearSlideGrip) * ground.SlideKeep;
            w.RollingResistance = ground.RollingResistance;
            w.RollingDrag = ground.Drag;
            if (w.IsGrounded)
                grounded++;
        }
        RodasNoChao = grounded;
        Estabilidade = 0f;
        if (grounded > 0)
        {
            Corpo.AddForce(-t.Up * (Ajuste.MassKg * 0.002f * speed * speed));
            if (Assistencias && _sinceHandbrake >= HandbrakeGrace)
                Stabilise(forward);
        }
        else
            SteadyInTheAir();
    }

    // Stability control: past a small body slip angle, turn the car back towards where it is going (as braking single
    // wheels does on a real car), so a slide started by too much speed or power is caught for the driver.
    private void Stabilise(Vector3 forward)
    {
        var v = Corpo.Velocity;
        v.Y = 0f;
        float vLen = v.Length();
        if (vLen < 5f)
            return;
        var f = new Vector3(forward.X, 0f, forward.Z);
        if (f.LengthSquared() < 1e-4f)
            return;
        f = Vector3.Normalize(f);
        // Positive: the car would yaw left (about +Y) to point where it goes.
        float beta = MathF.Asin(Math.Clamp(Vector3.Cross(f, v / vLen).Y, -1f, 1f));
        if (Vector3.Dot(f, v) < 0f)
            return;
        float excess = beta - Math.Clamp(beta, -StabilityAllowance, StabilityAllowance);
        if (excess == 0f)
            return;
        float yawInertia = Corpo.EffectiveInertia().Y;
        float yawRate = Corpo.AngularVelocity.Y;
        // Towards the path, and against a yaw rate that still widens the slip.
        float torque = yawInertia * (excess * 30f - (MathF.Sign(yawRate) != MathF.Sign(excess) ? yawRate * 4f : 0f));
        Corpo.AddTorque(new Vector3(0f, torque, 0f));
        Estabilidade = torque;
    }

    /// <summary>
    /// Joins each axle's wheels by an anti-roll bar as stiff as a wheel's spring under the car's weight. The physics
    /// step works the bar out with the springs, so it acts on the roll of that step, not the one before.
    /// </summary>
    public static void JoinAxles(WheelCollider[] wheels, float massKg, float stiffnessScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(wheels);
        float stiffness = massKg * -PhysicsSystem.Gravity.Y / (wheels.Length * PhysicsSystem.StaticSag) * stiffnessScale;
        for (int axle = 0; axle + 1 < wheels.Length; axle += 2)
        {
            wheels[axle].AntiRollPartner = wheels[axle + 1];
            wheels[axle + 1].AntiRollPartner = wheels[axle];
            wheels[axle].AntiRollStiffness = stiffness;
            wheels[axle + 1].AntiRollStiffness = stiffness;
        }
    }

    private float DriveForce(float speed, float throttle)
    {
        if (throttle > 0f)
        {
            if (Marcha < 1 || Embreagem || (_shiftCut > 0f && Cambio != TipoCambio.Automatico))
                return 0f;
            float top = Ajuste.ReachedTopSpeed;
            float f = Math.Clamp(speed / top, 0f, 1f);
            float force = Ajuste.MassKg * Ajuste.Acceleration * Ajuste.PowerScale * Ajuste.GearShortening * (1f - f * f * f) * throttle;
            if (Cambio == TipoCambio.Automatico)
                return force;
            // A chosen gear: past the redline the limiter cuts the drive; too high a gear lugs and pulls less.
            float share = MathF.Max(speed, 0f) / Ajuste.GearTopSpeed(Marcha - 1);
            if (Limitador)
                return 0f;
            float best = Marcha == 1 ? 1f : 0.6f;
            return force * Math.Clamp(0.3f + 0.7f * share / best, 0.3f, 1f);
        }
        if (throttle < 0f)
        {
            if (Marcha >= 0 || Embreagem)
                return 0f;
            float reverse = Ajuste.ReverseSpeedKmh / 3.6f;
            return speed > -reverse * -throttle ? Ajuste.MassKg * 3f * throttle : 0f;
        }
        return 0f;
    }

    private void UpdateGear(float speed, float throttle, float dt)
    {
        _shiftCut = MathF.Max(0f, _shiftCut - dt);
        int requests = _shiftRequests;
        _shiftRequests = 0;
        if (Cambio == TipoCambio.Automatico)
            AutomaticGear(speed, throttle);
        else
            ChosenGear(speed, throttle, requests);
    }

    private void AutomaticGear(float speed, float throttle)
    {
        Limitador = false;
        if (throttle < 0f && speed < 0.5f)
        {
            Marcha = -1;
            Rpm = CarTuning.IdleRpm + (CarTuning.RedlineRpm - CarTuning.IdleRpm) * Math.Clamp(-speed / (Ajuste.ReverseSpeedKmh / 3.6f), 0f, 1f) * 0.8f;
            return;
        }
        if (Marcha < 1)
            Marcha = 1;
        float v = MathF.Max(speed, 0f);
        int was = Marcha;
        while (Marcha < CarTuning.Gears && v > Ajuste.GearTopSpeed(Marcha - 1) * 0.95f)
            Marcha++;
        while (Marcha > 1 && v < Ajuste.GearTopSpeed(Marcha - 2) * 0.7f)
            Marcha--;
        // An upshift under power shows as a shift (the engine sound dips); this smooth gearbox keeps pulling through it.
        if (Marcha > was && throttle > 0f)
            _shiftCut = ShiftCutSeconds;
        float low = Marcha == 1 ? 0f : Ajuste.GearTopSpeed(Marcha - 2) * 0.6f;
        float high = Ajuste.GearTopSpeed(Marcha - 1);
        float f = Math.Clamp((v - low) / MathF.Max(high - low, 0.1f), 0f, 1f);
        float rpm = CarTuning.IdleRpm + (CarTuning.RedlineRpm - CarTuning.IdleRpm) * f;
        // A foot on the throttle revs a standing engine a little.
        if (throttle > 0f)
            rpm = MathF.Max(rpm, CarTuning.IdleRpm + 1500f);
        Rpm = rpm;
    }

    // Sequential and manual: the driver picks the gear, from reverse through neutral to fifth, one step per request. The
    // manual one takes a request only with the clutch held; reverse goes in only near a stop.
    private void ChosenGear(float speed, float throttle, int requests)
    {
        bool canShift = Cambio == TipoCambio.Sequencial || Embreagem;
        if (requests != 0 && canShift)
        {
            int target = Math.Clamp(Marcha + Math.Sign(requests), -1, CarTuning.Gears);
            if (target == -1 && speed > 1f)
                target = Marcha;
            if (target != Marcha)
            {
                Marcha = target;
                if (Cambio == TipoCambio.Sequencial)
                    _shiftCut = ShiftCutSeconds;
            }
        }
        float rpm;
        if (Marcha == 0 || Embreagem)
        {
            // Free of the wheels: the throttle revs the engine alone.
            float free = Math.Clamp(Rpm + ((throttle > 0f ? CarTuning.RedlineRpm : CarTuning.IdleRpm) - Rpm) * 0.1f, CarTuning.IdleRpm, CarTuning.RedlineRpm);
            rpm = free;
        }
        else if (Marcha < 0)
            rpm = CarTuning.IdleRpm + (CarTuning.RedlineRpm - CarTuning.IdleRpm) * Math.Clamp(-speed / (Ajuste.ReverseSpeedKmh / 3.6f), 0f, 1f);
        else
        {
            float share = MathF.Max(speed, 0f) / Ajuste.GearTopSpeed(Marcha - 1);
            rpm = MathF.Max(CarTuning.IdleRpm, CarTuning.RedlineRpm * share);
            if (throttle > 0f && Marcha == 1)
                rpm = MathF.Max(rpm, CarTuning.IdleRpm + 1500f);
        }
        Limitador = rpm >= CarTuning.RedlineRpm && throttle > 0f && Marcha != 0 && !Embreagem;
        Rpm = MathF.Min(rpm, CarTuning.RedlineRpm);
    }

    private void SteadyInTheAir()
    {
        // Airborne: calm the roll and pitch and lean gently back to upright, so a jump lands on the wheels.
        var w = Corpo.AngularVelocity;
        var up = Transform.Up;
        var yaw = Vector3.UnitY * w.Y;
        var inertia = Corpo.EffectiveInertia();
        float scale = (inertia.X + inertia.Z) * 0.5f;
        var upright = Vector3.Cross(up, Vector3.UnitY);
        Corpo.AddTorque((-(w - yaw) * 2f + upright * 4f) * scale);
    }

    /// <summary>Stands the car on its wheels where it is, facing the way it faced, and stops it.</summary>
    public void PutBackOnWheels()
    {
        var t = Transform;
        var f = t.Forward;
        f.Y = 0f;
        float yaw = f.LengthSquared() > 1e-6f ? MathF.Atan2(f.X, f.Z) : 0f;
        Corpo.Teleport(t.Position + new Vector3(0f, 0.6f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        _steer = 0f;
    }

    private void SpinModels()
    {
        if (_modelRest.Length != ModelosRodas.Length)
            return;
        for (int i = 0; i < ModelosRodas.Length; i++)
        {
            var m = ModelosRodas[i];
            if (!m.ActiveSelf)
                continue;
            var w = Rodas[i % 4];
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinDegrees * Rotations.DegreesToRadians);
            m.Transform.LocalRotation = spin * _modelRest[i];
        }
    }

    private static float MoveTowards(float value, float target, float step) =>
        MathF.Abs(target - value) <= step ? target : value + MathF.Sign(target - value) * step;
}
