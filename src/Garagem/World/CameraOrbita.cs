using System.Numerics;
using Garagem.Platform;
using Garagem.Platform.Ui;

namespace Garagem.World;

/// <summary>
/// Keeps the camera on a target, orbiting it slowly; a drag off the buttons or the arrow keys turn and raise the view,
/// the mouse wheel moves it in and out.
/// </summary>
public sealed class CameraOrbita : Script
{
    /// <summary>Tag of the object to follow when <see cref="Alvo"/> is not set.</summary>
    public string TagAlvo = "Player";
    public Transform? Alvo;
    public float Distancia = 7f;
    public float Altura = 2.2f;
    public float AnguloGraus = 35f;

    /// <summary>Automatic orbit in degrees per second (0 to hold still).</summary>
    public float GiroAutomatico = 8f;

    public float VelocidadeTeclas = 90f;
    public Vector3 DeslocamentoAlvo = new(0f, 0.8f, 0f);

    /// <summary>Degrees turned per canvas unit dragged sideways.</summary>
    public float GrausPorUnidade = 0.3f;

    /// <summary>Metres the eye rises per canvas unit dragged down.</summary>
    public float AlturaPorUnidade = 0.02f;

    public float DistanciaMinima = 3.5f;
    public float DistanciaMaxima = 16f;

    protected override void OnFrame()
    {
        if (Alvo is null || Alvo.Owner.IsDestroyed)
        {
            var found = SceneObject.FindWithTag(TagAlvo);
            Alvo = found.Length > 0 ? found[0].Transform : null;
            if (Alvo is null)
                return;
        }
        float dt = Clock.DeltaSeconds;
        bool turning = false;
        if (Keys.Held("left"))
        {
            AnguloGraus -= VelocidadeTeclas * dt;
            turning = true;
        }
        if (Keys.Held("right"))
        {
            AnguloGraus += VelocidadeTeclas * dt;
            turning = true;
        }
        if (Keys.Held("up"))
            Altura = MathF.Min(Altura + 2f * dt, 8f);
        if (Keys.Held("down"))
            Altura = MathF.Max(Altura - 2f * dt, 0.4f);
        var gestures = Owner.Host.GetSystem<PointerGestures>();
        var drag = gestures.DragDelta;
        if (drag != Vector2.Zero)
        {
            // The same feel as the showroom: drag right and the camera goes round to the left of the car.
            AnguloGraus -= drag.X * GrausPorUnidade;
            Altura = Math.Clamp(Altura + drag.Y * AlturaPorUnidade, 0.4f, 8f);
            turning = true;
        }
        if (gestures.WheelDelta != 0f)
            Distancia = Math.Clamp(Distancia * MathF.Pow(0.9f, gestures.WheelDelta), DistanciaMinima, DistanciaMaxima);
        if (!turning)
            AnguloGraus += GiroAutomatico * dt;

        // Where the target is drawn this frame, so the orbit does not judder with the physics steps.
        var target = Alvo.DrawnPosition + DeslocamentoAlvo;
        float a = AnguloGraus * Rotations.DegreesToRadians;
        var eye = target + new Vector3(MathF.Sin(a) * Distancia, Altura, MathF.Cos(a) * Distancia);
        Transform.Position = eye;
        Transform.Rotation = LookRotation(target - eye);
    }

    /// <summary>Rotation that turns +Z towards the direction, keeping +Y up.</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-8f)
            return Quaternion.Identity;
        var d = Vector3.Normalize(direction);
        float yaw = MathF.Atan2(d.X, d.Z);
        float pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch));
    }
}
