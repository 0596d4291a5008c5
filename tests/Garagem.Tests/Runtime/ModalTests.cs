/*
 * Checks how an open modal dialog captures pointer, typing, keys and button shortcuts, and how it
 * gives them back. The constructor builds one canvas with an outside button, slider and field plus
 * an inactive dialog; tests open it by activating its owner and close it by deactivating it. Input
 * goes in through the world's driver or straight into the UI, and frames must be stepped before
 * effects are read. Button listeners append names to a shared click list, so its content shows
 * both which buttons fired and in what order.
 */
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Runtime;

/// <summary>A modal UI tree takes the pointer and the keyboard until it closes.</summary>
public sealed class ModalTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();
    private readonly SceneObject _canvas;
    private readonly Button _under;
    private readonly Slider _slider;
    private readonly InputField _field;
    private readonly Modal _modal;
    private readonly Button _ok;
    private readonly Button _cancel;
    private readonly List<string> _clicks = new();

    public ModalTests()
    {
        _canvas = _world.Object("Canvas");
        _canvas.AddComponent<Canvas>();
        // Centred 300 left of the middle and 120 wide, it ends at -240, clear of the dialog's left
        // edge at -200. A refused click therefore comes from the capture, not from overlap.
        _under = MakeButton(_canvas, "Baixo", -300f);
        _slider = new SceneObject(_world.Host, "Deslizador", _canvas).AddComponent<Slider>();
        _slider.Place(Anchor.Top, 0f, 20f, 300f, 30f);
        _field = new SceneObject(_world.Host, "Campo", _canvas).AddComponent<InputField>();
        _field.Place(Anchor.Bottom, 0f, -20f, 300f, 40f);

        // A dialog without a full-screen dimmer: the capture must not depend on something covering the screen.
        var dialog = new SceneObject(_world.Host, "Dialogo", _canvas);
        dialog.AddComponent<Panel>().Place(Anchor.Center, 0f, 0f, 400f, 200f);
        _modal = dialog.AddComponent<Modal>();
        _ok = MakeButton(dialog, "Ok", -100f);
        _cancel = MakeButton(dialog, "Cancelar", 100f);
        _modal.DefaultButton = _ok;
        _modal.CancelButton = _cancel;
        // Starts closed, so each test chooses what happens before the dialog opens.
        dialog.SetActive(false);
    }

    public void Dispose() => _world.Dispose();

    private Button MakeButton(SceneObject parent, string name, float x)
    {
        var b = new SceneObject(_world.Host, name, parent).AddComponent<Button>();
        b.Place(Anchor.Center, x, 0f, 120f, 50f);
        b.OnClick.AddListener(() => _clicks.Add(name));
        return b;
    }

    private void Open() => _modal.Owner.SetActive(true);

    /// <summary>Counts the frames in which it saw "e" go down, came up, and is held.</summary>
    private sealed class KeyWatcher : Script
    {
        /// <summary>
        /// Pressed and Released add up over the watcher's life, while Held keeps only the value of
        /// the latest frame.
        /// </summary>
        public int Pressed;
        public int Released;
        public bool Held;

        protected override void OnFrame()
        {
            if (Keys.Pressed("e"))
                Pressed++;
            if (Keys.Released("e"))
                Released++;
            Held = Keys.Held("e");
        }
    }

    [Fact]
    public void While_open_only_controls_inside_take_the_pointer_and_once_closed_the_rest_do_again()
    {
        Open();
        Assert.False(_world.Driver.Click(_under));
        // The slider is pressed at 80% of its track through the UI itself, and a frame is stepped
        // so that any change would show before the comparison.
        float before = _slider.Value;
        var track = _slider.ComputeRect(_world.Host.Ui.CanvasSize);
        _world.Host.Ui.PointerDown(new System.Numerics.Vector2(track.X + track.Width * 0.8f, track.Center.Y));
        _world.Host.Ui.PointerUp(new System.Numerics.Vector2(track.X + track.Width * 0.8f, track.Center.Y));
        _world.Host.Step(0.016f);
        Assert.Equal(before, _slider.Value);
        Assert.True(_world.Driver.Click(_ok));
        Assert.Equal(new[] { "Ok" }, _clicks);

        // Deactivating the owner is what closes the modal. The click list is not cleared, so the
        // second check also proves that the order was kept.
        _modal.Owner.SetActive(false);
        Assert.True(_world.Driver.Click(_under));
        Assert.Equal(new[] { "Ok", "Baixo" }, _clicks);
    }

    [Fact]
    public void A_button_pressed_before_the_dialog_opened_gets_no_click_when_released_under_it()
    {
        // The press lands on the outside button and is stepped before the dialog opens. Only the
        // release comes under the modal, so a click would need both halves to be accepted.
        var at = _under.ComputeRect(_world.Host.Ui.CanvasSize).Center;
        _world.Host.Ui.PointerDown(at);
        _world.Host.Step(0.016f);
        Open();
        _world.Host.Ui.PointerUp(at);
        _world.Host.Step(0.016f);
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_focused_field_outside_takes_no_typing_while_the_dialog_is_open()
    {
        _world.Driver.Click(_field);
        _world.Driver.Type("ab");
        // The field had focus and "ab" when the dialog opened. "cd" is dropped, not stored for
        // later, and "e" arrives after closing without a second click on the field, which gives
        // "abe".
        Open();
        Assert.False(_world.Host.Ui.WantsKeyboard);
        _world.Driver.Type("cd");
        _modal.Owner.SetActive(false);
        _world.Driver.Type("e");
        Assert.Equal("abe", _field.Text);
    }

    [Theory]
    [InlineData("enter", "Ok")]
    [InlineData("escape", "Cancelar")]
    public void Enter_clicks_the_default_button_and_escape_the_cancel_button(string key, string clicked)
    {
        Open();
        _world.Host.Step(0.016f);
        _world.Driver.Press(key);
        Assert.Equal(new[] { clicked }, _clicks);
    }

    [Fact]
    public void Enter_and_escape_do_nothing_without_an_open_modal_or_with_a_button_that_cannot_be_pressed()
    {
        // With the dialog still closed, neither key has a button to click. Once it is open, enter
        // finds a default button that is not interactable, and the one empty list covers all these
        // presses.
        _world.Driver.Press("enter");
        _world.Driver.Press("escape");
        Open();
        _ok.Interactable = false;
        _world.Driver.Press("enter");
        Assert.Empty(_clicks);
    }

    [Fact]
    public void Scripts_outside_see_no_key_while_it_is_open_nor_a_press_it_took_after_it_closes_and_scripts_inside_see_them()
    {
        var outside = _world.Add<KeyWatcher>("Fora");
        // This watcher is a child of the inactive dialog, so it joins in only once the dialog is
        // open; the one outside gets a frame beforehand.
        var inside = _world.Add<KeyWatcher>("Dentro", parent: _modal.Owner);
        _world.Host.Step(0.016f);
        Open();
        _world.Driver.Hold("e");
        _world.Driver.Step();
        Assert.Equal((0, false), (outside.Pressed, outside.Held));
        Assert.Equal((1, true), (inside.Pressed, inside.Held));

        // Closes the dialog while "e" is still down. A key press stays with whoever took it, so
        // the outside script sees neither the hold nor the release that ends it.
        _modal.Owner.SetActive(false);
        _world.Driver.RunFrames(2);
        Assert.False(outside.Held); // the press belongs to the dialog even once it has gone
        _world.Driver.Release("e");
        _world.Driver.Step();
        Assert.Equal(0, outside.Released);

        // A fresh press reaches the outside script again. The total of 1 also shows that the
        // earlier press was never counted there.
        _world.Driver.Press("e");
        Assert.Equal(1, outside.Pressed);
    }

    [Fact]
    public void A_key_held_before_the_dialog_opened_still_reaches_its_script_when_released()
    {
        // The reverse case: the outside script took the press before the dialog opened. Held turns
        // false while the modal is open, but the release still arrives, so a script that counted a
        // press can finish it.
        var outside = _world.Add<KeyWatcher>("Fora");
        _world.Driver.Hold("e");
        _world.Driver.Step();
        Assert.Equal((1, true), (outside.Pressed, outside.Held));
        Open();
        _world.Driver.Step();
        Assert.False(outside.Held);
        _world.Driver.Release("e");
        _world.Driver.Step();
        Assert.Equal(1, outside.Released);
    }

    [Fact]
    public void Of_two_open_modals_the_one_on_the_higher_canvas_takes_the_pointer()
    {
        var top = _world.Object("Topo");
        top.AddComponent<Canvas>().SortOrder = 5;
        var second = new SceneObject(_world.Host, "Segundo", top);
        // Covers only the 300 by 100 top left corner, so the first dialog's buttons in the middle
        // stay uncovered and only the modal ranking can refuse them.
        second.AddComponent<Panel>().Place(Anchor.TopLeft, 0f, 0f, 300f, 100f);
        second.AddComponent<Modal>();
        var inSecond = MakeButton(second, "NoSegundo", 0f);
        inSecond.Place(Anchor.TopLeft, 10f, 10f, 100f, 50f);
        // The first dialog opens last, yet the second still ranks on top: the canvas sort order
        // decides, not the order of opening.
        Open();

        Assert.Same(second.GetComponent<Modal>(), _world.Host.Ui.TopModal());
        Assert.False(_world.Driver.Click(_ok));
        Assert.True(_world.Driver.Click(inSecond));
        // Destruction needs a frame to complete, so the step must come before the first modal is
        // expected on top again.
        SceneObject.Destroy(second);
        _world.Host.Step(0.016f);
        Assert.Same(_modal, _world.Host.Ui.TopModal());
        Assert.True(_world.Driver.Click(_ok));
    }
}
