using System.Numerics;

namespace Garagem.Platform.Physics;

/// <summary>Static access to the current host's physics, for scripts.</summary>
public static class Physics
{
    /// <summary>The nearest solid collider along a ray within maxDistance metres, skipping the colliders of ignore.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Rigidbody? ignore = null) =>
        Host.Current.GetSystem<PhysicsSystem>().Raycast(origin, direction, maxDistance, out hit, ignore);
}
