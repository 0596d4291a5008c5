using System.Numerics;
using Garagem.Platform;
using Garagem.Platform.Physics;

namespace Garagem.Driving;

/// <summary>
/// Puts the player's car back on the nearest road, facing along it, if it ever ends up where no car should be: below
/// the ground or outside the town's fence (the fence stops a car; this catches what gets past it).
/// </summary>
public sealed class CarRescue : Script
{
    /// <summary>How far below the ground the car's root may sink before it counts as fallen through, in metres.</summary>
    public const float BelowGround = 1.5f;

    /// <summary>Seconds a car may stay out before it is brought back (well inside the 2 s a player should wait at most).</summary>
    public const float GraceSeconds = 0.5f;

    /// <summary>Height above the road the car is set down from, in metres.</summary>
    public const float DropHeight = 0.6f;

    public string TagAlvo = "Player";

    private Rigidbody? _car;
    private float _outSeconds;

    /// <summary>Times a car was brought back.</summary>
    public int Resgates { get; private set; }

    /// <summary>Whether a point is somewhere a car cannot be: below the ground or outside the town.</summary>
    public static bool IsLost(Vector3 position) => position.Y < -BelowGround || !RoadLayout.IsInside(position.X, position.Z);

    protected override void OnFixedStep()
    {
        if (_car is null || _car.IsDestroyed)
        {
            var found = SceneObject.FindWithTag(TagAlvo);
            _car = found.Length > 0 ? found[0].GetComponent<Rigidbody>() : null;
            if (_car is null)
                return;
        }
        var t = _car.Transform;
        if (!IsLost(t.Position))
        {
            _outSeconds = 0f;
            return;
        }
        _outSeconds += FrameClock.FixedStepSeconds;
        if (_outSeconds < GraceSeconds)
            return;
        _outSeconds = 0f;
        var forward = new Vector2(t.Forward.X, t.Forward.Z);
        if (forward.LengthSquared() < 1e-6f)
            forward = Vector2.UnitY;
        var (point, along) = RoadLayout.NearestRoad(new Vector2(t.Position.X, t.Position.Z), Vector2.Normalize(forward));
        float yaw = MathF.Atan2(along.X, along.Y);
        _car.Teleport(new Vector3(point.X, Town.TownPlan.Town.HeightAt(point) + DropHeight, point.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        Resgates++;
    }
}
