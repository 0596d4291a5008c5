using System.Numerics;
using Garagem.Platform;

namespace Garagem.World;

/// <summary>Keeps the camera on a target, orbiting it slowly; the arrow keys turn and tilt the view.</summary>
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
        if (!turning)
            AnguloGraus += GiroAutomatico * dt;

        var target = Alvo.Position + DeslocamentoAlvo;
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
