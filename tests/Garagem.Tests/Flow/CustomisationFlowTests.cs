/*
 * Plays whole sessions in a headless game: clicks controls by name, drags sliders, changes scenes,
 * restarts, and compares what the car shows with what DataGame and the preferences hold. TestWorld
 * owns the host, the driver and the stored preferences, which outlive a Restart, while cars and
 * controls have to be looked up again after one or after a scene change. The small helpers turn a
 * car into plain values: wheel travel, body height and the names of visible wheel models. Most
 * flows wait for the menu first, since the buttons they click exist only once their scene is up.
 */
using Garagem.Content;
using Garagem.Customisation;
using Garagem.Garage;
using Garagem.Platform.Headless;
using Garagem.Platform.Physics;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Platform;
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

    /// <summary>
    /// Asks _world on each use instead of keeping the host in a field, so the helpers follow
    /// whatever host _world has after a Restart.
    /// </summary>
    private Host Host => _world.Host;

    private HeadlessDriver Driver => _world.Driver;

    private T Control<T>(string name) where T : UiElement => _world.Control<T>(name);

    private void Click(string name) => _world.Click(name);

    /// <summary>
    /// Arguments are evaluated from left to right, so the message is built after the wait and names
    /// the scene the game was stuck in.
    /// </summary>
    private void RunUntilScene(string scene) =>
        Assert.True(Driver.RunUntil(() => Scene.Active == scene, 400, 0.05f), $"never reached '{scene}', still in '{Scene.Active}'");

    /// <summary>Presses the slider where it stands for the value and lets go, then lets a few frames (and fixed steps) pass.</summary>
    private void DragTo(string sliderName, float value)
    {
        var slider = Control<Slider>(sliderName);
        var rect = slider.ComputeRect(Host.Ui.CanvasSize);
        // Maps the value to a share of the track: on a slider from 0 to 0.5, the value 0.1 gives
        // 0.2, a fifth of the width from the left edge.
        float fraction = (value - slider.MinValue) / (slider.MaxValue - slider.MinValue);
        var at = new System.Numerics.Vector2(rect.X + rect.Width * fraction, rect.Center.Y);
        // Pressed inside the track, then dragged to the spot: an end of the track is reached by dragging onto it.
        var press = new System.Numerics.Vector2(Math.Clamp(at.X, rect.X + 1f, rect.X + rect.Width - 1f), at.Y);
        // With a track from x = 100 to 300, the maximum lies at 300 but the press lands at 299.
        // The move to the exact spot must come between down and up, or the slider would keep the
        // value of the press. A track narrower than two units would make Clamp throw, as its lower
        // bound would pass the upper one.
        Host.Ui.PointerMove(press);
        Host.Ui.PointerDown(press);
        Host.Ui.PointerMove(at);
        Host.Ui.PointerUp(at);
        Driver.RunFrames(4);
    }

    /// <summary>
    /// Looks the car up through the showroom's selection script, so it works only while that scene
    /// is active. The returned object belongs to the current run; call again after a restart.
    /// </summary>
    private SceneObject ShownCar()
    {
        var selection = Host.FindScript<SelectionCarros>();
        Assert.NotNull(selection);
        return selection!.Veiculos[DataGame.SelectionIndexCar];
    }

    /// <summary>
    /// One value per wheel collider, in the order the car lists them: the tests rely on 0 and 1
    /// being the front wheels and 2 and 3 the rear ones.
    /// </summary>
    private static float[] Travel(SceneObject car) =>
        car.GetComponentsInChildren<WheelCollider>().Select(w => w.SuspensionDistance).ToArray();

    /// <summary>
    /// Local height, measured from the body's parent, so it does not depend on where the car stands
    /// in the world.
    /// </summary>
    private static float BodyHeight(SceneObject car) => car.FindChild("Carroceria")!.Transform.LocalPosition.Y;

    // The wheel models hang from each wheel's camber pivot.
    private static string[] ShownWheelModels(SceneObject car) =>
        car.GetComponentsInChildren<WheelCollider>().Select(w => w.Transform.FindChild(Garagem.PaintShop.CarDress.CamberPivotName)!)
            .SelectMany(p => Enumerable.Range(0, p.ChildCount).Select(p.GetChild).Where(t => t.Owner.ActiveSelf && t.Owner.Name.StartsWith("Roda", StringComparison.Ordinal))
            .Select(t => t.Owner.Name)).ToArray();

    // The ad manager's own failure lines ("🚨 …": no ad has loaded in a headless run) are the ads' business, not a fault here.
    private void AssertNoErrors()
    {
        // Looks at the host's log lines, so call it before a Restart as well as at the end if both
        // runs are to be checked.
        var errors = Host.Log.Lines.Where(l => l.Level == LogLevel.Error && !l.Text.StartsWith("🚨", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Select(l => l.Text)));
    }

    [Fact]
    public void Lower_the_car_save_pick_wheel_set_seven_restart_and_drive_it_that_way()
    {
        RunUntilScene(GameScenes.Menu);
        Click("Jogar");
        Host.Step(0.016f);
        var car = ShownCar();
        Assert.Equal(new[] { 0f, 0f, 0f, 0f }, Travel(car)); // a first run stores travel 0, the lowest
        float factoryHeight = BodyHeight(car);

        // The save button must be absent until the customisation panel is opened by the next
        // click.
        Assert.Null(SceneObject.Find("SalvarAltura"));
        Click("Personalizar");
        DragTo("Altura", 0.25f);
        float raised = BodyHeight(car);
        Assert.All(Travel(car), t => Assert.Equal(0.25f, t, 2));
        // factoryHeight was taken at travel 0, so the body has to rise by exactly the wheel
        // travel. The actual travel is used rather than 0.25, because the drag is only held to two
        // decimals.
        Assert.Equal(factoryHeight + Travel(car)[0], raised, 4);

        DragTo("Altura", 0.1f);
        float lowered = BodyHeight(car);
        Assert.True(lowered < raised - 0.1f, $"body at {lowered}, was {raised}");
        // Keeps the travel the drag really produced. From here on the checks compare with this
        // value exactly, through the store, the restart and the drive.
        float savedTravel = Travel(car)[0];
        Assert.Equal(0.1f, savedTravel, 2);
        Click("SalvarAltura");
        Assert.Equal(savedTravel, _world.Prefs.GetFloat(MainCatalogKeys.Suspension));

        // The index starts at 0, so seven single steps end at 7; the wheel models must then read
        // Roda7 on all four wheels.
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
        // The earlier car object belongs to the run before the restart, so it has to be fetched
        // again.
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
        // World height this time, compared with the local height seen in the showroom. The 90
        // frames before it let the springs settle; the tolerance is 2 cm.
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
        // One step back from the first set wraps round to the last, Roda14.
        Click("RodasAnterior");
        Host.Step(0.016f);
        Assert.Equal(Enumerable.Repeat("Roda14", 4), ShownWheelModels(player));
        Click("CaixaProxima");
        Host.Step(0.016f);
        Assert.Equal(1, _world.Prefs.GetInt(MainCatalogKeys.SoundBox));
        var trunk = player.FindChild("Bagageiro")!.Transform;
        var shownBoxes = Enumerable.Range(0, trunk.ChildCount).Select(trunk.GetChild).Where(t => t.Owner.ActiveSelf).Select(t => t.Owner.Name);
        // The whole list is compared, so a second box left active in the trunk would fail as well.
        Assert.Equal(new[] { "CaixaSom1" }, shownBoxes);

        // Debugging: the test slider starts at 0.3 and takes over the front wheels only.
        Assert.Null(SceneObject.Find("SliderTesteSusp"));
        Click("Depuracao");
        Driver.RunFrames(2);
        var travel = Travel(player);
        Assert.Equal(0.3f, travel[0], 4);
        Assert.Equal(0.3f, travel[1], 4);
        // The rear wheels keep the 0.2 dragged before, so the car stands on two different heights
        // while the test slider is open.
        Assert.Equal(0.2f, travel[2], 2);
        Assert.Equal(0.2f, travel[3], 2);
        // The same button closes the debugging panel, and the front wheels must return to the
        // shared height.
        Click("Depuracao");
        Driver.RunFrames(2);
        Assert.All(Travel(player), t => Assert.Equal(0.2f, t, 2));

        // The skin covers the body and its opening panels, which share the car's own paint.
        Driver.Click(Control<InputField>("EnderecoSkin"));
        // Typing goes to the focused control, so the field is clicked first.
        Driver.Type(_world.PictureAddress(TestPng.Small));
        Click("AplicarSkin");
        // The texture arrives through a web request; the pixels can be compared only once none is
        // in flight.
        Assert.True(Driver.RunUntil(() => Host.Web.InFlight == 0, 3));
        var body = player.FindChild("Carroceria")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(TestPng.SmallRgba, body.SharedMaterial!.MainTexture!.Pixels);
        // Same checks the reference, not equal content: body and bonnet must share one material,
        // otherwise a skin put on one would not show on the other.
        Assert.Same(body.SharedMaterial, player.FindChild("Capo")!.GetComponent<MeshRenderer>()!.SharedMaterial);
        AssertNoErrors();
    }

    private string Text(string name) => Control<Label>(name).Text;

    /// <summary>
    /// Goes from the menu through the showroom to the driving scene with the car that is selected
    /// there, and leaves a few frames for the player's car to appear.
    /// </summary>
    private void GoDriving()
    {
        RunUntilScene(GameScenes.Menu);
        Click("Jogar");
        Host.Step(0.016f);
        Click("Comecar");
        RunUntilScene(GameScenes.Drive);
        Driver.RunFrames(3);
    }

    // Guards the floating cars: the test slider's front travel leaked into the shared height, then into the next scene and the store.
    [Fact]
    public void Leaving_the_driving_scene_with_the_test_slider_at_its_maximum_leaves_every_car_at_the_saved_height()
    {
        GoDriving();
        var player = Assert.Single(SceneObject.FindWithTag(DriveScene.PlayerTag));
        Click("Depuracao");
        DragTo("SliderTesteSusp", 1f);
        Assert.Equal(1f, Travel(player)[0], 4); // the test slider does drive the front wheels
        // The wheels stand at 1 while the shared height stays 0. Saving in this state must
        // therefore store 0, which the next lines check.
        Assert.Equal(0f, DataGame.SuspensionFront);
        Click("Personalizar");
        Click("SalvarAltura");
        Assert.Equal(0f, _world.Prefs.GetFloat(MainCatalogKeys.Suspension));

        Click("VoltarGaragem");
        RunUntilScene(GameScenes.Showroom);
        Driver.RunFrames(3);
        // Checks the car shown and then moves on, so three cars are looked at and the selection
        // ends three places further. The three Anterior clicks below bring it back to the start.
        for (int i = 0; i < 3; i++)
        {
            Assert.All(Travel(ShownCar()), t => Assert.Equal(0f, t));
            Click("Proximo");
            Driver.RunFrames(2);
        }
        Click("Anterior");
        Click("Anterior");
        Click("Anterior");
        Click("Personalizar");
        // Saves again from the showroom, since a height carried over from the driving scene would
        // reach the store at this point.
        Click("SalvarAltura");
        Assert.Equal(0f, _world.Prefs.GetFloat(MainCatalogKeys.Suspension));

        Click("Voltar");
        Click("Catalogo2");
        Driver.RunFrames(3);
        Assert.All(Travel(ShownCar2()), t => Assert.Equal(0f, t));
        AssertNoErrors();
    }

    /// <summary>
    /// The second catalogue has its own selection script, SelectionCar, but shares
    /// DataGame.SelectionIndexCar with the main one.
    /// </summary>
    private SceneObject ShownCar2()
    {
        var selection = Host.FindScript<SelectionCar>();
        Assert.NotNull(selection);
        return selection!.Veiculos[DataGame.SelectionIndexCar];
    }

    [Fact]
    public void A_stored_height_no_slider_can_make_loads_as_built_and_the_slider_still_reaches_both_ends()
    {
        // The value lies above RideHeight.Highest. It is written before the restart so that the
        // new run meets it while loading, and it must come out as 0 rather than be cut to the
        // maximum.
        _world.Prefs.SetFloat(MainCatalogKeys.Suspension, 1.1117647f); // what the old test-slider leak left in players' files
        _world.Restart();
        RunUntilScene(GameScenes.Menu);
        Click("Jogar");
        Driver.RunFrames(3);
        var car = ShownCar();
        Assert.All(Travel(car), t => Assert.Equal(0f, t));

        Click("Personalizar");
        Assert.Equal(0f, Control<Slider>("Altura").Normalized);
        Assert.Equal("0,00 m", Text("AlturaValor"));
        // Both ends are tried because a slider that had taken over the stored value could be stuck
        // short of one of them.
        DragTo("Altura", Control<Slider>("Altura").MaxValue);
        Assert.All(Travel(car), t => Assert.Equal(RideHeight.Highest, t, 4));
        Assert.Equal("0,42 m · não salva", Text("AlturaValor"));
        DragTo("Altura", Control<Slider>("Altura").MinValue);
        Assert.All(Travel(car), t => Assert.Equal(0f, t, 4));
        Click("SalvarAltura");
        Assert.Equal(0f, _world.Prefs.GetFloat(MainCatalogKeys.Suspension), 4);
        AssertNoErrors();
    }

    [Theory]
    [InlineData(0.25f, "0,25 m")]
    [InlineData(RideHeight.Highest, "0,42 m")]
    [InlineData(0f, "0,00 m")]
    public void After_a_restart_the_knob_and_the_number_show_the_saved_height_and_a_save_is_confirmed_for_a_moment(float height, string shown)
    {
        RunUntilScene(GameScenes.Menu);
        Click("Jogar");
        Host.Step(0.016f);
        Click("Personalizar");
        DragTo("Altura", height);
        // A first run already stores 0, so dragging to 0 changes nothing and the "not saved"
        // suffix must not appear; the other heights differ from the store and carry it.
        Assert.Equal(height == 0f ? shown : shown + AlturaNoPainel.SufixoNaoSalva, Text("AlturaValor"));
        Assert.Null(SceneObject.Find("AlturaSalva"));
        Click("SalvarAltura");
        Assert.Equal(AlturaNoPainel.TextoSalva, Text("AlturaSalva"));
        Driver.Step();
        Assert.Equal(shown, Text("AlturaValor"));
        // One frame has passed since the save. The confirmation must still stand after 61 frames
        // and be gone after 131.
        Driver.RunFrames(60);
        Assert.NotNull(SceneObject.Find("AlturaSalva"));
        Driver.RunFrames(70);
        Assert.Null(SceneObject.Find("AlturaSalva"));

        _world.Restart();
        RunUntilScene(GameScenes.Menu);
        Click("Jogar");
        Click("Personalizar");
        Driver.RunFrames(2);
        var slider = Control<Slider>("Altura");
        // The slider starts at 0, so its normalized place is the height over the maximum: 0.25 of
        // about 0.42 gives roughly 0.6.
        Assert.Equal(height / RideHeight.Highest, slider.Normalized, 3);
        Assert.Equal(shown, Text("AlturaValor"));
        Assert.All(Travel(ShownCar()), t => Assert.Equal(height, t, 4));
        Assert.Null(SceneObject.Find("AlturaSalva"));

        // The same in the driving scene, whose panel is built apart.
        Click("Comecar");
        RunUntilScene(GameScenes.Drive);
        Driver.RunFrames(3);
        Click("Personalizar");
        Assert.Equal(height / RideHeight.Highest, Control<Slider>("Altura").Normalized, 3);
        Assert.Equal(shown, Text("AlturaValor"));
        AssertNoErrors();
    }

    [Fact]
    public void An_unsaved_height_is_kept_for_the_run_and_reads_as_not_saved_until_salvar()
    {
        // Knob and car showed the unsaved height as if stored; a restart then silently brought the old one back.
        RunUntilScene(GameScenes.Menu);
        Click("Jogar");
        Host.Step(0.016f);
        Click("Personalizar");
        DragTo("Altura", 0.25f);
        Click("SalvarAltura");
        Driver.Step();
        Assert.Equal("0,25 m", Text("AlturaValor"));
        DragTo("Altura", 0.10f);
        Assert.Equal("0,10 m · não salva", Text("AlturaValor"));

        // Going back to the menu is not a restart: the unsaved height lives on in memory, so panel
        // and car must still show it, with the suffix.
        Click("Voltar");
        RunUntilScene(GameScenes.Menu);
        Click("Jogar");
        Driver.RunFrames(2);
        Click("Personalizar");
        Driver.Step();
        Assert.Equal("0,10 m · não salva", Text("AlturaValor"));
        Assert.All(Travel(ShownCar()), t => Assert.Equal(0.10f, t, 3));

        // The same in the driving scene, and a save there clears it.
        Click("Comecar");
        RunUntilScene(GameScenes.Drive);
        Driver.RunFrames(3);
        Click("Personalizar");
        Driver.Step();
        Assert.Equal("0,10 m · não salva", Text("AlturaValor"));
        Click("SalvarAltura");
        Driver.Step();
        Assert.Equal("0,10 m", Text("AlturaValor"));
        // The store still held 0.25 until this save, so 0.10 here proves that the button in the
        // driving scene writes too.
        Assert.Equal(0.10f, _world.Prefs.GetFloat(MainCatalogKeys.Suspension), 3);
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
        // Each click on the reward button has to raise the balance, or this loop would not end.
        // The balance is read after it, so the purchase can be checked against the exact price.
        while (DataGame.Result < car.Price)
            Click("Recompensa");
        float before = DataGame.Result;
        Click("Comprar1");
        Click("Sim");
        Assert.Equal(before - car.Price, DataGame.Result);
        Host.Step(0.016f);
        // The buy button goes once the car is owned; the frame stepped before lets the panel catch
        // up.
        Assert.Null(SceneObject.Find("Comprar1"));

        Click("Comecar");
        RunUntilScene(GameScenes.SecondDrive);
        Driver.RunFrames(2);
        var player = Assert.Single(SceneObject.FindWithTag(DriveScene.PlayerTag));
        Assert.Equal("Carro do jogador: " + car.Name, player.Name);
        AssertNoErrors();

        _world.Restart();
        RunUntilScene(GameScenes.Menu);
        // Ownership is read back as 1 after the restart. The car sits one step from the start in
        // both catalogues, so a single Proximo in the main showroom must reach it and find it
        // ready to drive.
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
        // Index 9 from the main showroom does not carry over; the second catalogue opens at 6, its
        // last place, which is why no Proximo button is found below.
        Assert.Equal(6, DataGame.SelectionIndexCar);
        Driver.RunFrames(2);

        Assert.NotNull(SceneObject.Find("EmBreve"));
        Assert.False(Control<Button>("Comecar").Interactable);
        // The driver's click returns false when the control does not take it, so this checks the
        // refusal itself and not just the look of the button.
        Assert.False(Driver.Click(Control<Button>("Comecar")));
        Assert.Null(SceneObject.Find("Proximo"));
        Click("Anterior");
        Host.Step(0.016f);
        Assert.Null(SceneObject.Find("EmBreve"));
        // One step back from 6 is slot 5, an ordinary car for sale, so the block belongs to the
        // prototype alone.
        Assert.NotNull(SceneObject.Find("Comprar5"));
        AssertNoErrors();
    }
}
