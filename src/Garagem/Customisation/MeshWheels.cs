using Garagem.Platform;

namespace Garagem.Customisation;

/// <summary>The placements of the two front wheel models of a car.</summary>
public sealed class MeshWheels
{
    public Transform FL = null!;
    public Transform FR = null!;
}
