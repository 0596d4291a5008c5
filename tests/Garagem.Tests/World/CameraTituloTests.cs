/*
 * Puts a CameraTitulo in an empty world, lets it orbit for nine simulated seconds, then checks its
 * distance, height, angle and gaze against its target.
 */
using System.Numerics;
using Garagem.Platform;
using Garagem.Tests.TestSupport;
using Garagem.World;

namespace Garagem.Tests.World;

public sealed class CameraTituloTests
{
    [Fact]
    public void CirclesTheTargetAtItsStartingDistanceAndHeightLookingAtIt()
    {
        using var w = TestWorld.Empty();
        CameraTitulo orbit = null!;
        var start = new Vector3(3.6f, 1.5f, 4.6f);
        w.Driver.Build(() =>
        {
            var cam = w.Object("Camera");
            cam.Transform.Position = start;
            orbit = cam.AddComponent<CameraTitulo>();
            orbit.GrausPorSegundo = 10f;
        });
        var target = orbit.Alvo;
        float radius = new Vector2(start.X - target.X, start.Z - target.Z).Length();
        // Run one frame first, so the angle is measured between two positions taken after the
        // script has started.
        w.Driver.RunFrames(1);
        var first = orbit.Transform.Position;
        w.Driver.RunFrames(540, 1f / 60f);
        var t = orbit.Transform;
        var flat = new Vector2(t.Position.X - target.X, t.Position.Z - target.Z);
        Assert.Equal(radius, flat.Length(), 3);
        Assert.Equal(start.Y, t.Position.Y, 4);
        // Nine seconds at 10°/s: about 90° round from where it began.
        var a = new Vector2(first.X - target.X, first.Z - target.Z);
        // The arccosine gives an unsigned angle from 0 to 180°, so turning either way passes.
        float turned = MathF.Acos(Vector2.Dot(a, flat) / (a.Length() * flat.Length())) * 180f / MathF.PI;
        Assert.InRange(turned, 85f, 95f);
        // A dot product of 0.9999 allows the gaze to be roughly 0.8° off.
        Assert.True(Vector3.Dot(Vector3.Normalize(target - t.Position), t.Forward) > 0.9999f, "the camera looks away from the car");
    }
}
