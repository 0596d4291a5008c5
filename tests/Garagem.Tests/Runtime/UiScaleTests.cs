using System.Numerics;
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Runtime;

public sealed class UiScaleTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    // window, player's scale, open screen's box (0 = none), expected pixels per canvas unit
    public static TheoryData<int, int, float, float, float> Cases => new()
    {
        { 1280, 720, 1f, 0f, 1f },
        { 1920, 1080, 1f, 0f, 1.5f },
        { 1280, 720, 2f, 0f, 2f },
        { 1920, 1080, 1.25f, 0f, 1.875f },
        // The settings screen (860×706) already fills a 720p window: a raised scale cannot grow it, nor shrink it.
        { 1280, 720, 1.5f, 706f, 1f },
        // A small dialog on a large window grows with the scale as far as it still fits.
        { 2560, 1440, 2f, 210f, 4f },
        { 2560, 1440, 2f, 500f, 1440f / (500f + UiSystem.ModalMargin) },
        // Never below plain fitting: a screen larger than the window stays as it was at 100 %.
        { 2560, 1440, 2f, 706f, 2f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_scale_multiplies_the_fit_and_an_open_screen_stays_whole(int width, int height, float userScale, float boxHeight, float expected)
    {
        var ui = _world.Host.Ui;
        ui.UserScale = userScale;
        if (boxHeight > 0f)
        {
            var canvas = _world.Object("Canvas");
            canvas.AddComponent<Canvas>();
            var dim = new SceneObject(_world.Host, "Tela", canvas);
            dim.AddComponent<Modal>().NeededSize = new Vector2(boxHeight * 1.2f, boxHeight);
        }
        float scale = ui.FitToWindow(width, height);
        Assert.Equal(expected, scale, 4);
        Assert.Equal(new Vector2(width / scale, height / scale), ui.CanvasSize);
        if (boxHeight > 0f)
            Assert.True(ui.CanvasSize.Y >= MathF.Min(boxHeight, UiSystem.ReferenceSize.Y), "the open screen is cut off");
    }
}
