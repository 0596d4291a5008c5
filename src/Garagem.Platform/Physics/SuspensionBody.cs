namespace Garagem.Platform;

/// <summary>
/// Lets a car body ride on its physics wheels. After every fixed step the suspension system sets the body's local height to
/// <see cref="BaseHeight"/> plus the wheels' mean suspension travel, so more travel lifts the body and less lowers it.
/// Wheels that hang from the car's root rather than from the body stay on the ground meanwhile.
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

    /// <summary>Mean suspension travel of <see cref="Wheels"/> in metres; 0 without wheels.</summary>
    public float MeanTravel()
    {
        var wheels = Wheels;
        if (wheels.Length == 0)
            return 0f;
        float sum = 0f;
        for (int i = 0; i < wheels.Length; i++)
            sum += wheels[i].SuspensionDistance;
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
