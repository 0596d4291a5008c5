using System.Numerics;
using Garagem.Platform;
using Garagem.Platform.Ui;

namespace Garagem.CarBody;

/// <summary>
/// A hinged panel (hood, door, trunk lid) opened and shut by an on-screen button found by name. Every frame the
/// panel turns a step towards its open or shut rotation, so it swings and settles.
/// </summary>
public abstract class OpeningPanel : Script
{
    private const float DegreesToRadians = 0.017453292f;

    /// <summary>Local rotation while open, Euler angles in degrees.</summary>
    public Vector3 RotacIncial;

    /// <summary>Local rotation while shut, Euler angles in degrees.</summary>
    public Vector3 RotacFinal;

    /// <summary>The moving part, turning about its own pivot.</summary>
    public SceneObject PortaMalas = null!;

    private SceneObject? myButton;
    private bool isOpened;

    /// <summary>Exact name of the object that carries this panel's button.</summary>
    protected abstract string ButtonName { get; }

    /// <summary>True while the panel is opening or open.</summary>
    public bool Aberta => isOpened;

    /// <summary>How far the panel stands open, 0 shut to 1 fully open, from its actual angle (it swings).</summary>
    public float Abertura
    {
        get
        {
            var shut = Euler(RotacFinal);
            float total = Angle(shut, Euler(RotacIncial));
            if (total < 1e-4f || PortaMalas is null)
                return isOpened ? 1f : 0f;
            return Math.Clamp(Angle(PortaMalas.Transform.LocalRotation, shut) / total, 0f, 1f);
        }
    }

    private static System.Numerics.Quaternion Euler(Vector3 e) =>
        Rotations.EulerRadians(e.X * DegreesToRadians, e.Y * DegreesToRadians, e.Z * DegreesToRadians);

    private static float Angle(System.Numerics.Quaternion a, System.Numerics.Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(System.Numerics.Quaternion.Dot(a, b)), 0f, 1f));

    /// <summary>Opens a shut panel and shuts an open one; a press during a swing reverses it.</summary>
    public void AbrirFecharPortaMalas() => isOpened = !isOpened;

    protected override void OnFirstFrame()
    {
        if (myButton is null || myButton.IsDestroyed)
            myButton = SceneObject.Find(ButtonName);
        // Without its button the panel still settles shut; say which name was missing instead of a bare null error.
        if (myButton?.GetComponent<Button>() is not { } button)
        {
            Log.Error("Botão da peça não encontrado: " + ButtonName);
            return;
        }
        button.OnClick.AddListener(AbrirFecharPortaMalas);
    }

    protected override void OnFrame()
    {
        var t = PortaMalas.Transform;
        var current = t.LocalRotation;
        var e = isOpened ? RotacIncial : RotacFinal;
        var target = Rotations.EulerRadians(e.X * DegreesToRadians, e.Y * DegreesToRadians, e.Z * DegreesToRadians);
        t.LocalRotation = Rotations.Nlerp(current, target, Clock.DeltaSeconds);
    }
}
