/*
 * Applies a downloaded picture to the car shown in the showroom and checks that its pixels end up
 * on the body material. The world opens straight in the showroom; the test types an address into
 * the skin field, applies it, waits for the web request to finish and then reads the texture.
 */
using Garagem.Platform.Rendering;
using Garagem.Platform.Ui;
using Garagem.Platform;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;
using Garagem.Tests.Web;

namespace Garagem.Tests.Flow;

public sealed class ShowroomSkinTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Game(GameScenes.Showroom);

    public void Dispose() => _world.Dispose();

    private T Control<T>(string name) where T : UiElement => _world.Control<T>(name);

    // Regression: the showroom re-shows the chosen car every frame; switching it off and on again stopped the download.
    [Fact]
    public void A_skin_applied_in_the_showroom_lands_on_the_shown_car_and_the_car_is_not_switched_off_and_on()
    {
        var host = _world.Host;
        var driver = _world.Driver;
        host.Step(0.016f);
        Assert.True(driver.Click(Control<Button>("Personalizar")));
        driver.Click(Control<InputField>("EnderecoSkin"));
        driver.Type(_world.PictureAddress(TestPng.Small));
        Assert.True(driver.Click(Control<Button>("AplicarSkin")));
        // An empty request queue only means that the download ended; the two frames after it give
        // the waiting routine time to put the picture on the car.
        Assert.True(driver.RunUntil(() => host.Web.InFlight == 0, 3));
        driver.RunFrames(2);

        var car = SceneObject.Find("Carroceria")!;
        var body = car.GetComponent<MeshRenderer>()!;
        Assert.Equal(TestPng.SmallRgba, body.SharedMaterial!.MainTexture?.Pixels);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
