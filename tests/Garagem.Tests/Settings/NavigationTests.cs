/*
 * Checks how navigation commands move the focus, press buttons, close dialogs and change sliders.
 * Rig builds a canvas with one button outside and a closed dialog with three usable buttons and a
 * disabled one; opening the dialog makes it the scope that the focus stays within. Send passes
 * commands to UiNavigation and runs one frame, after which the tests read the focus, the top scope
 * and whether navigation captures the keys.
 */
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Scenes;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Settings;

public sealed class NavigationTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    private UiNavigation Nav => _world.Host.GetSystem<UiNavigation>();

    /// <summary>
    /// All the commands go in before a single frame runs, so a test can check that several of them
    /// are carried out in order within one frame.
    /// </summary>
    private void Send(params NavCommand[] commands)
    {
        foreach (var c in commands)
            Nav.Send(c);
        _world.Driver.Step();
    }

    private (SceneObject Dialog, Button A, Button B, Button C, Button Outside) Rig()
    {
        SceneObject dialog = null!;
        Button a = null!, b = null!, c = null!, outside = null!;
        _world.Driver.Build(() =>
        {
            var canvas = UiKit.Canvas(_world.Host, "Tela");
            // Sits on the canvas but outside the dialog, so the wrap test would notice the focus
            // leaving the dialog.
            outside = UiKit.Button(canvas, "Fora", "Fora", Anchor.TopLeft, 10f, 10f, 100f, 40f, UiKit.Blue);
            var (dim, box) = UiKit.Dialog(canvas, "Dialogo", 400f, 300f);
            // Built out of reading order: the focus still goes top to bottom, left to right.
            c = UiKit.Button(box.Owner, "C", "C", Anchor.Top, 0f, 200f, 100f, 40f, UiKit.Blue);
            // A and B share the height 100 and differ only in X, so they come first from left to
            // right; C at 200 follows. The disabled button at 150 lies between the rows and must
            // be passed over.
            a = UiKit.Button(box.Owner, "A", "A", Anchor.Top, -60f, 100f, 100f, 40f, UiKit.Blue);
            b = UiKit.Button(box.Owner, "B", "B", Anchor.Top, 60f, 100f, 100f, 40f, UiKit.Blue);
            UiKit.Button(box.Owner, "Desligado", "x", Anchor.Top, 0f, 150f, 100f, 40f, UiKit.Blue).Interactable = false;
            dim.SetActive(false);
            dialog = dim;
        });
        return (dialog, a, b, c, outside);
    }

    [Fact]
    public void Opening_a_dialog_focuses_its_first_control_and_the_focus_wraps_both_ways_inside_it()
    {
        var r = Rig();
        _world.Driver.Step();
        Assert.Null(Nav.Focused);
        r.Dialog.SetActive(true);
        _world.Driver.Step();
        Assert.Same(r.A, Nav.Focused);
        Assert.True(r.A.HasNavigationFocus);
        Send(NavCommand.Next);
        Assert.Same(r.B, Nav.Focused);
        Assert.False(r.A.HasNavigationFocus);
        Send(NavCommand.Down, NavCommand.Down);
        Assert.Same(r.A, Nav.Focused); // past C, the disabled one skipped, back to A
        Send(NavCommand.Up);
        Assert.Same(r.C, Nav.Focused);
        // From C, three steps back go to B, then A, then wrap round to C again.
        Send(NavCommand.Previous, NavCommand.Previous, NavCommand.Previous);
        Assert.Same(r.C, Nav.Focused);
    }

    [Fact]
    public void Enter_presses_the_focused_button_once_and_escape_closes_the_dialog()
    {
        var r = Rig();
        int clicks = 0;
        r.B.OnClick.AddListener(() => clicks++);
        r.Dialog.SetActive(true);
        // The dialog was opened without a frame in between. Its first control A still takes the
        // focus before the commands count, so Next reaches B and Accept presses B.
        Send(NavCommand.Next, NavCommand.Accept);
        Assert.Equal(1, clicks);
        Assert.Same(r.B, _world.Host.Ui.LastClicked);
        Send(NavCommand.Back);
        Assert.False(r.Dialog.ActiveSelf);
        Assert.Null(Nav.TopScope);
        Assert.Null(Nav.Focused);
        Assert.False(Nav.Captures);
    }

    [Fact]
    public void With_no_dialog_tab_walks_every_canvas_and_escape_goes_to_the_listener()
    {
        var r = Rig();
        int backs = 0;
        // Back closes a dialog when one is open; with none open it is passed on through this event
        // instead.
        Nav.BackPressed += () => backs++;
        Send(NavCommand.Next);
        Assert.Same(r.Outside, Nav.Focused);
        // A focused control is enough for navigation to capture the keys, even with no dialog
        // open.
        Assert.True(Nav.Captures);
        Send(NavCommand.Back);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void Left_and_right_move_a_focused_slider_within_its_range()
    {
        Slider slider = null!;
        _world.Driver.Build(() =>
        {
            var canvas = UiKit.Canvas(_world.Host, "Tela");
            slider = new SceneObject(_world.Host, "Volume", canvas).AddComponent<Slider>();
            slider.MinValue = 0f;
            slider.MaxValue = 1f;
            slider.Value = 0.9f;
        });
        // Next puts the focus on the slider, and each press moves it by 0.05: from 0.9 to 0.95,
        // then 1, where the third press is held at the maximum. One press left gives 0.95.
        Send(NavCommand.Next, NavCommand.Right, NavCommand.Right, NavCommand.Right);
        Assert.Equal(1f, slider.Value);
        Send(NavCommand.Left);
        Assert.Equal(0.95f, slider.Value, 4);
    }
}
