using System.Numerics;
using Garagem.Platform;
using Garagem.Platform.Physics;
using Garagem.Platform.Ui;
using Garagem.Settings;

namespace Garagem.World;

/// <summary>
/// The free camera of photo mode and the replay: flies with W A S D (R and F up and down), looks with the arrows, a
/// drag or the pad's stick, moves along its view with the mouse wheel; in real time, so it moves while the game is
/// stopped. It stays within <see cref="Alcance"/> of the car and never passes into the ground or a building: each
/// move is cast against the physics world first, and the eye keeps a margin above the ground.
/// </summary>
public sealed class CameraLivre
{
    public const float Alcance = 30f;
    public const float Margem = 0.3f;
    public const float Velocidade = 6f;
    public const float GirosPorSegundo = 90f;
    public const float GrausPorUnidade = 0.25f;

    public Vector3 Posicao { get; private set; }

    /// <summary>Heading and tilt in degrees (0, 0 looks along +Z).</summary>
    public float Yaw { get; private set; }

    public float Pitch { get; private set; }

    public Quaternion Rotacao => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * Rotations.DegreesToRadians)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, Pitch * Rotations.DegreesToRadians);

    /// <summary>Starts from a camera's pose (the chase camera's, usually).</summary>
    public void Comecar(Vector3 position, Quaternion rotation)
    {
        Posicao = position;
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        Yaw = MathF.Atan2(f.X, f.Z) / Rotations.DegreesToRadians;
        Pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) / Rotations.DegreesToRadians;
    }

    /// <summary>One frame of real time: reads the keys, the pointer and the pad, and moves as far as it may.</summary>
    public void Atualizar(Host host, float dt, Vector3 carro, Rigidbody? ignorar)
    {
        ArgumentNullException.ThrowIfNull(host);
        var keys = host.Keyboard;
        var pad = host.GetSystem<InputActions>().Pad;
        var gestures = host.GetSystem<PointerGestures>();
        float turn = GirosPorSegundo * dt;
        if (keys.IsHeld("left")) Yaw -= turn;
        if (keys.IsHeld("right")) Yaw += turn;
        if (keys.IsHeld("up")) Pitch -= turn;
        if (keys.IsHeld("down")) Pitch += turn;
        Yaw += pad.StickX * turn;
        var drag = gestures.DragDelta;
        Yaw += drag.X * GrausPorUnidade;
        Pitch += drag.Y * GrausPorUnidade;
        Pitch = Math.Clamp(Pitch, -85f, 85f);

        var rotation = Rotacao;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var left = Vector3.Transform(Vector3.UnitX, rotation);
        var move = Vector3.Zero;
        if (keys.IsHeld("w")) move += forward;
        if (keys.IsHeld("s")) move -= forward;
        if (keys.IsHeld("a")) move += left;
        if (keys.IsHeld("d")) move -= left;
        if (keys.IsHeld("r")) move += Vector3.UnitY;
        if (keys.IsHeld("f")) move -= Vector3.UnitY;
        move += forward * (pad.RightTrigger - pad.LeftTrigger);
        var step = move * (Velocidade * dt) + forward * gestures.WheelDelta;
        Posicao = Mover(Posicao, step, carro, ignorar);
    }

    /// <summary>
    /// Where a move from <paramref name="from"/> by <paramref name="step"/> may end: short of anything solid in the
    /// way (the car included), within reach of the car, and above the ground.
    /// </summary>
    public static Vector3 Mover(Vector3 from, Vector3 step, Vector3 carro, Rigidbody? ignorar)
    {
        var to = from + step;
        float length = step.Length();
        if (length > 1e-5f && Physics.Raycast(from, step / length, length + Margem, out var hit, ignorar))
            to = from + step / length * MathF.Max(hit.Distance - Margem, 0f);
        var offset = to - carro;
        if (offset.Length() > Alcance)
            to = carro + offset / offset.Length() * Alcance;
        // The ground: whatever is under the eye (a ramp, a kerb), or the ground plane.
        float floor = 0f;
        if (Physics.Raycast(to + new Vector3(0f, 2f, 0f), -Vector3.UnitY, 4f, out var below, ignorar))
            floor = MathF.Max(floor, below.Point.Y);
        if (to.Y < floor + Margem)
            to.Y = floor + Margem;
        return to;
    }
}
