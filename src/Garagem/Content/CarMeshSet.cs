using System.Numerics;
using Garagem.Platform.Rendering;

namespace Garagem.Content;

/// <summary>A mesh with the material it is drawn with, named for the object that will carry it.</summary>
internal sealed record MeshPiece(string Name, Mesh Mesh, Material Material);

/// <summary>A swinging panel: pivot at the hinge (car space), rotation when fully open, its meshes in pivot space.</summary>
internal sealed record PanelMeshes(string Name, Vector3 Hinge, Quaternion OpenRotation, IReadOnlyList<MeshPiece> Pieces);

/// <summary>A lamp object: place, aim, lens mesh in its own space and its light.</summary>
internal sealed record LampMeshes(string Name, Vector3 Position, Quaternion Rotation, Mesh Lens, Material Material,
    LightKind Kind, Rgba LightColor, float Range, float SpotAngle);

/// <summary>Everything prepared for one car definition; building a car only makes objects from it.</summary>
internal sealed class CarMeshSet
{
    public required CarDefinition Car { get; init; }

    public required Material Paint { get; init; }

    /// <summary>Body pieces; the first is the painted shell.</summary>
    public required IReadOnlyList<MeshPiece> Body { get; init; }

    /// <summary>Capo, the four doors, PortaMalas, in that order.</summary>
    public required IReadOnlyList<PanelMeshes> Panels { get; init; }

    /// <summary>Farol, LuzFreio, SetaEsquerda, SetaDireita.</summary>
    public required IReadOnlyList<LampMeshes> Lamps { get; init; }

    /// <summary>Centre of the trunk floor, car space.</summary>
    public required Vector3 TrunkFloor { get; init; }

    /// <summary>Room in the trunk: width, height, depth in metres.</summary>
    public required Vector3 TrunkRoom { get; init; }

    /// <summary>How far the boxes lean back so their speakers face the opening, in degrees (shallow boots).</summary>
    public required float TrunkTilt { get; init; }

    /// <summary>Wheel centres FL, FR, RL, RR, car space.</summary>
    public required Vector3[] WheelCentres { get; init; }

    /// <summary>Spare wheel on the tailgate: centre in tailgate space, or null.</summary>
    public Vector3? SpareWheel { get; init; }

    public required int BodyTriangles { get; init; }

    public required Vector3 BoundsMin { get; init; }

    public required Vector3 BoundsMax { get; init; }
}
