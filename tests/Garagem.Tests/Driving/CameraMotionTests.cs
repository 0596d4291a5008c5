using Garagem.Driving;
using Garagem.Platform.Rendering;
using Garagem.Scenes;
using Garagem.Settings;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Driving;

/// <summary>The chase camera widens with speed and shakes on impacts, unless "Movimento da câmera" is off.</summary>
public sealed class CameraMotionTests
{
    // Full throttle straight out of the spawn runs up the avenue, over the bridge and across the ring into the fence.
    private static (float BaseFov, float WidestFov, float MostShake, int Impacts) DriveIntoTheFence(bool motion)
    {
        using var world = TestWorld.Game(GameScenes.Drive);
        world.Host.GetSystem<SettingsHub>().Settings.MovimentoCamera = motion;
        world.Driver.RunFrames(5);
        var cam = world.Host.FindScript<CameraCarro>()!;
        float baseFov = cam.Owner.GetComponent<Camera>()!.FieldOfViewDegrees;
        var fx = world.Host.FindWithTag(DriveScene.PlayerTag)[0].GetComponent<EfeitosCarro>()!;
        world.Driver.Hold("w");
        float widest = 0f, shake = 0f;
        for (int i = 0; i < 3600; i++)
        {
            world.Driver.Step(1f / 60f);
            widest = MathF.Max(widest, cam.Owner.GetComponent<Camera>()!.FieldOfViewDegrees);
            shake = MathF.Max(shake, cam.Tremor);
        }
        return (baseFov, widest, shake, fx.Impactos);
    }

    [Fact]
    public void Speed_widens_the_view_and_a_crash_shakes_it_and_the_setting_turns_both_off()
    {
        var on = DriveIntoTheFence(true);
        Assert.True(on.Impacts > 0, "never hit anything");
        Assert.InRange(on.WidestFov - on.BaseFov, 1f, CameraCarro.SpeedWidening);
        Assert.True(on.MostShake > 0.1f, $"shake {on.MostShake:F2}");

        var off = DriveIntoTheFence(false);
        Assert.True(off.Impacts > 0);
        Assert.Equal(off.BaseFov, off.WidestFov);
        Assert.Equal(0f, off.MostShake);
    }
}
