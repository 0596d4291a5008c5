using System.Numerics;
using Garagem.Platform;

namespace Garagem.World;

/// <summary>
/// The title screen's camera: circles the turntable slowly at a fixed distance and height, always looking at the
/// car, so the menu shows the car from every side without anyone touching it.
/// </summary>
public sealed class CameraTitulo : Script
{
    /// <summary>The point looked at and circled (the turntable's centre, raised to the car's middle).</summary>
    public Vector3 Alvo = new(0f, 0.55f, 0f);

    /// <summary>Degrees per second round the target; positive turns anticlockwise seen from above.</summary>
    public float GrausPorSegundo = 4f;

    private float _radius, _height, _angle;
    private bool _started;

    protected override void OnFrame()
    {
        if (!_started)
        {
            // The orbit starts from wherever the scene placed the camera.
            _started = true;
            var offset = Transform.Position - Alvo;
            _radius = MathF.Sqrt(offset.X * offset.X + offset.Z * offset.Z);
            _height = Transform.Position.Y;
            _angle = MathF.Atan2(offset.Z, offset.X);
        }
        _angle += Clock.DeltaSeconds * GrausPorSegundo * Rotations.DegreesToRadians;
        var eye = new Vector3(Alvo.X + _radius * MathF.Cos(_angle), _height, Alvo.Z + _radius * MathF.Sin(_angle));
        Transform.Position = eye;
        Transform.Rotation = CameraOrbita.LookRotation(Alvo - eye);
    }
}
