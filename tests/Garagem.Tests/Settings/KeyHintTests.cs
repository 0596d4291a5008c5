using Garagem.Platform.Ui;
using Garagem.Scenes;
using Garagem.Settings;
using Garagem.Tests.TestSupport;
using Garagem.World;

namespace Garagem.Tests.Settings;

/// <summary>The driving scene's key hints show the keys the player bound, not the defaults written in the scene.</summary>
public sealed class KeyHintTests
{
    private const string DriveCarBodyHint = Garagem.Scenes.DriveCarBody.LampKeysHint;

    public static TheoryData<string, string> Models => new()
    {
        { DriveScene.DriveKeysHint, "W A S D dirigem   Espaço freio de mão   R desvira   C câmera" },
        { DriveCarBodyHint, "L faróis   S freio   Q E setas" },
        { "{x} e {farois}", "{x} e L" },        // not an action: left as written
        { "aberto {farois", "aberto {farois" },           // no closing brace
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void With_the_default_bindings_a_hint_reads_as_before(string model, string expected)
    {
        Assert.Equal(expected, DicaDeTeclas.Fill(model, new ControlBindings()));
    }

    [Fact]
    public void Rebinding_a_key_on_the_controls_screen_changes_the_hints_on_the_next_frame()
    {
        using var world = TestWorld.Game(GameScenes.Drive);
        var host = world.Host;
        string Hint(string model) => host.FindScripts<DicaDeTeclas>().Single(h => h.Modelo == model).Texto!.Text;
        Assert.Equal("L faróis   S freio   Q E setas", Hint(DriveCarBodyHint));

        var hub = host.GetSystem<SettingsHub>();
        hub.BeginCapture(ControlAction.Farois, pad: false);
        Assert.True(hub.CaptureKey("f"));
        hub.BeginCapture(ControlAction.FreioDeMao, pad: false);
        Assert.True(hub.CaptureKey("right shift"));
        world.Driver.Step();

        Assert.Equal("F faróis   S freio   Q E setas", Hint(DriveCarBodyHint));
        Assert.Equal("W A S D dirigem   Shift dir. freio de mão   R desvira   C câmera", Hint(DriveScene.DriveKeysHint));
    }
}
