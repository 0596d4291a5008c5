using System.Numerics;
using Garagem.Platform.Physics;
using Garagem.Platform;

namespace Garagem.Driving;

/// <summary>
/// The arcade driving of the player's car: throttle, brake and reverse, speed-sensitive steering, handbrake slides,
/// an automatic gearbox with an engine speed for the engine sound, and a little help in the air so jumps
/// land on the wheels. It reads only its driver's <see cref="CarInput"/> (the player's through the actions, autodrive,
/// a test…); with no driver the car coasts.
/// </summary>
public sealed class ControleCarro : Script
{
    // Steering moves towards the held direction at this many full locks per second, and back a little faster.
    private const float SteerRate = 3.5f;
    private const float SteerReturnRate = 5f;
    private const float FrontBrakeShare = 0.6f;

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

    private Quaternion[] _modelRest = Array.Empty<Quaternion>();
    private float _steer;

    /// <summary>Throttle 0..1, brake 0..1 and steering −1..1 (positive turns left, towards +X) of the last fixed step.</summary>
    public float Acelerador { get; private set; }
    public float Freio { get; private set; }
    public float Direcao => _steer;
    public bool FreioDeMao { get; private set; }

    /// <summary>Speed along the car in km/h (negative backwards).</summary>
    public float VelocidadeKmh { get; private set; }

    /// <summary>Gear: −1 reverse, 1..5 forward.</summary>
    public int Marcha { get; private set; } = 1;

    /// <summary>Engine speed in revolutions per minute, for the engine sound.</summary>
    public float Rpm { get; private set; } = CarTuning.IdleRpm;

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
        if (Motorista is { IsDestroyed: false } d && d.Input.Reset)
            PutBackOnWheels();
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

        UpdateGear(speed, throttle);
        float drive = DriveForce(speed, throttle);
        float steerDegrees = _steer * Ajuste.SteerLimit(speed);
        float brakeTotal = brake * Ajuste.MassKg * Ajuste.BrakeDeceleration;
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
            // The handbrake leaves the rear a quarter of its side grip: enough to slide the tail out even though the front
            // steers further as the car slows.
            w.SidewaysGrip = !front && FreioDeMao && !Estacionado ? 0.25f : 1f;
            var ground = w.IsGrounded ? Superficies.At(w.ContactPoint) : Surface.Asphalt;
            w.TyreFriction = CarTuning.TyreFriction * ground.Grip;
            w.RollingResistance = ground.RollingResistance;
            w.RollingDrag = ground.Drag;
            if (w.IsGrounded)
                grounded++;
        }
        RodasNoChao = grounded;
        if (grounded > 0)
            Corpo.AddForce(-t.Up * (Ajuste.MassKg * 0.002f * speed * speed));
        else
            SteadyInTheAir();
    }

    /// <summary>
    /// Joins each axle's wheels by an anti-roll bar as stiff as a wheel's spring under the car's weight. The physics
    /// step works the bar out with the springs, so it acts on the roll of that step, not the one before.
    /// </summary>
    public static void JoinAxles(WheelCollider[] wheels, float massKg)
    {
        ArgumentNullException.ThrowIfNull(wheels);
        float stiffness = massKg * -PhysicsSystem.Gravity.Y / (wheels.Length * PhysicsSystem.StaticSag);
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
            float f = Math.Clamp(speed / Ajuste.TopSpeed, 0f, 1f);
            return Ajuste.MassKg * Ajuste.Acceleration * (1f - f * f * f) * throttle;
        }
        if (throttle < 0f)
        {
            float reverse = Ajuste.ReverseSpeedKmh / 3.6f;
            return speed > -reverse * -throttle ? Ajuste.MassKg * 3f * throttle : 0f;
        }
        return 0f;
    }

    private void UpdateGear(float speed, float throttle)
    {
        if (throttle < 0f && speed < 0.5f)
        {
            Marcha = -1;
            Rpm = CarTuning.IdleRpm + (CarTuning.RedlineRpm - CarTuning.IdleRpm) * Math.Clamp(-speed / (Ajuste.ReverseSpeedKmh / 3.6f), 0f, 1f) * 0.8f;
            return;
        }
        if (Marcha < 1)
            Marcha = 1;
        float v = MathF.Max(speed, 0f);
        while (Marcha < CarTuning.Gears && v > Ajuste.GearTopSpeed(Marcha - 1) * 0.95f)
            Marcha++;
        while (Marcha > 1 && v < Ajuste.GearTopSpeed(Marcha - 2) * 0.7f)
            Marcha--;
        float low = Marcha == 1 ? 0f : Ajuste.GearTopSpeed(Marcha - 2) * 0.6f;
        float high = Ajuste.GearTopSpeed(Marcha - 1);
        float f = Math.Clamp((v - low) / MathF.Max(high - low, 0.1f), 0f, 1f);
        float rpm = CarTuning.IdleRpm + (CarTuning.RedlineRpm - CarTuning.IdleRpm) * f;
        // A foot on the throttle revs a standing engine a little.
        if (throttle > 0f)
            rpm = MathF.Max(rpm, CarTuning.IdleRpm + 1500f);
        Rpm = rpm;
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
