/*
 * Checks that the menus of MenuDePausa and the game clock change together. In the driving scene
 * Back opens the pause panel and stops fixed steps and game time; Continuar, a second Back or a
 * scene load starts them again. In the menu scene the same command opens the question before
 * quitting and leaves the clock running. The tests send a command or click a button, run frames,
 * and read the panels, the clock and the focus.
 */
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;
using Garagem.World;

namespace Garagem.Tests.Settings;

public sealed class PauseMenuTests : IDisposable
{
    private TestWorld _world = TestWorld.Game(GameScenes.Drive);

    public void Dispose() => _world.Dispose();

    private Host Host => _world.Host;

    private UiNavigation Nav => Host.GetSystem<UiNavigation>();

    /// <summary>
    /// Searches the host on each use instead of keeping the result, which lets the scene-load test
    /// compare the menu found before the load with the one found after it.
    /// </summary>
    private MenuDePausa Menu => Host.FindScript<MenuDePausa>()!;

    private void Send(NavCommand c)
    {
        Nav.Send(c);
        _world.Driver.Step();
    }

    private Button ButtonIn(SceneObject panel, string name) =>
        panel.GetComponentsInChildren<Button>().Single(b => b.Owner.Name == name);

    [Fact]
    public void Escape_pauses_the_drive_no_fixed_steps_no_frame_time_no_game_time_and_continuar_resumes()
    {
        _world.Driver.RunFrames(5);
        var probe = _world.Add<ClockProbe>("Sonda");
        _world.Driver.RunFrames(3);
        // Shows that fixed steps do run before the pause; without it, the unchanged count later
        // could simply mean the probe never ran.
        Assert.True(probe.FixedSteps > 0);

        Send(NavCommand.Back);
        Assert.True(Menu.PainelPausa!.ActiveSelf);
        Assert.True(Host.Clock.Paused);
        int fixedBefore = probe.FixedSteps;
        double gameBefore = Host.Clock.GameSeconds;
        _world.Driver.RunFrames(30);
        Assert.Equal(fixedBefore, probe.FixedSteps);
        Assert.Equal(gameBefore, Host.Clock.GameSeconds);
        // Scripts still get their frame updates while paused, but with zero delta. The probe had
        // stored earlier deltas, so reading 0 shows its update ran during the pause. Real frame
        // time goes on.
        Assert.Equal(0f, probe.LastDelta);
        Assert.True(Host.Clock.RealFrameSeconds > 0f);

        // The menu still works while paused: the focus starts on Continuar and Enter presses it.
        Assert.Equal("Continuar", Nav.Focused?.Owner.Name);
        Send(NavCommand.Accept);
        Assert.False(Menu.PainelPausa.ActiveSelf);
        Assert.False(Host.Clock.Paused);
        _world.Driver.RunFrames(3);
        Assert.True(probe.FixedSteps > fixedBefore);
        Assert.True(probe.LastDelta > 0f);
    }

    [Fact]
    public void While_paused_the_menu_holds_the_keys_and_escape_again_resumes()
    {
        _world.Driver.RunFrames(3);
        Send(NavCommand.Back);
        Assert.True(Nav.Captures);
        Send(NavCommand.Back);
        Assert.False(Menu.PainelPausa!.ActiveSelf);
        Assert.False(Host.Clock.Paused);
        Assert.False(Nav.Captures);
    }

    [Fact]
    public void From_the_pause_menu_settings_go_back_to_it_and_stay_paused()
    {
        _world.Driver.RunFrames(3);
        Send(NavCommand.Back);
        Assert.True(_world.Driver.Click(ButtonIn(Menu.PainelPausa!, "Configuracoes")));
        Assert.True(Menu.PainelConfiguracoes!.ActiveSelf);
        Assert.False(Menu.PainelPausa!.ActiveSelf);
        // Moving from one panel to another must not let the clock run, even for the time spent in
        // the settings.
        Assert.True(Host.Clock.Paused);
        // Esc in a screen goes back one step only.
        Send(NavCommand.Back);
        Assert.False(Menu.PainelConfiguracoes.ActiveSelf);
        Assert.True(Menu.PainelPausa.ActiveSelf);
        Assert.True(Host.Clock.Paused);
    }

    [Fact]
    public void Menu_principal_unpauses_and_loads_the_menu_where_escape_asks_before_quitting()
    {
        _world.Driver.RunFrames(3);
        Send(NavCommand.Back);
        Assert.True(_world.Driver.Click(ButtonIn(Menu.PainelPausa!, "MenuPrincipal")));
        // The load is waited for, not assumed to be done after the click; the next check fails if
        // the wait ran out first.
        _world.Driver.RunUntil(() => Host.Scenes.ActiveScene == GameScenes.Menu, 10);
        Assert.Equal(GameScenes.Menu, Host.Scenes.ActiveScene);
        Assert.False(Host.Clock.Paused);

        Send(NavCommand.Back);
        Assert.True(Menu.PainelSair!.ActiveSelf);
        Assert.False(Host.Clock.Paused);
        // The safe answer has the focus: a stray Enter does not quit.
        Assert.Equal("Nao", Nav.Focused?.Owner.Name);
        // Back on the question counts as a no: the panel closes and no quit is requested.
        Send(NavCommand.Back);
        Assert.False(Menu.PainelSair.ActiveSelf);
        Assert.False(Host.QuitRequested);

        // The question is opened again and starts on "Nao", so it takes a deliberate move to "Sim"
        // before Accept requests the quit.
        Send(NavCommand.Back);
        Send(NavCommand.Right);
        Assert.Equal("Sim", Nav.Focused?.Owner.Name);
        Send(NavCommand.Accept);
        Assert.True(Host.QuitRequested);
    }

    [Fact]
    public void The_menus_survive_scene_loads_and_a_load_closes_them()
    {
        var menu = Menu;
        _world.Driver.RunFrames(3);
        Send(NavCommand.Back);
        // Loads the scene directly while paused, without a menu button, so closing the panel and
        // restarting the clock must come from the load itself.
        Host.Scenes.Load(GameScenes.Showroom);
        _world.Driver.Step();
        Assert.Same(menu, Menu);
        Assert.False(menu.PainelPausa!.ActiveSelf);
        Assert.False(Host.Clock.Paused);
        // The menu is carried over, and loading a scene must not add a second one beside it.
        Assert.Single(Host.FindScripts<MenuDePausa>());
    }

    private sealed class ClockProbe : Script
    {
        public int FixedSteps;
        /// <summary>
        /// Starts at a value no frame would give, so a probe that never ran cannot pass for a
        /// paused one with delta 0.
        /// </summary>
        public float LastDelta = -1f;

        protected override void OnFixedStep() => FixedSteps++;

        protected override void OnFrame() => LastDelta = Clock.DeltaSeconds;
    }
}
