/*
 * Checks that key bindings, the key router and the controls screen agree on which script name a
 * physical key stands for. Most tests use ControlBindings and KeyRouter directly: they feed key
 * codes to Down and Up and compare the name that comes back, where null means nothing is
 * delivered. The last test runs the menu scene and goes through SettingsHub: a click starts the
 * wait for a key, CaptureKey answers it, and the captions follow on the next frame.
 */
using Garagem.Desktop.Input;
using Garagem.Settings;
using Garagem.Tests.TestSupport;
using Garagem.World;

namespace Garagem.Tests.Settings;

public sealed class ControlBindingsTests
{
    /// <summary>
    /// The router takes these numeric codes while bindings take key names, so a test that binds "z"
    /// must press Z for both sides to mean the same key.
    /// </summary>
    private const int Q = 81, Z = 90, L = 76, T = 84, Up = 265, Escape = 256;

    private static int Action(string name) => ControlAction.IndexOf(name);

    /// <summary>
    /// The third row uses a key the game also listens to, since Up delivers "up" by default, yet
    /// the refusal still gives the menus as the reason.
    /// </summary>
    [Theory]
    [InlineData("q", "l", "já é de \"Faróis\"")]
    [InlineData("q", "escape", "é dos menus")]
    [InlineData("l", "up", "é dos menus")]
    public void A_key_in_use_or_kept_for_the_menus_is_refused_and_the_binding_stays(string action, string key, string why)
    {
        var b = new ControlBindings();
        string? refusal = b.TryBindKey(Action(action), key);
        Assert.Contains(why, refusal);
        // By default these actions sit on the key of the same name, so reading the action's own
        // name back proves the refused call changed nothing.
        Assert.Equal(action, b.KeyOf(Action(action)));
    }

    [Fact]
    public void A_rebound_key_delivers_the_scripts_name_and_the_old_key_goes_quiet()
    {
        var b = new ControlBindings();
        Assert.Null(b.TryBindKey(Action("q"), "z"));
        var router = new KeyRouter { Bindings = b };
        Assert.Equal("q", router.Down(Z, textFieldFocused: false));
        Assert.Null(router.Down(Q, textFieldFocused: false));
        Assert.Equal("t", router.Down(T, textFieldFocused: false));
        Assert.Equal("q", router.Up(Z));
        Assert.Null(router.Up(Q));
    }

    [Fact]
    public void A_key_held_while_the_binding_changes_is_released_under_the_name_it_went_down_with()
    {
        var b = new ControlBindings();
        var router = new KeyRouter { Bindings = b };
        Assert.Equal("l", router.Down(L, false));
        Assert.Null(b.TryBindKey(Action("l"), "z"));
        // L is bound to nothing by now. The release is answered from what Down recorded, otherwise
        // the game would keep "l" held for good.
        Assert.Equal("l", router.Up(L));
    }

    [Fact]
    public void An_open_menu_holds_every_key_back_but_releases_what_the_game_already_held()
    {
        var router = new KeyRouter { Bindings = new ControlBindings() };
        Assert.Equal("up", router.Down(Up, false));
        Assert.Null(router.Down(Q, false, menuOpen: true));
        Assert.Null(router.Down(Escape, false, menuOpen: true));
        Assert.Equal("up", router.Up(Up));
    }

    [Fact]
    public void A_key_and_a_pad_button_on_one_name_press_once_and_release_with_the_last()
    {
        var router = new KeyRouter { Bindings = new ControlBindings() };
        Assert.Equal("q", router.Down(Q, false));
        // The bumper also stands for "q", which Q already holds, so this second press is silent.
        // Letting go of Q is silent too, because the bumper still holds the name; only the last
        // release delivers it.
        Assert.Null(router.PadDown(PadButton.LeftBumper, menuOpen: false));
        Assert.Null(router.Up(Q));
        Assert.Equal("q", router.PadUp(PadButton.LeftBumper));
        Assert.Null(router.PadDown(PadButton.A, menuOpen: false));
    }

    [Fact]
    public void The_controls_screen_waits_for_a_key_shows_a_refusal_and_takes_the_next_good_one()
    {
        using var world = TestWorld.Game(Garagem.Scenes.GameScenes.Menu);
        world.Driver.RunFrames(2);
        var menus = world.Host.FindScript<MenuDePausa>()!;
        menus.AbrirControles();
        world.Driver.Step();
        var hub = world.Host.GetSystem<SettingsHub>();
        var panel = menus.PainelControles!;
        var keyButton = panel.GetComponentsInChildren<Garagem.Platform.Ui.Button>().Single(x => x.Owner.Name == "Teclaq");
        Assert.True(world.Driver.Click(keyButton));
        Assert.Equal(Action("q"), hub.CapturingAction);
        world.Driver.Step();
        Assert.Equal("…", keyButton.Caption);

        // The key "e" belongs to another action, so it is turned down, but the wait goes on and
        // the next key can still answer it.
        Assert.False(hub.CaptureKey("e"));
        world.Driver.Step();
        var message = panel.GetComponentsInChildren<Garagem.Platform.Ui.Label>().Single(x => x.Owner.Name == "Mensagem");
        Assert.Contains("Seta direita", message.Text);
        Assert.Equal(Action("q"), hub.CapturingAction);

        Assert.True(hub.CaptureKey("z"));
        world.Driver.Step();
        Assert.Equal("Z", keyButton.Caption);
        Assert.Equal(-1, hub.CapturingAction);

        // Esc while waiting cancels the wait, and only then leaves the screen.
        Assert.True(world.Driver.Click(keyButton));
        world.Host.GetSystem<Garagem.Platform.Ui.UiNavigation>().Send(Garagem.Platform.Ui.NavCommand.Back);
        world.Driver.Step();
        Assert.Equal(-1, hub.CapturingAction);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("z", hub.Settings.Bindings.KeyOf(Action("q")));
    }
}
