/*
 * Runs the driving scene and checks how its camera answers pointer drags and the wheel, first in
 * the chase view and then in the orbit. Gestures are queued on PointerGestures and take effect in
 * the next Step, so readings of the eye are taken after a step. xUnit builds a new instance for
 * each test, which gives it its own world, and Dispose closes it.
 */
using System.Numerics;
using Garagem.Driving;
using Garagem.Platform.Ui;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Driving;

public sealed class DriveCameraTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Game(GameScenes.Drive);

    public void Dispose() => _world.Dispose();

    private Vector3 CarPosition => _world.Host.FindWithTag(DriveScene.PlayerTag).Single().Transform.Position;

    private Vector3 Eye => _world.Host.FindScript<CameraCarro>()!.Transform.Position;

    // Horizontal angle of the eye round the car, degrees, the way the orbit counts it (0 behind +Z).
    private float EyeAngle
    {
        get
        {
            var d = Eye - CarPosition;
            return MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        }
    }

    private float EyeDistance
    {
        get
        {
            var d = Eye - CarPosition;
            d.Y = 0f;
            return d.Length();
        }
    }

    [Fact]
    public void Parked_a_drag_turns_and_raises_the_orbit_and_the_wheel_brings_it_in_but_not_while_driving()
    {
        _world.Driver.RunFrames(3);
        var gestures = _world.Host.GetSystem<PointerGestures>();
        var camera = _world.Host.FindScript<CameraCarro>()!;

        // Chase camera: a drag is nobody's.
        var chaseEye = Eye;
        gestures.AddDrag(new Vector2(200f, 0f));
        _world.Driver.Step();
        Assert.True(Vector3.Distance(chaseEye, Eye) < 0.05f, $"the chase camera moved from {chaseEye} to {Eye}");

        _world.Driver.Press("c");
        _world.Driver.Press("c");
        Assert.Equal(CameraCarro.Modo.Orbita, camera.ModoAtual);
        // One step in the new mode puts the eye on the orbit before the starting values are read.
        _world.Driver.Step();
        float angle = EyeAngle, height = Eye.Y, distance = EyeDistance;

        gestures.AddDrag(new Vector2(100f, 50f));
        _world.Driver.Step();
        // 100 units at 0.3° each, less one frame's slow automatic turn, which a drag holds back.
        float turned = Wrap(EyeAngle - angle);
        Assert.InRange(turned, -30.5f, -29.5f);
        Assert.True(Eye.Y > height + 0.9f, $"eye at {Eye.Y:F2} m, was {height:F2} m");

        gestures.AddWheel(3f);
        _world.Driver.Step();
        // Three notches at a tenth nearer each: 0.9 × 0.9 × 0.9 = 0.729. The distance was read
        // before the drag, so raising the eye must not change it noticeably.
        Assert.Equal(distance * 0.729f, EyeDistance, 1);
    }

    /// <summary>
    /// Brings a difference of angles into -180 up to 180, so crossing the seam does not look like a
    /// full turn: -350 becomes 190 - 180 = 10. Inputs must not go below -540, because % keeps the
    /// sign.
    /// </summary>
    private static float Wrap(float degrees) => (degrees + 540f) % 360f - 180f;
}
