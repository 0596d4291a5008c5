/*
 * Drives the paint shop end to end on a headless host: the tests click named controls, let frames
 * run, then read the car's materials, the shop's draft, the labels and the stored looks. OpenShop
 * is the usual way in, from the menu through the showroom to the open panel. Three states must be
 * kept apart: the draft being edited, the look held by CarLooks, and the money in DataGame.Result.
 * Restart is used where a look has to survive into a new run, and RideHeightOnRoad goes on to the
 * drive scene to measure the physics.
 */
using System.Globalization;
using System.Numerics;
using Garagem.Content;
using Garagem.Garage;
using Garagem.PaintShop;
using Garagem.Platform;
using Garagem.Platform.Headless;
using Garagem.Platform.Physics;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Progress;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.PaintShop;

/// <summary>The paint shop through the real showroom, clicking as a player does.</summary>
public sealed class PaintShopFlowTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Game();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Read from the world on each use rather than kept in a field, so code after a Restart works
    /// with the host the world holds then.
    /// </summary>
    private Host Host => _world.Host;

    private HeadlessDriver Driver => _world.Driver;

    private void Click(string name) => _world.Click(name);

    /// <summary>
    /// Waits for the menu scene before the first click, since the buttons it presses belong to that
    /// scene. The two frames after Jogar let the showroom come up before Personalizar is clicked. A
    /// failure in here means the way to the shop is broken, not the behaviour under test.
    /// </summary>
    private Oficina OpenShop()
    {
        Assert.True(Driver.RunUntil(() => Scene.Active == GameScenes.Menu, 400, 0.05f));
        Click("Jogar");
        Driver.RunFrames(2);
        Click("Personalizar");
        Click("AbrirOficina");
        var shop = Host.FindScript<Oficina>()!;
        Assert.True(shop.IsOpen);
        return shop;
    }

    /// <summary>
    /// Looks up the script and the selected index on every call, so it follows a change of car or a
    /// restart. A dress kept in a local variable stays with the car that was shown when it was
    /// read.
    /// </summary>
    private CarDress ShownDress() => Host.FindScript<Oficina>()!.Carros[DataGame.SelectionIndexCar];

    [Fact]
    public void A_preset_shows_at_once_costs_money_and_is_refused_when_short_then_bought_and_kept_after_a_restart()
    {
        var shop = OpenShop();
        var dress = ShownDress();
        // Less than the paint and finish chosen below cost together, so the first purchase has to
        // fail; the 20000 set later is enough for the same draft.
        DataGame.Result = 1000f;

        Click("Cor3");
        // On the turntable in the same frame as the click.
        Assert.Equal(Oficina.Presets[3], dress.PaintMaterial.Color);
        Click("Acabamento1");
        Assert.Equal(PaintFinishes.Metallic(PaintFinish.Metalico), dress.PaintMaterial.Metallic);
        float price = PaintShopPrices.Paint + PaintFinishes.Price(PaintFinish.Metalico);
        Assert.Equal(price, shop.Total);
        // The materials are checked straight after the click, but the price label is read only
        // after a frame has run.
        Driver.RunFrames(1);
        // Formatted with the host's culture, not the test machine's, so the currency sign and
        // separators match the label on any computer.
        Assert.Equal(string.Format(Host.Culture, "Total: {0:C0}", price), _world.Control<Label>("PrecoOficina").Text);

        Click("ComprarVisual");
        Assert.True(SceneObject.Find("DinheiroInsuficienteOficina") is not null);
        // A refused purchase must change neither side: the money is still 1000 and the stored look
        // is still stock, although the draft stays painted.
        Assert.Equal(1000f, DataGame.Result);
        Assert.Equal(new CarId(false, 0).StockLook, Host.GetSystem<CarLooks>().Get(new CarId(false, 0)));
        Click("Fechar");

        DataGame.Result = 20000f;
        // Buys the same draft again without picking anything anew, which shows that the refusal
        // did not throw the choices away.
        Click("ComprarVisual");
        Assert.Equal(20000f - price, DataGame.Result);
        Assert.Equal(shop.Draft, Host.GetSystem<CarLooks>().Get(new CarId(false, 0)));
        Driver.RunFrames(2);
        Assert.Equal(Oficina.TextoSemMudancas, _world.Control<Label>("PrecoOficina").Text);

        // Nothing after this point reads the old shop or dress. The colour can only come back from
        // what the purchase stored.
        _world.Restart();
        Assert.True(Driver.RunUntil(() => Scene.Active == GameScenes.Menu, 400, 0.05f));
        Click("Jogar");
        Driver.RunFrames(2);
        Assert.Equal(Oficina.Presets[3], ShownDress().PaintMaterial.Color);
        Assert.Equal(PaintFinishes.Metallic(PaintFinish.Metalico), ShownDress().PaintMaterial.Metallic);
    }

    [Fact]
    public void Undo_steps_back_restore_gives_the_car_as_bought_and_closing_drops_an_unbought_draft()
    {
        var shop = OpenShop();
        var dress = ShownDress();
        var stock = new CarId(false, 0).StockLook;

        Click("Cor8");
        Click("AbaRodas");
        Click("Mais0");
        // The physics wheel takes the new size in the frame of the click, as the drawn one does.
        float fourteen = shop.Draft.WheelRadius(CarCatalog.Main[0].WheelRadius, WheelSets.All[0].TyreWidth);
        // Compared with a tolerance because the radius is computed from inches, profile and tyre
        // width in floating point.
        Assert.Equal(fourteen, dress.WheelRadius, 0.0001f);
        Assert.All(Host.FindScript<SelectionCarros>()!.Veiculos[0].GetComponentsInChildren<WheelCollider>(), w => Assert.Equal(fourteen, w.Radius, 0.0001f));
        // Turns the neon on as a second, separate change, so that the single undo below can be
        // seen to take back the neon and leave the wheel size alone.
        Click("Mais7");
        Assert.Equal(CarLook.SmallestWheel, shop.Draft.WheelInches);
        Assert.True(dress.Neon.Enabled);

        Click("Desfazer");
        Assert.False(dress.Neon.Enabled);
        Assert.Equal(CarLook.SmallestWheel, shop.Draft.WheelInches);
        Click("Restaurar");
        Assert.Equal(stock, shop.Draft);
        Assert.Equal(stock.Paint, dress.PaintMaterial.Color);
        // Restoring is one more step: undo brings the draft back.
        Click("Desfazer");
        Assert.Equal(Oficina.Presets[8], dress.PaintMaterial.Color);

        // Closes with Preset 8 still in the draft and unpaid. The turntable must fall back to the
        // bought look, both in colour and in wheel radius.
        Click("FecharOficina");
        Assert.False(shop.IsOpen);
        Assert.Equal(stock.Paint, dress.PaintMaterial.Color);
        Assert.Equal(CarCatalog.Main[0].WheelRadius, dress.WheelRadius);
    }

    [Fact]
    public void The_square_the_hue_bar_and_the_hex_entry_pick_the_colour_and_a_bad_hex_is_refused()
    {
        var shop = OpenShop();
        var dress = ShownDress();
        var square = _world.Control<Button>("QuadradoCor");
        var r = square.ComputeRect(Host.Ui.CanvasSize);

        // Top-right corner of the square: full saturation and value of the hue.
        Driver.Click(square);
        // Half a unit inside the right and top edges, so the press still lands on the square while
        // saturation and value come out close to 1. The 0.95 limits below leave room for that half
        // unit.
        var corner = new System.Numerics.Vector2(r.X + r.Width - 0.5f, r.Y + 0.5f);
        Host.Ui.PointerMove(corner);
        Host.Ui.PointerDown(corner);
        Driver.RunFrames(1);
        Host.Ui.PointerUp(corner);
        Driver.RunFrames(1);
        var (_, s, v) = Hsv.FromRgb(dress.PaintMaterial.Color);
        Assert.True(s > 0.95f && v > 0.95f, $"s {s} v {v}");

        // Hue 240 is pure blue. With saturation and value above 0.95, red and green are value × (1
        // − saturation), below 0.05, and blue is above 0.95, so the limits of 0.1 and 0.9 hold
        // with some slack.
        _world.Control<Slider>("Matiz").Value = 240f;
        Driver.RunFrames(1);
        var blue = dress.PaintMaterial.Color;
        Assert.True(blue.B > 0.9f && blue.R < 0.1f && blue.G < 0.1f, blue.ToString());

        var hex = _world.Control<InputField>("Hex");
        hex.Text = "#00A6A6";
        Click("AplicarHex");
        Assert.Equal(Rgba.Hex("#00A6A6"), dress.PaintMaterial.Color);
        // Not hexadecimal digits, so the entry is refused: the previous colour stays on the car, a
        // message appears and the shop remains open.
        hex.Text = "#XYZ";
        Click("AplicarHex");
        Assert.Equal(Rgba.Hex("#00A6A6"), dress.PaintMaterial.Color);
        Assert.StartsWith("Cor inválida", _world.Control<Label>("MensagemOficina").Text, StringComparison.Ordinal);
        Assert.True(shop.IsOpen);
    }

    [Fact]
    public void Copy_puts_the_code_on_the_clipboard_paste_applies_it_and_a_damaged_one_is_explained()
    {
        var shop = OpenShop();
        Click("Cor5");
        Click("CopiarCodigo");
        string? code = Host.Services.Clipboard.GetText();
        Assert.NotNull(code);
        Assert.True(CarCode.TryDecode(code, out var car, out var look, out _));
        Assert.Equal(new CarId(false, 0), car);
        // The code carries a quantised look, so the draft is quantised before comparing; the raw
        // draft could differ by rounding.
        Assert.Equal(CarCode.Quantise(shop.Draft), look);

        // Puts the stock look back first, otherwise the paste would pass even if it did nothing.
        Click("Restaurar");
        Click("ColarCodigo");
        Assert.Equal(look, shop.Draft);
        Assert.Equal(look!.Paint, ShownDress().PaintMaterial.Color);

        // Swaps only the last character, '0' for '1' and anything else for '0', so the text always
        // differs from the good code and the check has to catch it.
        Host.Services.Clipboard.SetText(code![..^1] + (code[^1] == '0' ? '1' : '0'));
        Click("ColarCodigo");
        Assert.Equal("O código tem um erro de digitação: a conferência não bate.", _world.Control<Label>("MensagemOficina").Text);
        Assert.Equal(look, shop.Draft);

        // A code for a car not owned shows it on the turntable as a preview that cannot be bought.
        Host.Services.Clipboard.SetText(CarCode.Encode(new CarId(false, 5), new CarId(false, 5).StockLook with { TintPercent = 70 }));
        Click("ColarCodigo");
        Driver.RunFrames(1);
        Assert.Equal(5, DataGame.SelectionIndexCar);
        Assert.True(shop.IsPreview);
        Assert.Equal(70, shop.Draft.TintPercent);
        // The expected colour has its alpha forced to 1, so the showroom glass is opaque here. The
        // driven car is different: its glass takes the alpha that Glass gives.
        Assert.Equal(CarDress.Glass(70).Colour.WithAlpha(1f), ShownDress().GlassMaterial.Color);
        Assert.False(_world.Control<Button>("ComprarVisual").Interactable);
    }

    [Fact]
    public void The_keyboard_moves_through_the_shop_the_arrows_pick_on_the_square_and_back_closes_it()
    {
        var shop = OpenShop();
        var nav = Host.GetSystem<UiNavigation>();
        nav.Send(NavCommand.Next);
        Driver.RunFrames(1);
        Assert.NotNull(nav.Focused);
        Assert.True(IsInside(nav.Focused!.Owner, shop.Painel), nav.Focused.Owner.Name);

        // Tab until the square has the focus, then the arrows move the pick instead of the focus.
        for (int i = 0; i < 40 && nav.Focused != shop.QuadradoBotao; i++)
        {
            // The loop stops after 40 steps, so a square that never gets the focus fails the
            // assertion below instead of hanging the test.
            nav.Send(NavCommand.Next);
            Driver.RunFrames(1);
        }
        Assert.Same(shop.QuadradoBotao, nav.Focused);
        var before = ShownDress().PaintMaterial.Color;
        nav.Send(NavCommand.Down);
        nav.Send(NavCommand.Down);
        Driver.RunFrames(1);
        Assert.Same(shop.QuadradoBotao, nav.Focused);
        // Down lowers the value of the colour, and two presses must lower it by more than 0.05.
        // Comparing against the colour read before them avoids tying the test to the exact step.
        Assert.True(Hsv.FromRgb(ShownDress().PaintMaterial.Color).Value < Hsv.FromRgb(before).Value - 0.05f);

        nav.Send(NavCommand.Back);
        Driver.RunFrames(1);
        Assert.False(shop.IsOpen);
    }

    [Fact]
    public void The_second_showroom_keeps_its_own_looks_apart_from_the_main_ones()
    {
        // Does not use OpenShop, because that helper goes in through Jogar and the main showroom.
        // The true in CarId marks the second catalogue, so index 0 names a different car in each.
        Assert.True(Driver.RunUntil(() => Scene.Active == GameScenes.Menu, 400, 0.05f));
        Click("Catalogo2");
        Driver.RunFrames(3);
        Click("Personalizar");
        Click("AbrirOficina");
        var shop = Host.FindScript<Oficina>()!;
        Assert.Equal(new CarId(true, 0), ShownDress().Car);
        DataGame.Result = 50000f;
        Click("Cor11");
        Click("ComprarVisual");

        var looks = Host.GetSystem<CarLooks>();
        Assert.Equal(Oficina.Presets[11], looks.Get(new CarId(true, 0)).Paint);
        Assert.Equal(new CarId(false, 0).StockLook, looks.Get(new CarId(false, 0)));
        // Only the paint is charged, as the finish was left alone.
        Assert.Equal(50000f - PaintShopPrices.Paint, DataGame.Result);
        Assert.Equal(shop.Draft, shop.Bought);
    }

    [Fact]
    public void While_the_shop_is_open_the_camera_looks_past_the_car_and_closing_puts_it_back()
    {
        Assert.True(Driver.RunUntil(() => Scene.Active == GameScenes.Menu, 400, 0.05f));
        Click("Jogar");
        Driver.RunFrames(2);
        var orbit = Host.FindScript<Garagem.World.CameraVitrine>()!;
        // Target and eye are read before the shop opens, as they are the position that closing has
        // to restore.
        var target = orbit.Alvo;
        var eye = orbit.Transform.Position;
        var look = Vector3.Normalize(target - eye);
        Click("Personalizar");
        Click("AbrirOficina");

        // Moved sideways, to the camera's right, without turning: the car slides left of the panel.
        var moved = orbit.Alvo - target;
        Assert.True(moved.Length() > 0.5f, $"moved {moved}");
        // The eye must move by the same vector as the target. If only one moved, the camera would
        // turn or change its distance.
        Assert.True(Vector3.Distance(moved, orbit.Transform.Position - eye) < 1e-4f);
        // Cross of the view direction and up points right: looking along (0, 0, −1) with up (0, 1,
        // 0) gives (1, 0, 0). A positive dot product therefore means a move to the right.
        Assert.True(Vector3.Dot(moved, Vector3.Cross(look, Vector3.UnitY)) > 0f);
        Click("FecharOficina");
        Assert.True(Vector3.Distance(target, orbit.Alvo) < 1e-4f);
        Assert.True(Vector3.Distance(eye, orbit.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void The_bought_look_is_on_the_menus_car_and_on_the_car_driven()
    {
        var red = Rgba.Hex("#C62828");
        // Stored directly in CarLooks, with no shop or money involved, then carried over the
        // restart. Finish and tint are set as well so that the driven car can be checked for more
        // than its colour.
        Host.GetSystem<CarLooks>().Set(new CarId(false, 0), new CarId(false, 0).StockLook with { Paint = red, Finish = PaintFinish.Fosco, TintPercent = 0 });
        _world.Restart();
        Assert.True(Driver.RunUntil(() => Scene.Active == GameScenes.Menu, 400, 0.05f));
        var menuCar = Assert.Single(Host.Objects, o => o.GetComponent<CarDress>() is not null);
        Assert.Equal(red, menuCar.GetComponent<CarDress>()!.PaintMaterial.Color);
        Click("Jogar");
        Driver.RunFrames(2);
        Click("Comecar");
        Assert.True(Driver.RunUntil(() => Scene.Active == GameScenes.Drive, 400, 0.05f));
        Driver.RunFrames(3);
        var player = Assert.Single(SceneObject.FindWithTag(DriveScene.PlayerTag));
        var dress = player.GetComponent<CarDress>()!;
        Assert.Equal(red, dress.PaintMaterial.Color);
        Assert.Equal(PaintFinishes.Smoothness(PaintFinish.Fosco), dress.PaintMaterial.Smoothness);
        Assert.Equal(CarDress.Glass(0).Alpha, dress.GlassMaterial.Color.A);
    }

    [Fact]
    public void One_drag_on_the_square_is_one_step_of_undo()
    {
        var shop = OpenShop();
        var stock = shop.Draft;
        var square = _world.Control<Button>("QuadradoCor");
        var r = square.ComputeRect(Host.Ui.CanvasSize);
        var at = new System.Numerics.Vector2(r.X + 5f, r.Y + 5f);
        Host.Ui.PointerMove(at);
        Host.Ui.PointerDown(at);
        for (int i = 1; i <= 10; i++)
        {
            // Ten moves of (15, 12), each with its own frame, so the colour has ten chances to
            // change before the release at (150, 120). If each change were recorded, one undo
            // would only go back to the ninth.
            Host.Ui.PointerMove(at + new System.Numerics.Vector2(i * 15f, i * 12f));
            Driver.RunFrames(1);
        }
        Host.Ui.PointerUp(at + new System.Numerics.Vector2(150f, 120f));
        Driver.RunFrames(1);
        Assert.NotEqual(stock.Paint, shop.Draft.Paint);

        Click("Desfazer");
        Assert.Equal(stock, shop.Draft);
        Assert.Equal(stock.Paint, ShownDress().PaintMaterial.Color);
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void Every_control_of_the_shop_fits_in_the_window_and_in_its_panel(int width, int height)
    {
        var shop = OpenShop();
        // The canvas size is read after fitting, because the rectangles are computed against it.
        // The three windows run from 4:3 to ultra-wide.
        Host.Ui.FitToWindow(width, height);
        var canvas = Host.Ui.CanvasSize;
        var panel = shop.Painel.GetComponent<Panel>()!.ComputeRect(canvas);
        Assert.True(panel.X >= 0f && panel.Y >= 0f && panel.X + panel.Width <= canvas.X && panel.Y + panel.Height <= canvas.Y, $"{panel}");
        foreach (var tab in new[] { "AbaCores", "AbaRodas" })
        {
            Click(tab);
            var controls = shop.Painel.GetComponentsInChildren<UiElement>();
            foreach (var c in controls)
            {
                var r = c.ComputeRect(canvas);
                // Half a unit of slack on each side absorbs rounding in the layout; anything
                // further out names the control and both rectangles.
                Assert.True(r.X >= panel.X - 0.5f && r.Y >= panel.Y - 0.5f && r.X + r.Width <= panel.X + panel.Width + 0.5f
                    && r.Y + r.Height <= panel.Y + panel.Height + 0.5f, $"{c.Owner.Name} {r} outside {panel}");
            }
        }
    }

    [Fact]
    public void A_bigger_wheel_raises_the_car_on_the_road_and_the_physics_wheel_matches_it()
    {
        var car = new CarId(false, 0);
        float stock = RideHeightOnRoad(car.StockLook, out _);
        var big = car.StockLook with { WheelInches = 20, TyreProfile = 40, OffsetFrontMm = 20, CamberFront = -4f };
        float raised = RideHeightOnRoad(big, out var player);

        float grew = big.WheelRadius(CarCatalog.Main[0].WheelRadius, WheelSets.All[0].TyreWidth) - CarCatalog.Main[0].WheelRadius;
        // The growth must exceed 0.03, more than the 0.02 tolerance of the next check. Otherwise a
        // car that did not rise at all could pass it.
        Assert.True(grew > 0.03f, $"grew {grew}");
        Assert.Equal(grew, raised - stock, 0.02f);
        var wheel = player.GetComponentsInChildren<WheelCollider>()[0];
        // The height means something only if the car stands on its physics wheels, so the wheel
        // must be simulated and touching the ground.
        Assert.True(wheel.IsSimulated && wheel.IsGrounded);
        Assert.Equal(big.WheelRadius(CarCatalog.Main[0].WheelRadius, WheelSets.All[0].TyreWidth), wheel.Radius, 0.001f);
    }

    /// <summary>
    /// Stores the look, restarts and drives, so each call measures a freshly loaded car. The 150
    /// frames let the suspension settle before the reading. The height is that of the Carroceria
    /// child, and the player object is handed back so the caller can inspect its wheels.
    /// </summary>
    private float RideHeightOnRoad(CarLook look, out SceneObject player)
    {
        _world.Host.GetSystem<CarLooks>().Set(new CarId(false, 0), look);
        _world.Restart();
        Assert.True(Driver.RunUntil(() => Scene.Active == GameScenes.Menu, 400, 0.05f));
        Click("Jogar");
        Driver.RunFrames(2);
        Click("Comecar");
        Assert.True(Driver.RunUntil(() => Scene.Active == GameScenes.Drive, 400, 0.05f));
        Driver.RunFrames(150);
        player = Assert.Single(SceneObject.FindWithTag(DriveScene.PlayerTag));
        return player.FindChild("Carroceria")!.Transform.Position.Y;
    }

    /// <summary>
    /// Walks up the parents from the object itself, so an object counts as inside itself, and
    /// running out of parents gives false.
    /// </summary>
    private static bool IsInside(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj; o is not null; o = o.Parent)
            if (o == ancestor)
                return true;
        return false;
    }
}
