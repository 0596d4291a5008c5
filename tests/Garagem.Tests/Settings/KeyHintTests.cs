/*
 * Checks that on-screen hints and the reset button name the keys currently bound.
 * DicaDeTeclas.Fill replaces each action id in braces with the display name of its key, and the
 * first test calls it directly with default bindings. The other two run the driving scene, rebind
 * through SettingsHub as the controls screen does, step once and read the text again.
 */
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

    /// <summary>
    /// Each row pairs a template with its filled text. In "{x} e {farois}" only the second name is
    /// an action, so the result is "{x} e L"; unknown names and unclosed braces pass through
    /// unchanged.
    /// </summary>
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
        // Finds the hint by its template, which stays the same while the displayed text changes,
        // so the same call works before and after rebinding.
        string Hint(string model) => host.FindScripts<DicaDeTeclas>().Single(h => h.Modelo == model).Texto!.Text;
        Assert.Equal("L faróis   S freio   Q E setas", Hint(DriveCarBodyHint));

        var hub = host.GetSystem<SettingsHub>();
        // BeginCapture chooses the action and CaptureKey supplies its key, so they go in pairs.
        // The hint shows a display name, not the stored one: "right shift" appears as "Shift
        // dir.".
        hub.BeginCapture(ControlAction.Farois, pad: false);
        Assert.True(hub.CaptureKey("f"));
        hub.BeginCapture(ControlAction.FreioDeMao, pad: false);
        Assert.True(hub.CaptureKey("right shift"));
        world.Driver.Step();

        Assert.Equal("F faróis   S freio   Q E setas", Hint(DriveCarBodyHint));
        Assert.Equal("W A S D dirigem   Shift dir. freio de mão   R desvira   C câmera", Hint(DriveScene.DriveKeysHint));
    }

    // The reset button kept "(R)" after the reset moved to another key, and its count floated beside it.
    [Fact]
    public void The_reset_button_names_the_bound_key_and_carries_its_count_inside_its_plate()
    {
        using var world = TestWorld.Game(GameScenes.Drive);
        var host = world.Host;
        var count = host.FindScript<Contagem>()!;
        // The button is hidden at first and shows up only after some driving time, so the test
        // runs the world until it is active and fails if the limit is reached.
        Assert.True(world.Driver.RunUntil(() => count.Botao.ActiveSelf, 400, 0.02f));
        world.Driver.Step();
        var button = count.Botao.GetComponent<Button>()!;
        Assert.Equal("Desvirar carro (R)", button.Caption);

        var hub = host.GetSystem<SettingsHub>();
        hub.BeginCapture(ControlAction.Desvirar, pad: false);
        Assert.True(hub.CaptureKey("f"));
        world.Driver.Step();
        Assert.Equal("Desvirar carro (F)", button.Caption);

        var canvas = host.Ui.CanvasSize;
        var plate = button.ComputeRect(canvas);
        var text = count.TextoContador.ComputeRect(canvas);
        Assert.Equal("1,0", count.TextoContador.Text);
        // All four edges are compared in canvas units, and touching an edge still counts as
        // inside.
        Assert.True(text.X >= plate.X && text.Right <= plate.Right && text.Y >= plate.Y && text.Bottom <= plate.Bottom,
            $"the count at {text} is outside the button's plate {plate}");
    }
}
