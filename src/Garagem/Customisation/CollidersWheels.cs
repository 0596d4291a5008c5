using Garagem.Platform.Physics;

namespace Garagem.Customisation;

/// <summary>The two front physics wheels of a car.</summary>
public sealed class CollidersWheels
{
    public WheelCollider FL = null!;
    public WheelCollider FR = null!;
}
