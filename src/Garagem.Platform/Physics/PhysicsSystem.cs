using System.Numerics;
using Garagem.Platform.Systems;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Garagem.Platform.Physics;

/// <summary>
/// The physics world: colliders and rigid bodies on the physics library, stepped single-threaded with two
/// sub-steps per fixed step; ray-cast wheels; trigger volumes whose entries reach the trigger-enter hook of the
/// scripts on the trigger's object, once per entering collider.
/// </summary>
public sealed class PhysicsSystem : GameSystem
{
    /// <summary>Gravity in metres per second squared (down is −Y).</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Sub-steps per fixed step: 0.01 s each at 50 steps a second.</summary>
    public const int SubSteps = 2;

    /// <summary>Spring sag a wheel's default stiffness gives under an even share of the body's weight, in metres.</summary>
    public const float StaticSag = 0.08f;

    // Tyre forces act this far up towards the centre of mass: less body roll, so hard turns do not roll the car over.
    private const float TyreForceLift = 0.7f;

    // Damping ratio of an anti-roll bar against its wheels' own: at the full ratio a car on the longest travel sways
    // slowly from side to side at speed, with none it rocks on at the shortest.
    private const float BarDampingShare = 0.5f;

    // Damping while a spring extends, against its damping while it is pushed in.
    private const float ReboundDamping = 2f;

    private static int s_warmedUp;

    // The library's own threshold under which a body falls asleep, read off the first body made.
    private static (float, float) s_sleepThreshold;
    private static bool s_sleepThresholdKnown;

    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly List<Collider> _triggers = new();
    // Sized for a crowded trigger (a car in traffic by a building): growing it while driving is garbage mid-drive.
    private readonly List<IDynamicTreeProxy> _hits = new(256);
    private readonly List<(Collider Trigger, Collider Other)> _entered = new(16);
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private World? _world;
    private Rigidbody? _rayIgnore;
    private bool _rayTriggers;

    public PhysicsSystem() => _rayPre = RayPre;

    /// <summary>Before the systems that follow physics (suspension bodies at 100).</summary>
    public override int Order => 50;

