using System.Numerics;

namespace Garagem.Driving;

/// <summary>Which surface lies at a point of the world.</summary>
public interface ISurfaceMap
{
    Surface At(Vector3 point);
}
