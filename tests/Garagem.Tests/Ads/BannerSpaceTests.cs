using Garagem.Desktop.Ads;
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Ads;

/// <summary>
/// The banner's top-centre 320×50 stays free in the scenes that show it, at every window shape: nothing of their
/// UI, shown or hidden, may sit there. Only a modal screen (pause, settings, controls), which covers the whole
/// window and is drawn over the banner, may use that space.
/// </summary>
public sealed class BannerSpaceTests
{
    public static TheoryData<string, int, int> ScenesAndWindows()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new[] { GameScenes.Menu, GameScenes.Drive })
        {
            data.Add(scene, 1280, 720);  // 16:9
            data.Add(scene, 1024, 768);  // 4:3
            data.Add(scene, 2560, 1080); // 21:9
            data.Add(scene, 800, 600);   // a small 4:3 window
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ScenesAndWindows))]
    public void No_control_outside_a_modal_screen_enters_the_banner_space(string scene, int width, int height)
    {
        using var world = TestWorld.Game(scene);
        Assert.True(world.Driver.RunUntil(() => Scene.Active == scene), $"never reached {scene}");
        world.Driver.RunFrames(2);
        world.Host.Ui.FitToWindow(width, height);
        var canvas = world.Host.Ui.CanvasSize;
        var banner = OverlayLayout.Banner(canvas);
        Assert.Equal(canvas.X / 2f, banner.Center.X, 3);
        Assert.Equal((0f, 320f, 50f), (banner.Y, banner.Width, banner.Height));

        var inTheWay = new List<string>();
        int checkedElements = 0;
        foreach (var root in world.Host.Roots)
            if (root.GetComponent<Canvas>() is not null)
                Walk(root, underModal: false);
        Assert.True(checkedElements > 5, $"only {checkedElements} UI elements found in {scene}");
        Assert.True(inTheWay.Count == 0, $"{scene} at {width}×{height}: " + string.Join("; ", inTheWay));

        void Walk(SceneObject obj, bool underModal)
        {
            underModal |= obj.GetComponent<Modal>() is not null;
            if (obj.GetComponent<UiElement>() is { } e && !underModal)
            {
                checkedElements++;
                var r = e.ComputeRect(canvas);
                bool overlaps = r.Width > 0f && r.Height > 0f && r.X < banner.Right && banner.X < r.Right && r.Y < banner.Bottom && banner.Y < r.Bottom;
                if (overlaps)
                    inTheWay.Add($"{obj.Name} ({e.GetType().Name}) at {r.X:F0},{r.Y:F0} {r.Width:F0}×{r.Height:F0}");
            }
            var children = obj.Transform.Children;
            for (int i = 0; i < children.Count; i++)
                Walk(children[i].Owner, underModal);
        }
    }
}
