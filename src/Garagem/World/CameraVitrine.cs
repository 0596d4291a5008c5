/*
 * Orbits a camera around a fixed point: OnFirstFrame converts the starting position into yaw,
 * pitch and distance, and OnFrame changes those three from the pointer gestures and rebuilds
 * position and rotation from them.
 */
using System.Numerics;
using Garagem.Platform;
using Garagem.Platform.Ui;

namespace Garagem.World;

/// <summary>The showroom camera: a drag off the buttons orbits the turntable, the mouse wheel moves in and out.</summary>
public sealed class CameraVitrine : Script
{
    public Vector3 Alvo = new(0f, 0.6f, 0f);
    public float DistanciaMinima = 3.5f;
    public float DistanciaMaxima = 11f;

    /// <summary>Degrees turned per canvas unit dragged.</summary>
    public float GrausPorUnidade = 0.3f;

    private float _yaw;
    private float _pitch;
    private float _distance;

    protected override void OnFirstFrame()
    {
        var offset = Transform.Position - Alvo;
        _distance = Math.Clamp(offset.Length(), DistanciaMinima, DistanciaMaxima);
        _yaw = MathF.Atan2(offset.X, offset.Z) * (180f / MathF.PI);
        // The lower bound on the divisor avoids dividing by zero when the camera starts exactly on
        // Alvo.
        _pitch = MathF.Asin(Math.Clamp(offset.Y / MathF.Max(offset.Length(), 1e-4f), -1f, 1f)) * (180f / MathF.PI);
    }

    protected override void OnFrame()
    {
        var gestures = Owner.Host.GetSystem<PointerGestures>();
        // Until the first gesture the camera keeps its starting pose, even one outside the limits
        // below.
        if (gestures.WheelDelta == 0f && gestures.DragDelta == Vector2.Zero)
            return;
        _yaw -= gestures.DragDelta.X * GrausPorUnidade;
        // Staying between 2 and 60 degrees keeps the eye above the target and away from straight
        // overhead.
        _pitch = Math.Clamp(_pitch + gestures.DragDelta.Y * GrausPorUnidade, 2f, 60f);
        // One wheel unit scales the distance by 0.9: 10 becomes 9, and -1 gives 11.1, clamped to
        // 11.
        _distance = Math.Clamp(_distance * MathF.Pow(0.9f, gestures.WheelDelta), DistanciaMinima, DistanciaMaxima);
        float yaw = _yaw * Rotations.DegreesToRadians;
        float pitch = _pitch * Rotations.DegreesToRadians;
        var eye = Alvo + new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)) * _distance;
        Transform.Position = eye;
        Transform.Rotation = CameraOrbita.LookRotation(Alvo - eye);
    }
}