    /// <summary>Colliders in the world now.</summary>
    public int ColliderCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _colliders.Count; i++)
                if (_colliders[i].InWorld)
                    n++;
            return n;
        }
    }

    /// <summary>Fixed steps simulated so far.</summary>
    public long StepCount { get; private set; }

    private World World
    {
        get
        {
            if (_world is null)
            {
                _world = new World { Gravity = PhysicsMath.ToJ(Gravity), SubstepCount = SubSteps };
                _world.BroadPhaseFilter = new TriggerFilter();
                PhysicsCapacity.Reserve(_world);
            }
            return _world;
        }
    }

    internal void Add(Collider c) => _colliders.Add(c);

    internal void Remove(Collider c)
    {
        _colliders.Remove(c);
        if (c.State is not null)
            Unbuild(c);
    }

    internal void Add(Rigidbody b) => _bodies.Add(b);

    internal void Remove(Rigidbody b)
    {
        _bodies.Remove(b);
        if (b.Body is { } body)
        {
            World.Remove(body);
            b.Body = null;
        }
        if (b.ParkedBody is { } parked)
        {
            World.Remove(parked);
            b.ParkedBody = null;
        }
    }

    internal void AddWheel(WheelCollider w) => _wheels.Add(w);

    internal void RemoveWheel(WheelCollider w) => _wheels.Remove(w);

    // ---------------- stepping ----------------

    protected internal override void OnFixedStep(float stepSeconds)
    {
        if (_colliders.Count == 0 && _bodies.Count == 0)
            return;
        Sync();
        SimulateWheels(stepSeconds);
        FollowKinematics(stepSeconds);
        World.Step(stepSeconds, multiThread: false);
        StepCount++;
        WriteBack();
        PlaceWheels();
        FindTriggerEntries();
    }

    protected internal override void OnAfterFixedStep(float stepSeconds)
    {
        // Indexed: a hook may destroy or switch off colliders, which only marks them until the next step.
        for (int i = 0; i < _entered.Count; i++)
        {
            var (trigger, other) = _entered[i];
            if (trigger.IsDestroyed || !trigger.Enabled || !trigger.Owner.ActiveInHierarchy)
                continue;
            var components = trigger.Owner.Components;
            for (int k = 0; k < components.Count; k++)
                if (components[k] is Script { IsActiveAndEnabled: true, Started: true } s)
                    s.RunHook(Script.Hook.TriggerEntered, other);
        }
        _entered.Clear();
    }

    protected internal override void OnHostDisposed()
    {
        _world?.Dispose();
        _world = null;
    }

    private void Sync()
    {
        var world = World;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            bool want = !rb.IsDestroyed && rb.Owner.ActiveInHierarchy;
            if (want && rb.Body is null)
            {
                if (rb.ParkedBody is { } parked)
                    Unpark(rb, parked);
                else
                    CreateBody(world, rb);
            }
            else if (!want && rb.Body is { } gone)
                Park(rb, gone);
            rb.WheelCount = 0;
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.State is { } st)
            {
                bool on = c.Enabled && c.Owner.ActiveInHierarchy;
                if (st.Inside is not null)
                {
                    // A trigger leaves and comes back afresh, so whatever is inside when it returns is reported again.
                    if (!on || (st.Rigidbody is { } moving && moving.Body != st.Body))
                        Unbuild(c);
                }
                else if (st.Rigidbody is { } owner)
                {
                    if (owner.Body != st.Body && owner.ParkedBody != st.Body)
                        Unbuild(c);
                    else if (!on || owner.Body is null)
                        Park(c, st);
                    else if (st.Parked)
                        Unpark(c, st);
                }
                else if (!on)
                {
                    // Ground of many triangles leaves the world whole; it is built afresh if it comes back (rare).
                    if (c is MeshCollider)
                        Unbuild(c);
                    else
                        Park(c, st);
                }
                else
                {
                    if (c.Owner.Transform.WorldChangedSince(ref st.PlacementStamp))
                        FollowTransform(world, c, st);
                    if (c.State == st && st.Parked)
                        Unpark(c, st);
                }
            }
            if (c.State is null && c.Enabled && !c.BuildFailed && c.Owner.ActiveInHierarchy)
                Build(world, c);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body is { } body && rb.MassDirty)
            {
                var inertia = rb.EffectiveInertia();
                var m = new JSymmetricMatrix(inertia.X, 0f, 0f, inertia.Y, 0f, inertia.Z);
                body.SetMassInertia(in m, rb.Mass);
                rb.MassDirty = false;
            }
        }
    }

    // A script moved a static collider's object (turning blades, a sliding door): the body goes where the object is now.
    private void FollowTransform(World world, Collider c, ColliderState st)
    {
        var t = c.Owner.Transform;
        // Within rounding: the scale read back from a turning object's matrix wobbles in the last digits.
        var scale = PhysicsMath.Scale(t.LocalToWorld);
        if (Vector3.DistanceSquared(scale, st.Scale) > 1e-8f * MathF.Max(st.Scale.LengthSquared(), 1f))
        {
            // The shape's size is baked in at build: a new scale needs a new shape.
            Unbuild(c);
            Build(world, c);
            return;
        }
        st.Body.Position = PhysicsMath.ToJ(t.Position);
        st.Body.Orientation = PhysicsMath.ToJ(t.Rotation);
    }

    private static void CreateBody(World world, Rigidbody rb)
    {
        var body = world.CreateRigidBody();
        if (!s_sleepThresholdKnown)
        {
            s_sleepThreshold = body.DeactivationThreshold;
            s_sleepThresholdKnown = true;
        }
        body.Tag = rb;
        Place(rb, body);
        PhysicsCapacity.Reserve(body, moving: true);
    }

    // A switched-off object's body is kept out of the simulation rather than removed, so switching it back on (a prop
    // the culling brings back into range) makes no new body or shapes: it stands still, without its shapes.
    private static void Park(Rigidbody rb, RigidBody body)
    {
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        // Let it fall asleep (a body kept awake never would), so the steps pass it by.
        body.DeactivationThreshold = s_sleepThreshold;
        body.SetActivationState(false);
        body.MotionType = MotionType.Static;
        body.EnableCcd = false;
        rb.ParkedBody = body;
        rb.Body = null;
    }

    private static void Unpark(Rigidbody rb, RigidBody body)
    {
        rb.ParkedBody = null;
        Place(rb, body);
        body.SetActivationState(true);
        PhysicsCapacity.Reserve(body, moving: true);
    }

    // Where the object is now, at rest unless a velocity was set meanwhile, with the body's current settings.
    private static void Place(Rigidbody rb, RigidBody body)
    {
        var t = rb.Transform;
        var rotation = t.Rotation;
        body.Position = PhysicsMath.ToJ(t.Position + Vector3.Transform(rb.CenterOfMass, rotation));
        body.Orientation = PhysicsMath.ToJ(rotation);
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Damping = (rb.LinearDamping, rb.AngularDamping);
        body.EnableCcd = rb.ContinuousCollision;
        body.DeactivationThreshold = rb.KeepAwake ? (0f, 0f) : s_sleepThreshold;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        rb.Body = body;
        rb.MassDirty = true;
        rb.TakePendingVelocity();
    }

    private void Build(World world, Collider c)
    {
        if (c is WheelCollider)
            return;
        var rb = FindRigidbody(c.Owner);
        if (rb is not null && rb.Body is null)
            return;
        var t = c.Owner.Transform;
        var scale = PhysicsMath.Scale(t.LocalToWorld);
        if (c is MeshCollider mesh)
        {
            BuildMesh(world, mesh, rb, t, scale);
            return;
        }
        RigidBodyShape inner;
        try
        {
            inner = c.CreateShape(scale);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            // A shape that cannot be made (too few points, degenerate) is reported once, not every step.
            c.BuildFailed = true;
            Host.ReportError(c.Owner.Name, c.GetType().Name, ex);
            return;
        }
        RigidBody body;
        ColliderShape shape;
        if (rb is null)
        {
            body = world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Position = PhysicsMath.ToJ(t.Position);
            body.Orientation = PhysicsMath.ToJ(t.Rotation);
            body.Friction = c.Friction;
            body.Tag = c;
            shape = new ColliderShape(c, inner, PhysicsMath.ToJ(c.Center * scale), JMatrix.Identity);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            PhysicsCapacity.Reserve(body, moving: false);
        }
        else
        {
            body = rb.Body!;
            var rbt = rb.Transform;
            var worldCentre = Vector3.Transform(c.Center, t.LocalToWorld);
            var local = Vector3.Transform(worldCentre, rbt.WorldToLocal) - rb.CenterOfMass;
            var relative = Quaternion.Normalize(Quaternion.Inverse(rbt.Rotation) * t.Rotation);
            shape = new ColliderShape(c, inner, PhysicsMath.ToJ(local), JMatrix.CreateFromQuaternion(PhysicsMath.ToJ(relative)));
            body.Friction = c.Friction;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        var state = new ColliderState { Body = body, Shape = shape, Rigidbody = rb, Scale = scale };
        if (rb is null)
            t.WorldChangedSince(ref state.PlacementStamp);
        if (c.IsTrigger)
        {
            state.Inside = new HashSet<Collider>(16);
            state.Current = new HashSet<Collider>(16);
            _triggers.Add(c);
        }
        c.State = state;
        c.AttachedRigidbody = rb;
    }

    private void BuildMesh(World world, MeshCollider c, Rigidbody? rb, Transform t, Vector3 scale)
    {
        TriangleMesh mesh;
        try
        {
            if (rb is not null)
                throw new InvalidOperationException($"'{c.Owner.Name}': a mesh collider cannot move with a rigid body");
            mesh = c.CreateMesh(scale);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            c.BuildFailed = true;
            Host.ReportError(c.Owner.Name, c.GetType().Name, ex);
            return;
        }
        var body = world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Position = PhysicsMath.ToJ(t.Position);
        body.Orientation = PhysicsMath.ToJ(t.Rotation);
        body.Friction = c.Friction;
        body.Tag = c;
        PhysicsCapacity.Reserve(body, moving: false);
        ColliderShape? first = null;
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            var shape = new ColliderShape(c, new TriangleShape(mesh, i), JVector.Zero, JMatrix.Identity);
            first ??= shape;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        c.ShapeCount = mesh.Indices.Length;
        // A new body starts awake, and an awake body's shapes have their bounds refreshed every step: thousands of
        // triangles cost most of a millisecond a step until it dozes off. Nothing moves it: asleep from the start.
        body.SetActivationState(false);
        var state = new ColliderState { Body = body, Shape = first!, Rigidbody = null, Scale = scale };
        t.WorldChangedSince(ref state.PlacementStamp);
        c.State = state;
        c.AttachedRigidbody = null;
    }

    private void Unbuild(Collider c)
    {
        var st = c.State!;
        if (st.Rigidbody is null)
            World.Remove(st.Body);
        else if (!st.Parked && st.Body.IsValid && (st.Rigidbody.Body == st.Body || st.Rigidbody.ParkedBody == st.Body))
            st.Body.RemoveShape(st.Shape, MassInertiaUpdateMode.Preserve);
        if (st.Inside is not null)
            _triggers.Remove(c);
        c.State = null;
        c.AttachedRigidbody = null;
    }

    // A switched-off collider keeps its body and shape out of the world: switching it back on makes nothing new.
    private static void Park(Collider c, ColliderState st)
    {
        if (st.Parked)
            return;
        if (st.Body.IsValid)
            st.Body.RemoveShape(st.Shape, MassInertiaUpdateMode.Preserve);
        st.Parked = true;
        c.AttachedRigidbody = null;
    }

    private static void Unpark(Collider c, ColliderState st)
    {
        st.Body.Friction = c.Friction;
        st.Body.AddShape(st.Shape, MassInertiaUpdateMode.Preserve);
        st.Parked = false;
        c.AttachedRigidbody = st.Rigidbody;
        if (st.Rigidbody is { } rb)
            rb.MassDirty = true;
    }

    private static Rigidbody? FindRigidbody(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody { IsDestroyed: false } rb)
                    return rb;
        }
        return null;
    }

    private void FollowKinematics(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.IsKinematic || rb.Body is not { } body)
                continue;
            // Moves there over the step by velocity, so what it meets is pushed rather than overlapped.
            var t = rb.Transform;
            var target = t.Position + Vector3.Transform(rb.CenterOfMass, t.Rotation);
            body.Velocity = PhysicsMath.ToJ((target - PhysicsMath.ToN(body.Position)) / dt);
            body.Orientation = PhysicsMath.ToJ(t.Rotation);
        }
    }

    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.IsKinematic || rb.Body is not { } body || !body.IsActive)
                continue;
            var rotation = Quaternion.Normalize(PhysicsMath.ToN(body.Orientation));
            var t = rb.Transform;
            t.Position = PhysicsMath.ToN(body.Position) - Vector3.Transform(rb.CenterOfMass, rotation);
            t.Rotation = rotation;
        }
    }

    // ---------------- wheels ----------------

    private void SimulateWheels(float dt)
    {
        for (int i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            var rb = w.Enabled && w.Owner.ActiveInHierarchy ? FindRigidbody(w.Owner) : null;
            bool simulated = rb is { IsKinematic: false, Body: not null };
            w.IsSimulated = simulated;
            w.Body = simulated ? rb : null;
            if (simulated)
                rb!.WheelCount++;
        }
        // Every spring is measured before any force goes on, so an anti-roll bar reads its partner in the same step.
        for (int i = 0; i < _wheels.Count; i++)
            if (_wheels[i].IsSimulated)
                MeasureSpring(_wheels[i], dt);
        for (int i = 0; i < _wheels.Count; i++)
            if (_wheels[i].IsSimulated)
                PushWheel(_wheels[i], dt);
    }

    private void MeasureSpring(WheelCollider w, float dt)
    {
        var rb = w.Body!;
        var body = rb.Body!;
        var rbt = rb.Transform;
        if (!w.MountKnown)
        {
            w.MountLocal = Vector3.Transform(w.Owner.Transform.Position, rbt.WorldToLocal);
            w.MountKnown = true;
        }
        var rotation = Quaternion.Normalize(PhysicsMath.ToN(body.Orientation));
        var com = PhysicsMath.ToN(body.Position);
        var rootPos = com - Vector3.Transform(rb.CenterOfMass, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // The spring starts at the length the car was built standing on (no travel) and moves to its travel at a
        // limited rate, so a tall travel lifts the car rather than firing it off the road.
        if (w.SpringRest < 0f)
            w.SpringRest = WheelCollider.ExtraSpring;
        float target = w.RestLength;
        float move = WheelCollider.RestLengthRate * dt;
        w.SpringRest = Math.Clamp(target, w.SpringRest - move, w.SpringRest + move);
        float rest = w.SpringRest;
        var mount = rootPos + Vector3.Transform(w.MountLocal + Vector3.UnitY * (WheelCollider.ExtraSpring - StaticSag), rotation);
        float reach = rest + w.Radius;

        float share = rb.Mass / Math.Max(rb.WheelCount, 1);
        float k = w.SpringStiffness > 0f ? w.SpringStiffness : share * -Gravity.Y / StaticSag;
        if (!RaycastCore(mount, -up, reach, rb, false, out var hit))
        {
            w.IsGrounded = false;
            w.SpringLength = rest;
            w.Compression = 0f;
            w.SpringForce = 0f;
            w.ClosingSpeed = 0f;
            w.SlideSpeed = 0f;
            w.SpinDegrees += w.ForwardSpeed / w.Radius * dt * (180f / MathF.PI);
            return;
        }
        float length = hit.Distance - w.Radius;
        float compression = rest - length;
        // How fast the spring is pushed in, from the body's motion over the ground: the change of length since the step
        // before would read a wheel that lands, from full extension to its length on the ground, as a blow within one step.
        var groundVelocity = hit.Collider.AttachedRigidbody is { } ground && ground != rb ? ground.PointVelocity(hit.Point) : Vector3.Zero;
        float closing = -Vector3.Dot(rb.PointVelocity(hit.Point) - groundVelocity, up);
        float damping = 2f * w.DampingRatio * MathF.Sqrt(k * share);
        // A damper resists extending harder than compressing, as real ones do: a landing does not throw the car back up.
        if (closing < 0f)
            damping *= ReboundDamping;
        float spring = k * compression + damping * closing;
        // Bump stop: the tyre is pushed past the spring's top.
        if (length < 0f)
            spring += k * 4f * -length;
        w.IsGrounded = true;
        w.SpringLength = Math.Clamp(length, 0f, rest);
        w.Compression = compression;
        w.SpringForce = spring;
        w.ContactPoint = hit.Point;
        w.Hit = hit;
        w.ClosingSpeed = closing;
    }

    private void PushWheel(WheelCollider w, float dt)
    {
        var rb = w.Body!;
        if (!w.IsGrounded)
            return;
        var body = rb.Body!;
        var rotation = Quaternion.Normalize(PhysicsMath.ToN(body.Orientation));
        var com = PhysicsMath.ToN(body.Position);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float share = rb.Mass / Math.Max(rb.WheelCount, 1);
        var hit = w.Hit;

        float spring = MathF.Max(0f, w.SpringForce);
        w.SpringForce = spring;
        float bar = 0f;
        if (w.AntiRollPartner is { IsSimulated: true } partner && partner.Body == rb && w.AntiRollStiffness > 0f)
        {
            // Read from the partner's spring of this very step: a bar a step behind feeds the body's roll instead of
            // calming it. Damped too, or the stiffer roll it gives rocks on at low travel.
            bar = w.AntiRollStiffness * (w.Compression - partner.Compression)
                + BarDampingShare * 2f * w.DampingRatio * MathF.Sqrt(w.AntiRollStiffness * share) * (w.ClosingSpeed - partner.ClosingSpeed);
        }

        var n = hit.Normal;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        if (w.SteerAngle != 0f)
            forward = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, w.SteerAngle * Rotations.DegreesToRadians));
        forward -= n * Vector3.Dot(forward, n);
        if (forward.LengthSquared() < 1e-6f)
            forward = Vector3.Transform(Vector3.UnitZ, rotation);
        forward = Vector3.Normalize(forward);
        var side = Vector3.Normalize(Vector3.Cross(n, forward));

        var v = rb.PointVelocity(hit.Point);
        float vF = Vector3.Dot(v, forward);
        float vS = Vector3.Dot(v, side);
        w.ForwardSpeed = vF;
        w.SidewaysSpeed = vS;
        w.SpinDegrees += vF / w.Radius * dt * (180f / MathF.PI);

        // Half the sideways slip is taken out per step: firm grip without the tyre overshooting.
        float lateral = -vS * share / dt * 0.5f;
        float longitudinal = w.DriveForce - vF * 12f;
        // The ground holds a rolling tyre back; it can stop the wheel within a step but never roll it the other way.
        float rolling = spring * (w.RollingResistance + w.RollingDrag * MathF.Abs(vF));
        if (rolling > 0f)
            longitudinal -= MathF.Sign(vF) * MathF.Min(rolling, MathF.Abs(vF) * share / dt * 0.5f);
        if (w.BrakeForce > 0f)
            longitudinal += Math.Clamp(-vF * share / dt * 0.5f, -w.BrakeForce, w.BrakeForce);
        // The side force rises with the slip (the step above takes a share of it out) up to the tyre's grip at the peak
        // slip angle; past the peak the tyre slides and keeps less, so a slide started stays a slide until the driver
        // gathers it with counter-steer or lifts off.
        float slip = MathF.Atan2(MathF.Abs(vS), MathF.Max(MathF.Abs(vF), 0.5f));
        float peak = MathF.Max(w.PeakSlip, 1e-3f);
        float past = Math.Clamp((slip - peak) / (2f * peak), 0f, 1f);
        float grip = w.TyreFriction * spring * (1f - (1f - w.SlideGrip) * past);
        float demandSide = lateral, demandLong = longitudinal;
        lateral = Math.Clamp(lateral, -grip * w.SidewaysGrip, grip * w.SidewaysGrip);
        float total = MathF.Sqrt(lateral * lateral + longitudinal * longitudinal);
        if (total > grip && total > 0f)
        {
            float f = grip / total;
            lateral *= f;
            longitudinal *= f;
        }
        w.SlipAngle = slip;
        // What the tyre wanted but could not hold shows as sliding: sideways in m/s, and along it the share of a locked or
        // spinning tyre's force it lost, read as speed.
        float sideSlide = MathF.Abs(demandSide) > MathF.Abs(lateral) * 1.05f ? MathF.Abs(vS) : 0f;
        float longLost = MathF.Abs(demandLong) - MathF.Abs(longitudinal);
        float longSlide = longLost > grip * 0.1f ? MathF.Min(longLost / MathF.Max(grip, 1f), 1f) * MathF.Max(MathF.Abs(vF), 3f) : 0f;
        w.SlideSpeed = MathF.Max(sideSlide, longSlide);
        // The ground pushes back along its normal. Along the body's up axis part of the weight would push a pitched
        // car along the ground (a raised front made a standing car roll away), which a free wheel cannot hold.
        var springForce = n * spring;
        var at = hit.Point;
        // The bar's pair of forces sums to nothing and leaves the tyres' grip alone.
        rb.AddForceAtPosition(springForce + n * bar, at);
        var tyreAt = at + up * (Vector3.Dot(com - at, up) * TyreForceLift);
        rb.AddForceAtPosition(forward * longitudinal + side * lateral, tyreAt);
        // Whatever the tyre stands on is pushed back (a cone under the wheel).
        if (hit.Collider.AttachedRigidbody is { } other && other != rb)
            other.AddForceAtPosition(-springForce * 0.2f, at);
    }

    private void PlaceWheels()
    {
        for (int i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            if (!w.IsSimulated || !w.MountKnown)
                continue;
            var t = w.Owner.Transform;
            var local = w.MountLocal;
            local.Y += WheelCollider.ExtraSpring - StaticSag - w.SpringLength;
            if (t.Parent is { } parent && parent.Owner.GetComponent<Rigidbody>() is null)
                continue; // only wheels hung straight from the body are placed
            t.LocalPosition = local;
            t.LocalRotation = w.SteerAngle == 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * Rotations.DegreesToRadians);
        }
    }

    // ---------------- triggers ----------------

    private void FindTriggerEntries()
    {
        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            var st = t.State!;
            var current = st.Current!;
            current.Clear();
            var box = st.Shape.WorldBoundingBox;
            _hits.Clear();
            World.DynamicTree.Query(_hits, in box);
            RigidBodyShape a = st.Shape;
            var oa = st.Body.Orientation;
            var pa = st.Body.Position;
            for (int h = 0; h < _hits.Count; h++)
            {
                if (_hits[h] is not ColliderShape cs || cs.Collider == t || cs.Collider.IsTrigger || !cs.Collider.SetsOffTriggers)
                    continue;
                var other = cs.RigidBody;
                if (other == st.Body || other.MotionType == MotionType.Static)
                    continue;
                RigidBodyShape b = cs;
                var ob = other.Orientation;
                var pb = other.Position;
                if (NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb))
                    current.Add(cs.Collider);
            }
            foreach (var other in current)
                if (!st.Inside!.Contains(other))
                    _entered.Add((t, other));
            st.Current = st.Inside;
            st.Inside = current;
        }
    }

    // ---------------- queries ----------------

    /// <summary>
    /// The nearest collider along a ray within maxDistance metres, skipping triggers (unless asked) and the colliders
    /// of <paramref name="ignore"/>. The direction need not be of unit length.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Rigidbody? ignore = null, bool hitTriggers = false)
    {
        if (_colliders.Count > 0)
            Sync();
        return RaycastCore(origin, direction, maxDistance, ignore, hitTriggers, out hit);
    }

    private bool RaycastCore(Vector3 origin, Vector3 direction, float maxDistance, Rigidbody? ignore, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        if (_world is null || !(direction.LengthSquared() > 0f) || !(maxDistance > 0f))
            return false;
        var dir = Vector3.Normalize(direction);
        _rayIgnore = ignore;
        _rayTriggers = hitTriggers;
        bool found = _world.DynamicTree.RayCast(PhysicsMath.ToJ(origin), PhysicsMath.ToJ(dir), maxDistance, _rayPre, null,
            out var proxy, out var normal, out float lambda);
        _rayIgnore = null;
        if (!found || proxy is not ColliderShape cs)
            return false;
        hit = new RaycastHit(origin + dir * lambda, PhysicsMath.ToN(normal), lambda, cs.Collider);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape cs && (_rayTriggers || !cs.Collider.IsTrigger) && cs.Collider.Enabled
        && (_rayIgnore is null || cs.Collider.AttachedRigidbody != _rayIgnore);

    /// <summary>
    /// Makes the physics library compile its contact code once per process (the first contact costs 16–20 ms
    /// otherwise): a box dropped on a box, stepped until they touch. Safe from any thread; later calls return at once.
    /// </summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref s_warmedUp, 1) != 0)
            return;
        using var world = new World { Gravity = PhysicsMath.ToJ(Gravity), SubstepCount = SubSteps };
        world.BroadPhaseFilter = new TriggerFilter();
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(10f, 1f, 10f));
        ground.MotionType = MotionType.Static;
        var box = world.CreateRigidBody();
        box.AddShape(new BoxShape(1f));
        box.Position = new JVector(0f, 1.2f, 0f);
        var ball = world.CreateRigidBody();
        ball.AddShape(new SphereShape(0.3f));
        ball.Position = new JVector(2f, 1.2f, 0f);
        var hull = world.CreateRigidBody();
        hull.AddShape(new PointCloudShape(new[] { new JVector(0, 0, 0), new JVector(1, 0, 0), new JVector(0, 1, 0), new JVector(0, 0, 1) }));
        hull.Position = new JVector(-2f, 1.2f, 0f);
        for (int i = 0; i < 30; i++)
            world.Step(FrameClock.FixedStepSeconds, multiThread: false);
        // The first shape taken off a body in a process allocates once: a prop switched off mid-drive must not be it.
        var shape = box.Shapes[0];
        box.RemoveShape(shape);
        box.AddShape(shape);
        var dir = -JVector.UnitY;
        world.DynamicTree.RayCast(new JVector(0f, 5f, 0f), dir, 10f, null, null, out _, out _, out _);
    }

    /// <summary>Trigger volumes never make contacts; the overlap query after each step reports them instead.</summary>
    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            !(proxyA is ColliderShape { Collider.IsTrigger: true } || proxyB is ColliderShape { Collider.IsTrigger: true });
    }
}
