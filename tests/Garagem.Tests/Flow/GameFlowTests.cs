/*
 * Boots the game without a window and plays it by clicking named buttons, from the boot screen
 * through the menu and the showroom to the drive scene. xUnit makes a new instance for each test
 * and disposes it afterwards, so a test starts with its own world. The helpers look objects up by
 * name and turn a missing button, a click that does not land or a scene that never comes into a
 * failure with a message. Game state is read from the static Scene and DataGame, often after one
 * more frame, because buttons and labels catch up with a change in a step.
 */
using Garagem.Content;
using Garagem.Platform;
using Garagem.Platform.Headless;
using Garagem.Platform.Ui;
using Garagem.Progress;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Flow;

/// <summary>Full-boot flows through the real scenes, clicking the way a player does.</summary>
public sealed class GameFlowTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Game();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Read through _world at each use and not stored, so a test that calls Restart goes on with
    /// whatever host the world holds then.
    /// </summary>
    private Host Host => _world.Host;

    private HeadlessDriver Driver => _world.Driver;

    /// <summary>
    /// Fails with two different messages, one when no active object has the name and one when the
    /// object carries no Button, so a renamed object is told apart from a changed one.
    /// </summary>
    private Button ButtonNamed(string name)
    {
        var obj = SceneObject.Find(name);
        Assert.True(obj is not null, $"no active object named '{name}' in scene '{Scene.Active}'");
        return obj!.GetComponent<Button>() ?? throw new Xunit.Sdk.XunitException($"'{name}' is not a button");
    }

    private void Click(string name) => Assert.True(Driver.Click(ButtonNamed(name)), $"the click on '{name}' did not reach it");

    /// <summary>
    /// Gives up after 400 steps of 0.05 s, 20 s of game time, and names the scene it was stuck in.
    /// </summary>
    private void RunUntilScene(string scene) =>
        Assert.True(Driver.RunUntil(() => Scene.Active == scene, 400, 0.05f), $"never reached '{scene}', still in '{Scene.Active}'");

    [Fact]
    public void The_boot_screen_follows_the_loading_work_and_gives_way_to_the_menu_after_its_short_minimum()
    {
        Assert.Equal("compre, ajuste e dirija", SceneObject.Find("Subtitulo")!.GetComponent<Label>()!.Text);
        Driver.RunFrames(12); // 0.2 s: the content is ready by now, the minimum is not over
        Assert.Equal(GameScenes.Boot, Scene.Active);
        // Twelve frames (0.2 s) have gone by, so twelve more allow the menu until about 0.4 s; the
        // clock check below ties it to the boot minimum as well.
        Assert.True(Driver.RunUntil(() => Scene.Active == GameScenes.Menu, 12));
        Assert.True(Host.Clock.GameSeconds < GameScenes.BootMinimumSeconds + 0.1, $"menu at {Host.Clock.GameSeconds} s");
        Assert.Equal("compre, ajuste e dirija", SceneObject.Find("Subtitulo")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_menu_buttons_stand_one_under_another_with_no_gap_above_quit()
    {
        RunUntilScene(GameScenes.Menu);
        var ui = Host.Ui.CanvasSize;
        var rects = new[] { "Jogar", "Catalogo2", "Configuracoes", "Sair" }.Select(n => ButtonNamed(n).ComputeRect(ui)).ToArray();
        var quit = rects[^1];
        var panel = SceneObject.Find("Lateral")!.GetComponent<Panel>()!.ComputeRect(ui);
        // The space between the first two buttons is the measure for the other pairs, which must
        // match it once rounded to a whole pixel.
        float gap = rects[1].Y - (rects[0].Y + rects[0].Height);
        for (int i = 2; i < rects.Length; i++)
            Assert.Equal(gap, rects[i].Y - (rects[i - 1].Y + rects[i - 1].Height), 0);
        Assert.True(panel.Y + panel.Height - (quit.Y + quit.Height) <= 40f, "space left under quit");
        // Sair was 56 px tall with smaller text than the others.
        foreach (var name in new[] { "Catalogo2", "Configuracoes", "Sair" })
        {
            Assert.Equal(rects[0].Height, ButtonNamed(name).ComputeRect(ui).Height);
            Assert.Equal(ButtonNamed("Jogar").FontSize, ButtonNamed(name).FontSize);
        }
    }

    [Fact]
    public void The_first_tab_in_the_menu_goes_to_jogar_and_the_next_ones_reach_the_reward_too()
    {
        // It went to "+ R$ 35.000", the highest control on the screen.
        RunUntilScene(GameScenes.Menu);
        var nav = Host.GetSystem<UiNavigation>();
        nav.Send(NavCommand.Next);
        Driver.Step();
        Assert.Same(ButtonNamed("Jogar"), nav.Focused);
        // Focus was on Jogar after the first press; six more presses must be enough to pass both
        // the reward and Sair, in whatever order.
        var seen = new HashSet<UiElement>();
        for (int i = 0; i < 6; i++)
        {
            nav.Send(NavCommand.Next);
            Driver.Step();
            seen.Add(nav.Focused!);
        }
        Assert.Contains(ButtonNamed("Recompensa"), seen);
        Assert.Contains(ButtonNamed("Sair"), seen);
    }

    [Fact]
    public void Boot_menu_showroom_buy_slot_three_drive_it_and_find_it_owned_after_a_restart()
    {
        Assert.Equal(GameScenes.Boot, Scene.Active);
        Assert.Single(SceneObject.FindWithTag(DataGame.StoreTag));
        RunUntilScene(GameScenes.Menu);

        Click("Jogar");
        Assert.Equal(GameScenes.Showroom, Scene.Active);
        // The start button gets its state in a frame, so a step is needed after each scene change,
        // selection or purchase before Interactable is read.
        Host.Step(0.016f);
        var start = ButtonNamed("Comecar");
        Assert.True(start.Interactable); // slot 0 is owned from the start

        var car = CarCatalog.Main[3];
        for (int i = 0; i < 3; i++)
            Click("Proximo");
        Assert.Equal(3, DataGame.SelectionIndexCar);
        Host.Step(0.016f);
        Assert.False(start.Interactable);
        Assert.False(Driver.Click(start)); // an unowned car cannot be started

        // Not enough money yet: the confirm panel's "Sim" opens the not-enough-money panel.
        Click("Comprar3");
        Click("Sim");
        Assert.True(SceneObject.Find("DinheiroInsuficiente3") is not null);
        Click("Fechar");

        // The price comes from the catalogue, so the reward is clicked as often as it takes; the
        // balance is read only afterwards, because the last reward may overshoot the price.
        while (DataGame.Result < car.Price)
            Click("Recompensa");
        float before = DataGame.Result;
        Click("Comprar3");
        Click("Sim");
        // The catalogue counts from 0 and these names from 1: index 3 is Carro4.
        Assert.Equal(1f, DataGame.Carro4Float);
        Assert.Equal(before - car.Price, DataGame.Result);
        Host.Step(0.016f);
        Assert.True(start.Interactable);
        Assert.Null(SceneObject.Find("Comprar3"));

        Click("Comecar");
        RunUntilScene(GameScenes.Drive);
        Driver.RunFrames(2);
        var player = Assert.Single(SceneObject.FindWithTag(DriveScene.PlayerTag));
        Assert.Equal("Carro do jogador: " + car.Name, player.Name);

        // The selection falls back to 0, while the purchase and the balance must come back from
        // storage.
        _world.Restart();
        Assert.Equal(0, DataGame.SelectionIndexCar);
        RunUntilScene(GameScenes.Menu);
        Assert.Equal(1f, DataGame.Carro4Float);
        Assert.Equal(before - car.Price, DataGame.Result);
        Click("Jogar");
        Host.Step(0.016f);
        Assert.True(DataGame.Carro4);
    }

    [Fact]
    public void The_money_label_and_its_key_follow_the_reward_in_the_menu()
    {
        RunUntilScene(GameScenes.Menu);
        Click("Recompensa");
        Host.Step(0.016f);
        var label = SceneObject.Find("Valor")!.GetComponent<Label>()!;
        // The label may separate "R$" from the number with a non-breaking space, which would not
        // equal the plain one typed here.
        Assert.Equal("R$ 35.000", label.Text.Replace('\u00A0', ' '));
        Assert.Equal(35000f, _world.Prefs.GetFloat("Dinheiro"));
    }
}
