/*
 * Drives the seven-car showroom scene by its real buttons and checks the plates, hint text and
 * skin download that depend on the chosen slot. The world opens directly in this scene, and each
 * test steps a frame before reading it. Clicks move DataGame.SelectionIndexCar, and the scene's
 * objects follow at the next frame. The tests end by checking that the log holds no errors, since
 * a failing script might otherwise go unnoticed.
 */
using Garagem.Content;
using Garagem.Garage;
using Garagem.Platform.Headless;
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Platform;
using Garagem.Progress;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;
using Garagem.Tests.Web;

namespace Garagem.Tests.Garage;

/// <summary>The seven-car showroom as the game builds it, driven by clicks.</summary>
public sealed class SecondShowroomSceneTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Game(GameScenes.SecondShowroom);

    public void Dispose() => _world.Dispose();

    private Host Host => _world.Host;

    private HeadlessDriver Driver => _world.Driver;

    private T Control<T>(string name) where T : UiElement => _world.Control<T>(name);

    /// <summary>
    /// Passes the text of the logged errors as the failure message, so a failing test says what
    /// went wrong in the scene.
    /// </summary>
    private void AssertNoErrors() =>
        Assert.True(!Host.Log.Lines.Any(l => l.Level == LogLevel.Error),
            string.Join("\n", Host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text)));

    /// <summary>
    /// Needs the hint to be visible: Find returns null for a hidden object, and the call then
    /// throws.
    /// </summary>
    private static string HintText() => SceneObject.Find("AvisoCompra")!.FindChild("Texto")!.GetComponent<Label>()!.Text;

    // The plate used to carry its own script: once hidden, the script stopped running and never showed it again.
    [Fact]
    public void The_coming_soon_plate_shows_each_time_the_showcase_slot_is_reached_and_hides_when_left()
    {
        Host.Step(0.016f);
        Assert.Equal(0, DataGame.SelectionIndexCar);
        Assert.Null(SceneObject.Find("EmBreve"));

        // The second round matters most: it shows that the plate comes back after having been
        // hidden once.
        for (int round = 0; round < 2; round++)
        {
            // The first round starts at slot 0 and needs six clicks to reach the last slot, 6. The
            // second starts at slot 5 and needs one.
            while (DataGame.SelectionIndexCar < SelectionCar.SlotCount - 1)
                Assert.True(Driver.Click(Control<Button>("Proximo")));
            Host.Step(0.016f);
            Assert.NotNull(SceneObject.Find("EmBreve"));
            Assert.Equal(TravaCarroNaoComprado.TextoVitrine, HintText());

            Assert.True(Driver.Click(Control<Button>("Anterior")));
            Host.Step(0.016f);
            Assert.Null(SceneObject.Find("EmBreve"));
            Assert.Equal(TravaCarroNaoComprado.TextoComprar, HintText());
        }
        AssertNoErrors();
    }

    [Fact]
    public void The_shared_cars_say_they_are_also_in_the_main_showroom_and_the_showcase_does_not()
    {
        // The loop variable and the chosen slot advance together, one click per pass, and the
        // check inside the loop catches a click that skips or repeats a slot.
        for (int slot = 0; slot < SelectionCar.SlotCount; slot++)
        {
            Host.Step(0.016f);
            Assert.Equal(slot, DataGame.SelectionIndexCar);
            Assert.Equal(CarCatalog.Second[slot].Name, SceneObject.Find("NomePainel")!.FindChild("Nome")!.GetComponent<Label>()!.Text);
            var plate = SceneObject.Find("TambemNaGaragem");
            if (slot < SelectionCar.SlotsForSale)
            {
                Assert.NotNull(plate);
                Assert.Equal("Também na Garagem", plate!.FindChild("Texto")!.GetComponent<Label>()!.Text);
                // Both catalogues must list the shared cars in the same order. Only the start of
                // the name is compared, so the second catalogue may add to it.
                Assert.StartsWith(CarCatalog.Main[slot].Name, CarCatalog.Second[slot].Name);
            }
            else
            {
                Assert.Null(plate);
            }
            // No click on the last pass, as there is no slot after the showcase.
            if (slot + 1 < SelectionCar.SlotCount)
                Assert.True(Driver.Click(Control<Button>("Proximo")));
        }
        // Going back from the showcase to slot 5 must bring the plate back, not only hide it on
        // the way in.
        Assert.True(Driver.Click(Control<Button>("Anterior")));
        Host.Step(0.016f);
        Assert.NotNull(SceneObject.Find("TambemNaGaragem"));
        AssertNoErrors();
    }

    [Fact]
    public void A_skin_applied_here_lands_on_the_shown_car()
    {
        Host.Step(0.016f);
        Assert.True(Driver.Click(Control<Button>("Personalizar")));
        Driver.Click(Control<InputField>("EnderecoSkin"));
        Driver.Type(_world.PictureAddress(TestPng.Small));
        Assert.True(Driver.Click(Control<Button>("AplicarSkin")));
        // Waits for the request to end before two more frames run, in which the picture reaches
        // the material.
        Assert.True(Driver.RunUntil(() => Host.Web.InFlight == 0, 3));
        Driver.RunFrames(2);

        var body = SceneObject.Find("Carroceria")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(TestPng.SmallRgba, body.SharedMaterial!.MainTexture?.Pixels);
        AssertNoErrors();
    }
}
