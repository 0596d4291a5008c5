using System.Numerics;

namespace Garagem.Platform.Physics;

/// <summary>
/// A physics wheel: radius and suspension travel (how far the suspension can extend, in metres). Under a dynamic
/// <see cref="Rigidbody"/> it is a ray-cast wheel: a spring whose length at rest is the travel holds the body up,
/// and the tyre grips the ground. Elsewhere (a showroom car) it is plain data that the body's height follows.
/// </summary>
public sealed class WheelCollider : Collider
{
    /// <summary>Spring added to the travel, so a fully lowered car still rides on its springs, in metres.</summary>
    public const float ExtraSpring = 0.16f;

    /// <summary>Longest spring the simulation uses, in metres; more travel still lifts a parked body but not the ride.</summary>
    public const float LongestSpring = 1.5f;

    /// <summary>How fast a simulated spring's length follows a change of travel, in metres per second.</summary>
    public const float RestLengthRate = 1f;

    public float Radius { get; set; } = 0.35f;

    /// <summary>Suspension travel in metres.</summary>
    public float SuspensionDistance { get; set; } = 0.2f;

    /// <summary>Spring stiffness in newtons per metre; 0 picks one from the body's mass.</summary>
    public float SpringStiffness { get; set; }

    /// <summary>Damping ratio of the spring (1 stops bouncing at once).</summary>
    public float DampingRatio { get; set; } = 0.45f;

    /// <summary>Steering angle in degrees about the body's up axis; positive turns towards +X (the car's left).</summary>
    public float SteerAngle { get; set; }

    /// <summary>Driving force along the tyre in newtons (negative drives backwards).</summary>
    public float DriveForce { get; set; }

    /// <summary>Largest braking force in newtons.</summary>
    public float BrakeForce { get; set; }

    /// <summary>Sideways grip as a fraction of full grip (a handbrake lowers it on the rear wheels).</summary>
    public float SidewaysGrip { get; set; } = 1f;

    /// <summary>Friction coefficient of the tyre on the ground.</summary>
    public float TyreFriction { get; set; } = 1.3f;

    /// <summary>
    /// Slip angle in radians at which the tyre's side force peaks. Below it the force rises with the slip; past it the
    /// tyre slides and its grip falls towards <see cref="SlideGrip"/> by three times this angle.
    /// </summary>
    public float PeakSlip { get; set; } = 0.14f;

    /// <summary>Share of the peak grip a fully sliding tyre keeps (1: it never lets go, the old grip-or-nothing tyre).</summary>
    public float SlideGrip { get; set; } = 1f;

    /// <summary>Force holding the rolling tyre back, as a fraction of the load on it.</summary>
    public float RollingResistance { get; set; }

    /// <summary>Further rolling resistance per metre per second of rolling speed (soft ground), as a fraction of the load.</summary>
    public float RollingDrag { get; set; }

    /// <summary>The other wheel of this wheel's axle, joined to it by an anti-roll bar (none by default).</summary>
    public WheelCollider? AntiRollPartner { get; set; }

    /// <summary>
    /// Stiffness of the anti-roll bar in newtons per metre of compression difference: the more compressed wheel of the
    /// pair pushes harder by this much, in the same step as the springs.
    /// </summary>
    public float AntiRollStiffness { get; set; }

    /// <summary>Whether the tyre touched something in the last fixed step.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>
    /// Length of the spring after the last fixed step, in metres (its rest length when in the air). A simulated spring
    /// reaches a new travel at <see cref="RestLengthRate"/>, starting from no travel when the car is first simulated.
    /// </summary>
    public float SpringLength { get; internal set; }

    /// <summary>How far the spring is pushed in, in metres.</summary>
    public float Compression { get; internal set; }

    /// <summary>Force the spring pushed with in the last fixed step, in newtons.</summary>
    public float SpringForce { get; internal set; }

    /// <summary>Where the tyre touched, in world space (valid while <see cref="IsGrounded"/>).</summary>
    public Vector3 ContactPoint { get; internal set; }

    /// <summary>Speed of the tyre along its rolling direction, in metres per second.</summary>
    public float ForwardSpeed { get; internal set; }

    /// <summary>Sideways sliding speed at the tyre, in metres per second.</summary>
    public float SidewaysSpeed { get; internal set; }

    /// <summary>Slip angle of the last step in radians: how far the tyre's path is from where it points.</summary>
    public float SlipAngle { get; internal set; }

    /// <summary>
    /// How fast the tyre slid over the ground in the last step, in metres per second: sideways past its grip, locked
    /// under the brakes, or spinning under the drive. 0 while it rolls where it points (skid marks and smoke read this).
    /// </summary>
    public float SlideSpeed { get; internal set; }

    /// <summary>Angle the wheel has rolled through, in degrees.</summary>
    public float SpinDegrees { get; internal set; }

    /// <summary>True while a dynamic body simulates this wheel.</summary>
    public bool IsSimulated { get; internal set; }

    /// <summary>Spring length at rest: the travel (at most <see cref="LongestSpring"/>) plus <see cref="ExtraSpring"/>.</summary>
    public float RestLength => MathF.Min(MathF.Max(SuspensionDistance, 0f), LongestSpring) + ExtraSpring;

    /// <summary>
    /// How far the body rides above where it was built. A showroom wheel lifts it by its travel; a simulated wheel
    /// has its body ride on the real spring, so only the spring's movement away from its static sag shows.
    /// </summary>
    public float BodyLift => IsSimulated ? 0f : SuspensionDistance;

    // Place of the spring's top in the body's space, taken from where the car was built.
    internal Vector3 MountLocal;
    internal bool MountKnown;
    internal Rigidbody? Body;
    internal RaycastHit Hit;
    internal float ClosingSpeed;
    // Rest length the simulation uses now, on its way to RestLength; below 0 until the wheel is first simulated.
    internal float SpringRest = -1f;

    internal override Jitter2.Collision.Shapes.RigidBodyShape CreateShape(Vector3 scale) =>
        throw new InvalidOperationException("a wheel is a ray, not a shape");

    protected internal override void OnAttached() => Owner.Host.GetSystem<PhysicsSystem>().AddWheel(this);

    protected internal override void OnDetached() => Owner.Host.FindSystem<PhysicsSystem>()?.RemoveWheel(this);
}
