using Garagem.Content;
using Garagem.Garage;
using Garagem.Platform;
using Garagem.Platform.Headless;
using Garagem.Platform.Ui;
using Garagem.Progress;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;
using Garagem.Tests.Web;

namespace Garagem.Tests.Flow;

/// <summary>Customisation and the second catalogue through the real scenes, clicking and dragging the way a player does.</summary>
public sealed class CustomisationFlowTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Game();

    public void Dispose() => _world.Dispose();

    private Host Host => _world.Host;

    private HeadlessDriver Driver => _world.Driver;

    private T Control<T>(string name) where T : UiElement
    {
        var obj = SceneObject.Find(name);
        Assert.True(obj is not null, $"no active object named '{name}' in scene '{Scene.Active}'");
        return obj!.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"'{name}' is not a {typeof(T).Name}");
    }

    private void Click(string name) => Assert.True(Driver.Click(Control<Button>(name)), $"the click on '{name}' did not reach it");

    private void RunUntilScene(string scene) =>
        Assert.True(Driver.RunUntil(() => Scene.Active == scene, 400, 0.05f), $"never reached '{scene}', still in '{Scene.Active}'");

    /// <summary>Presses the slider where it stands for the value and lets go, then lets a few frames (and fixed steps) pass.</summary>
    private void DragTo(string sliderName, float value)
    {
        var slider = Control<Slider>(sliderName);
        var rect = slider.ComputeRect(Host.Ui.CanvasSize);
        float fraction = (value - slider.MinValue) / (slider.MaxValue - slider.MinValue);
        var at = new System.Numerics.Vector2(rect.X + rect.Width * fraction, rect.Center.Y);
        Host.Ui.PointerMove(at);
        Host.Ui.PointerDown(at);
        Host.Ui.PointerUp(at);
        Driver.RunFrames(4);
    }

    private SceneObject ShownCar()
    {
        var selection = Host.FindScript<SelectionCarros>();
        Assert.NotNull(selection);
        return selection!.Veiculos[DataGame.SelectionIndexCar];
    }

    private static float[] Travel(SceneObject car) =>
        car.GetComponentsInChildren<WheelCollider>().Select(w => w.SuspensionDistance).ToArray();

    private static float BodyHeight(SceneObject car) => car.FindChild("Carroceria")!.Transform.LocalPosition.Y;

    private static string[] ShownWheelModels(SceneObject car) =>
        car.GetComponentsInChildren<WheelCollider>().SelectMany(w => Enumerable.Range(0, w.Transform.ChildCount)
            .Select(w.Transform.GetChild).Where(t => t.Owner.ActiveSelf).Select(t => t.Owner.Name)).ToArray();

    private void AssertNoErrors() =>
        Assert.True(!Host.Log.Lines.Any(l => l.Level == LogLevel.Error),
            string.Join("\n", Host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text)));

    [Fact]
    public void Lower_the_car_save_pick_wheel_set_seven_restart_and_drive_it_that_way()
    {
        RunUntilScene(GameScenes.Menu);
        Click("Jogar");
        Host.Step(0.016f);
        var car = ShownCar();
        Assert.Equal(new[] { 0f, 0f, 0f, 0f }, Travel(car)); // a first run stores travel 0, the lowest
        float factoryHeight = BodyHeight(car);

        Assert.Null(SceneObject.Find("SalvarAltura"));
        Click("Personalizar");
        DragTo("Altura", 0.25f);
        float raised = BodyHeight(car);
        Assert.All(Travel(car), t => Assert.Equal(0.25f, t, 2));
        Assert.Equal(factoryHeight + Travel(car)[0], raised, 4);

        DragTo("Altura", 0.1f);
        float lowered = BodyHeight(car);
        Assert.True(lowered < raised - 0.1f, $"body at {lowered}, was {raised}");
        float savedTravel = Travel(car)[0];
        Assert.Equal(0.1f, savedTravel, 2);
        Click("SalvarAltura");
        Assert.Equal(savedTravel, _world.Prefs.GetFloat(MainCatalogKeys.Suspension));

        for (int i = 0; i < 7; i++)
            Click("RodasProxima");
        Host.Step(0.016f);
        Assert.Equal(7, DataGame.RodasIndex);
        Assert.Equal(Enumerable.Repeat("Roda7", 4), ShownWheelModels(car));
        AssertNoErrors();

        _world.Restart();
        RunUntilScene(GameScenes.Menu);
        Click("Jogar");
        Driver.RunFrames(3);
        car = ShownCar();
        Assert.All(Travel(car), t => Assert.Equal(savedTravel, t));
        Assert.Equal(Enumerable.Repeat("Roda7", 4), ShownWheelModels(car));

        Click("Comecar");
        RunUntilScene(GameScenes.Drive);
        Driver.RunFrames(3);
        var player = Assert.Single(SceneObject.FindWithTag(DriveScene.PlayerTag));
        Assert.All(Travel(player), t => Assert.Equal(savedTravel, t));
        // On the road the car rides on its springs: the body stands as high above the ground as it was lowered to.
        Driver.RunFrames(90);
        float onRoad = player.FindChild("Carroceria")!.Transform.Position.Y;
        Assert.True(MathF.Abs(onRoad - lowered) < 0.02f, $"body {onRoad:F3} m above the road, lowered to {lowered:F3} m");
        Assert.Equal(Enumerable.Repeat("Roda7", 4), ShownWheelModels(player));
        AssertNoErrors();
    }

    [Fact]
    public void In_the_driving_scene_the_panels_drive_the_spawned_car()
    {
        RunUntilScene(GameScenes.Menu);
        Click("Jogar");
        Host.Step(0.016f);
        Click("Comecar");
        RunUntilScene(GameScenes.Drive);
        Driver.RunFrames(3);
        var player = Assert.Single(SceneObject.FindWithTag(DriveScene.PlayerTag));

        Click("Personalizar");
        DragTo("Altura", 0.2f);
        Assert.All(Travel(player), t => Assert.Equal(0.2f, t, 2));
        Click("RodasAnterior");
        Host.Step(0.016f);
        Assert.Equal(Enumerable.Repeat("Roda14", 4), ShownWheelModels(player));
        Click("CaixaProxima");
        Host.Step(0.016f);
        Assert.Equal(1, _world.Prefs.GetInt(MainCatalogKeys.SoundBox));
        var trunk = player.FindChild("Bagageiro")!.Transform;
        var shownBoxes = Enumerable.Range(0, trunk.ChildCount).Select(trunk.GetChild).Where(t => t.Owner.ActiveSelf).Select(t => t.Owner.Name);
        Assert.Equal(new[] { "CaixaSom1" }, shownBoxes);

        // Debugging: the test slider starts at 0.3 and takes over the front wheels only.
        Assert.Null(SceneObject.Find("SliderTesteSusp"));
        Click("Depuracao");
        Driver.RunFrames(2);
        var travel = Travel(player);
        Assert.Equal(0.3f, travel[0], 4);
        Assert.Equal(0.3f, travel[1], 4);
        Assert.Equal(0.2f, travel[2], 2);
        Assert.Equal(0.2f, travel[3], 2);
        Click("Depuracao");
        Driver.RunFrames(2);
        Assert.All(Travel(player), t => Assert.Equal(0.2f, t, 2));

        // The skin covers the body and its opening panels, which share the car's own paint.
        using var server = new LoopbackHttpServer();
        server.MapBytes("/skin.png", TestPng.Small);
        Driver.Click(Control<InputField>("EnderecoSkin"));
        Driver.Type(server.Url("/skin.png"));
        Click("AplicarSkin");
        Assert.True(Driver.RunUntilReal(() => Host.Web.InFlight == 0, TimeSpan.FromSeconds(20)));
        var body = player.FindChild("Carroceria")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(TestPng.SmallRgba, body.SharedMaterial!.MainTexture!.Pixels);
        Assert.Same(body.SharedMaterial, player.FindChild("Capo")!.GetComponent<MeshRenderer>()!.SharedMaterial);
        AssertNoErrors();
    }

    [Fact]
    public void A_car_bought_in_the_second_catalogue_is_driven_there_and_owned_in_the_main_showroom_after_a_restart()
    {
        RunUntilScene(GameScenes.Menu);
        Click("Catalogo2");
        Assert.Equal(GameScenes.SecondShowroom, Scene.Active);
        Host.Step(0.016f);
        var car = CarCatalog.Second[1];
        Click("Proximo");
        Host.Step(0.016f);
        while (DataGame.Result < car.Price)
            Click("Recompensa");
        float before = DataGame.Result;
        Click("Comprar1");
        Click("Sim");
        Assert.Equal(before - car.Price, DataGame.Result);
        Host.Step(0.016f);
        Assert.Null(SceneObject.Find("Comprar1"));

        Click("Comecar");
        RunUntilScene(GameScenes.SecondDrive);
        Driver.RunFrames(2);
        var player = Assert.Single(SceneObject.FindWithTag(DriveScene.PlayerTag));
        Assert.Equal("Carro do jogador: " + car.Name, player.Name);
        AssertNoErrors();

        _world.Restart();
        RunUntilScene(GameScenes.Menu);
        Assert.Equal(1f, DataGame.Carro2Float);
        Click("Jogar");
        Click("Proximo");
        Host.Step(0.016f);
        Assert.True(Control<Button>("Comecar").Interactable);
        Assert.Null(SceneObject.Find("Comprar1"));
    }

    [Fact]
    public void From_slot_nine_the_second_catalogue_opens_on_the_showcase_prototype_which_cannot_be_bought()
    {
        RunUntilScene(GameScenes.Menu);
        Click("Jogar");
        for (int i = 0; i < 9; i++)
            Click("Proximo");
        Assert.Equal(9, DataGame.SelectionIndexCar);
        Click("Voltar");
        Click("Catalogo2");
        Assert.Equal(6, DataGame.SelectionIndexCar);
        Driver.RunFrames(2);

        Assert.NotNull(SceneObject.Find("EmBreve"));
        Assert.False(Control<Button>("Comecar").Interactable);
        Assert.False(Driver.Click(Control<Button>("Comecar")));
        Assert.Null(SceneObject.Find("Proximo"));
        Click("Anterior");
        Host.Step(0.016f);
        Assert.Null(SceneObject.Find("EmBreve"));
        Assert.NotNull(SceneObject.Find("Comprar5"));
        AssertNoErrors();
    }
}
