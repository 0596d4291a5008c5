/*
 * Checks the path from a physical key or pad button through the router, the bindings and the
 * action states, and that a bound input does not leak into scripts that read literal keys.
 * KeyWorld holds the simulated hardware: a test sets entries in Physical or PadPhysical, calls
 * Frame to feed them and advance the world, then reads Actions or Host.Keyboard. A press and its
 * release each need their own Frame. Some tests need less and use ControlBindings or KeyRouter
 * alone, while the last one drives the controls screen in the menu scene.
 */
using Garagem.CarBody;
using Garagem.Desktop.Input;
using Garagem.Driving;
using Garagem.Garage;
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Progress;
using Garagem.Settings;
using Garagem.Tests.TestSupport;
using Garagem.World;

namespace Garagem.Tests.Settings;

public sealed class ControlBindingsTests
{
    /// <summary>
    /// Key codes as the router takes them. KeyNames.IndexOf turns a code into a position in
    /// KeyNames.All, which is the index Physical uses; for letters the code equals the capital's
    /// character, so 'E' can be passed as well.
    /// </summary>
    private const int Q = 81, Z = 90, L = 76, K = 75, Up = 265, Escape = 256;

    private static int Action(string id) => ControlAction.IndexOf(id);

    /// <summary>
    /// A world where every action exists (a player's driver holds the driving scope) beside the scripts that read
    /// literal keys: the money display ("e", "t"). Physical keys and pad buttons go in through the desktop's router.
    /// </summary>
    private sealed class KeyWorld : IDisposable
    {
        public readonly TestWorld World = TestWorld.Empty();
        public readonly KeyRouter Router = new();
        public readonly KeyFeed Keys;
        public readonly PadFeed PadFeed = new();
        /// <summary>
        /// Indexed by position in KeyNames.All, not by key code; an entry stays down until the test
        /// clears it.
        /// </summary>
        public readonly bool[] Physical = new bool[KeyNames.All.Count];
        /// <summary>
        /// Indexed by the numeric value of PadButton.
        /// </summary>
        public readonly bool[] PadPhysical = new bool[PadFeed.Count];

        public KeyWorld()
        {
            Keys = new KeyFeed(Router);
            var label = World.Object("Rotulo").AddComponent<Label>();
            World.Add<Dinheiro>("Dinheiro", d => d.MoneyUI = label);
            World.Add<MotoristaJogador>("Carro");
            // The money total is static and outlives each world, so it is zeroed here; otherwise a
            // bonus earned in one test would break the zero checks of another.
            DataGame.Result = 0f;
            Frame();
        }

        public Host Host => World.Host;

        public InputActions Actions => Host.GetSystem<InputActions>();

        public ControlBindings Bindings => Host.GetSystem<SettingsHub>().Settings.Bindings;

        /// <summary>
        /// Feeds the keyboard and the pad first and steps the world last, so the scripts see this
        /// frame's input. The flags describe plain play: no text field, no menu and no capture in
        /// progress.
        /// </summary>
        public void Frame()
        {
            Keys.Feed(Host.Keyboard, Physical, typing: false, menuOpen: false, navigating: false);
            PadFeed.Read(PadPhysical);
            PadFeed.Feed(Actions.Pad, Router, Host.GetSystem<UiNavigation>(), menuOpen: false, capturing: false);
            World.Driver.Step();
        }

        public void Dispose() => World.Dispose();
    }

    public static TheoryData<string> Actions()
    {
        // One row per action id, so a failure names the action and a new action is covered without
        // touching the tests.
        var data = new TheoryData<string>();
        foreach (var a in ControlAction.All)
            data.Add(a.Id);
        return data;
    }

