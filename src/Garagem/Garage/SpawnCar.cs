using Garagem.Platform;
using Garagem.Progress;

namespace Garagem.Garage;

/// <summary>Places a copy of the chosen car's template at the spawn point when the driving scene starts.</summary>
public sealed class SpawnCar : Script
{
    private const float DegreesToRadians = 0.017453292f;

    public Template[] Prefab = Array.Empty<Template>();
    public Transform PositionPrefab = null!;
    public float RotationX;
    public float RotationY;
    public float RotationZ;

    protected override void OnFirstFrame()
    {
        var template = Prefab[DataGame.SelectionIndexCar];
        var position = PositionPrefab.Position;
        var rotation = Rotations.EulerRadians(RotationX * DegreesToRadians, RotationY * DegreesToRadians, RotationZ * DegreesToRadians);
        SceneObject.Instantiate(template, position, rotation);
    }
}
