namespace Garagem.Platform.Physics;

/// <summary>
/// Lets a car body ride on its physics wheels. After every fixed step the suspension system sets the body's local height to
/// <see cref="BaseHeight"/> plus the wheels' mean lift, so more travel lifts the body and less lowers it. Wheels that
/// hang from the car's root rather than from the body stay on the ground meanwhile. On a simulated car the root itself
/// rides on the springs (physics runs before this), so the body keeps its built height on it.
/// </summary>
public sealed class SuspensionBody : Component
{
    /// <summary>The transform that moves up and down: the car body.</summary>
    public Transform? Body { get; set; }

    /// <summary>The physics wheels whose travel the body follows.</summary>
    public WheelCollider[] Wheels { get; set; } = Array.Empty<WheelCollider>();

    /// <summary>Local height of the body at zero travel, in metres.</summary>
    public float BaseHeight { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Mean <see cref="WheelCollider.BodyLift"/> of <see cref="Wheels"/> in metres; 0 without wheels.</summary>
    public float MeanTravel()
    {
        var wheels = Wheels;
        if (wheels.Length == 0)
            return 0f;
        float sum = 0f;
        for (int i = 0; i < wheels.Length; i++)
            sum += wheels[i].BodyLift;
        return sum / wheels.Length;
    }

    protected internal override void OnAttached() => Owner.Host.GetSystem<SuspensionSystem>().Add(this);

    protected internal override void OnDetached() => Owner.Host.GetSystem<SuspensionSystem>().Remove(this);

    /// <summary>Places the body for the wheels' present travel; the suspension system calls it after each fixed step.</summary>
    internal void Apply()
    {
        var body = Body;
        if (body is null)
            return;
        var p = body.LocalPosition;
        p.Y = BaseHeight + MeanTravel();
        body.LocalPosition = p;
    }
}