    // The money cheat: a key or button bound to the right indicator pressed the money display's "e" as well.
    [Theory]
    [MemberData(nameof(Actions))]
    public void No_key_or_pad_button_bound_to_an_action_reaches_another_script_key_and_taken_keys_stay_refused(string id)
    {
        using var w = new KeyWorld();
        int action = Action(id);
        var all = KeyNames.All;
        int keysTried = 0;
        for (int i = 0; i < all.Count; i++)
        {
            // TryBindKey returns null when it accepts the key and a refusal text otherwise, so
            // refused keys are skipped. Each accepted key replaces the one bound in the previous
            // round.
            string key = all[i].Name;
            // "e" and "t" are the money display's own keys: pressing them is meant to reach it.
            if (key is "e" or "t" || w.Bindings.TryBindKey(action, key) is not null)
                continue;
            keysTried++;
            w.Physical[i] = true;
            w.Frame();
            Assert.True(w.Actions.Pressed(action), $"{key} bound to {id} does not press it");
            for (int other = 0; other < ControlAction.All.Length; other++)
                Assert.True(other == action || !w.Actions.Held(other), $"{key} bound to {id} also holds {ControlAction.All[other].Id}");
            Assert.False(w.Host.Keyboard.IsHeld("e") || w.Host.Keyboard.IsHeld("t"), $"{key} bound to {id} pressed a developer key");
            // The key must be seen released before the next round, because Pressed is true only on
            // the frame an action goes down; an action still held would fail the next check.
            w.Physical[i] = false;
            w.Frame();
        }
        // Keeps the loop from passing emptily: if nearly every key were refused, the assertions
        // inside it would hardly run.
        Assert.True(keysTried > 30, $"only {keysTried} keys could be bound to {id}");

        // Walks the enum by value, so it relies on the bindable buttons lying between A and
        // RightStick.
        for (var button = PadButton.A; button <= PadButton.RightStick; button++)
        {
            if (w.Bindings.TryBindPad(action, button) is not null)
                continue;
            // The triggers are pedals: the frontend gives their travel, not their button.
            if (button is PadButton.LeftTrigger or PadButton.RightTrigger)
                w.Actions.Pad.SetHeld(button, true);
            w.PadPhysical[(int)button] = true;
            w.Frame();
            Assert.True(w.Actions.Pressed(action), $"{button} bound to {id} does not press it");
            foreach (var name in new[] { "e", "t", "q", "s", "l" })
                Assert.False(w.Host.Keyboard.IsHeld(name), $"{button} bound to {id} pressed the key {name}");
            w.PadPhysical[(int)button] = false;
            // Undoes the trigger state that was set by hand above, so the Frame that follows sees
            // the action released.
            w.Actions.Pad.SetHeld(button, false);
            w.Frame();
        }
        // Checked after all keys and buttons: the display adds its bonus to this total, so zero
        // means no bound press reached it.
        Assert.Equal(0f, DataGame.Result);

        // Back to the defaults: every other action's key and button are refused, naming their action, and nothing moves.
        w.Bindings.ResetToDefaults();
        for (int other = 0; other < ControlAction.All.Length; other++)
        {
            if (other == action)
                continue;
            var taken = ControlAction.All[other];
            // Contains fails on null too, so this proves both that the key was refused and that
            // the message names the action holding it.
            Assert.Contains(taken.Label, w.Bindings.TryBindKey(action, taken.DefaultKey));
            // An action without a default button has nothing that could be refused.
            if (taken.DefaultPad != PadButton.None)
                Assert.Contains(taken.Label, w.Bindings.TryBindPad(action, taken.DefaultPad));
            Assert.Equal(taken.DefaultKey, w.Bindings.KeyOf(other));
        }
        Assert.Equal(ControlAction.All[action].DefaultKey, w.Bindings.KeyOf(action));
    }

    [Fact]
    public void The_design_keys_keep_their_meaning_on_the_default_keyboard_and_the_money_keys_are_never_actions()
    {
        using var w = new KeyWorld();
        w.Physical[KeyNames.IndexOf('E')] = true;
        w.Frame();
        // Physical E: the right indicator (in a driving scope) and the money display's key, as the design has it.
        Assert.True(w.Actions.Pressed(ControlAction.SetaDireita));
        Assert.Equal(Dinheiro.DeveloperBonus, DataGame.Result);
        w.Physical[KeyNames.IndexOf('E')] = false;
        w.Frame();
        foreach (var a in ControlAction.All)
            Assert.False(a.DefaultKey is "t", $"{a.Id} is on the money display's T");
        // ActionForKey gives -1 for a key that no action uses.
        Assert.All(ControlBindings.ReservedKeys, k => Assert.Equal(-1, w.Bindings.ActionForKey(k)));
    }

    [Theory]
    [InlineData("seta.esquerda", "l", "já é de \"Faróis\"")]
    [InlineData("seta.esquerda", "escape", "é dos menus")]
    [InlineData("farois", "up", "é dos menus")]
    [InlineData("buzina", "f12", "é dos menus")]
    [InlineData("farois", "", "Nenhuma tecla")]
    public void A_key_in_use_or_kept_for_the_menus_is_refused_and_the_binding_stays(string action, string key, string why)
    {
        // Fresh bindings carry the defaults, so no world is needed. For example, "l" already
        // belongs to the headlights, so the left indicator must refuse it and keep its own key; an
        // empty name is refused as well.
        var b = new ControlBindings();
        string before = b.KeyOf(Action(action));
        Assert.Contains(why, b.TryBindKey(Action(action), key));
        Assert.Equal(before, b.KeyOf(Action(action)));
    }

    [Fact]
    public void A_rebound_action_moves_to_its_new_key_and_the_old_key_is_only_a_key()
    {
        using var w = new KeyWorld();
        Assert.Null(w.Bindings.TryBindKey(ControlAction.SetaEsquerda, "z"));
        w.Physical[KeyNames.IndexOf(Z)] = true;
        w.Frame();
        Assert.True(w.Actions.Pressed(ControlAction.SetaEsquerda));
        Assert.True(w.Host.Keyboard.IsHeld("z"));
        w.Physical[KeyNames.IndexOf(Z)] = false;
        // Z goes up and Q goes down in the same frame, so the action can only still be held if Q
        // kept its old meaning.
        w.Physical[KeyNames.IndexOf(Q)] = true;
        w.Frame();
        Assert.False(w.Actions.Held(ControlAction.SetaEsquerda));
        Assert.True(w.Host.Keyboard.IsHeld("q"));
    }

    [Fact]
    public void Driving_actions_do_nothing_where_no_one_drives()
    {
        using var w = new KeyWorld();
        Assert.Null(w.Bindings.TryBindKey(ControlAction.SetaDireita, "k"));
        w.Host.FindScript<MotoristaJogador>()!.Enabled = false;
        // This frame lets the disabled driver give up the driving scope before K goes down.
        w.Frame();
        w.Physical[KeyNames.IndexOf(K)] = true;
        w.Frame();
        Assert.False(w.Actions.Held(ControlAction.SetaDireita));
        // The key itself still arrives under its own name; only the action bound to it stays
        // silent.
        Assert.True(w.Host.Keyboard.IsHeld("k"));
        Assert.Equal(0f, DataGame.Result);
    }

    [Fact]
    public void An_open_menu_holds_every_key_back_but_the_global_ones_and_releases_what_the_game_already_held()
    {
        var router = new KeyRouter();
        // Down returns the name to pass on to the game, or null when the key is held back. Up is
        // pressed before the menu opens, so its release must still be reported, or the game would
        // see it held for good.
        Assert.Equal("up", router.Down(Up, false));
        Assert.Null(router.Down(Q, false, menuOpen: true));
        Assert.Equal("escape", router.Down(Escape, false, menuOpen: true));
        Assert.Equal("up", router.Up(Up));
    }

    [Fact]
    public void A_key_and_a_pad_button_on_one_action_hold_it_until_both_let_go()
    {
        using var w = new KeyWorld();
        w.Physical[KeyNames.IndexOf(Q)] = true;
        w.Frame();
        w.PadPhysical[(int)PadButton.LeftBumper] = true;
        w.Frame();
        Assert.True(w.Actions.Held(ControlAction.SetaEsquerda));
        // The bumper joins an action that Q already holds, so it counts as held but not as newly
        // pressed. Letting go of Q changes nothing until the bumper is released too.
        Assert.False(w.Actions.Pressed(ControlAction.SetaEsquerda));
        w.Physical[KeyNames.IndexOf(Q)] = false;
        w.Frame();
        Assert.True(w.Actions.Held(ControlAction.SetaEsquerda));
        w.PadPhysical[(int)PadButton.LeftBumper] = false;
        w.Frame();
        Assert.False(w.Actions.Held(ControlAction.SetaEsquerda));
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
        // The button's name is "Tecla" followed by the action id; Single throws if none or several
        // match.
        var keyButton = panel.GetComponentsInChildren<Button>().Single(x => x.Owner.Name == "Teclaseta.esquerda");
        Assert.True(world.Driver.Click(keyButton));
        Assert.Equal(ControlAction.SetaEsquerda, hub.CapturingAction);
        world.Driver.Step();
        Assert.Equal("…", keyButton.Caption);

        // "e" is the right indicator's default key, so the capture fails, the message names that
        // action and the screen goes on waiting for another key.
        Assert.False(hub.CaptureKey("e"));
        world.Driver.Step();
        var message = panel.GetComponentsInChildren<Label>().Single(x => x.Owner.Name == "Mensagem");
        Assert.Contains("Seta direita", message.Text);
        Assert.Equal(ControlAction.SetaEsquerda, hub.CapturingAction);

        Assert.True(hub.CaptureKey("z"));
        // The caption follows the binding only when the world steps, so each check of the text
        // comes after a Step.
        world.Driver.Step();
        Assert.Equal("Z", keyButton.Caption);
        Assert.Equal(-1, hub.CapturingAction);

        // Esc while waiting cancels the wait, and only then leaves the screen.
        Assert.True(world.Driver.Click(keyButton));
        // The first Escape only ends the capture, leaving the panel open and "z" bound; the second
        // one closes the panel.
        world.Driver.Press("escape");
        Assert.Equal(-1, hub.CapturingAction);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("z", hub.Settings.Bindings.KeyOf(ControlAction.SetaEsquerda));
        world.Driver.Press("escape");
        Assert.False(panel.ActiveSelf);
    }
}
