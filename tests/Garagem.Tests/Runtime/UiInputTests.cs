/*
 * Feeds pointer, text and editing input to widgets in a small world and checks which presses a
 * button accepts, how a text field edits, how a slider follows a drag and where anchored
 * rectangles land. The constructor builds one canvas with one centred button, and xUnit creates a
 * new instance for each test case, so the click count starts at zero every time. Tests either go
 * through the driver's Click and Type, or send raw events to Host.Ui and then call Host.Step
 * before reading the result.
 */
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Runtime;

public sealed class UiInputTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();
    private readonly SceneObject _canvas;
    private readonly Button _button;
    private int _clicks;

    public UiInputTests()
    {
        _canvas = _world.Object("Canvas");
        _canvas.AddComponent<Canvas>();
        _button = new SceneObject(_world.Host, "Botao", _canvas).AddComponent<Button>();
        _button.Place(Anchor.Center, 0f, 0f, 200f, 60f);
        _button.OnClick.AddListener(() => _clicks++);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_click_on_a_visible_interactable_button_runs_its_listeners_once()
    {
        Assert.True(_world.Driver.Click(_button));
        Assert.Equal(1, _clicks);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("not interactable")]
    [InlineData("covered by a panel")]
    [InlineData("press here, release elsewhere")]
    public void A_button_the_player_cannot_press_gets_no_click(string situation)
    {
        switch (situation)
        {
            case "inactive":
                _button.Owner.SetActive(false);
                break;
            case "not interactable":
                _button.Interactable = false;
                break;
            // The cover is created after the button on the same canvas and stretches over all of
            // it, so the panel receives the press.
            case "covered by a panel":
                var cover = new SceneObject(_world.Host, "Cobertura", _canvas).AddComponent<Panel>();
                cover.Place(Anchor.Stretch, 0f, 0f, 0f, 0f);
                break;
            // Press and release need different positions here, which Driver.Click does not offer,
            // so this case sends raw events, does its own assertion and returns before the shared
            // Click check below.
            case "press here, release elsewhere":
                var at = _button.ComputeRect(_world.Host.Ui.CanvasSize).Center;
                _world.Host.Ui.PointerDown(at);
                _world.Host.Ui.PointerUp(new System.Numerics.Vector2(5f, 5f));
                _world.Host.Step(0.016f);
                Assert.Equal(0, _clicks);
                return;
        }
        // Click reports whether the press got through, and the counter confirms separately that no
        // listener ran.
        Assert.False(_world.Driver.Click(_button));
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_label_on_a_button_does_not_steal_its_click()
    {
        // Both children hang from the button itself and overlap its centre, so the click has to
        // pass through them to their parent.
        var caption = new SceneObject(_world.Host, "Texto", _button.Owner).AddComponent<Label>();
        caption.Place(Anchor.Stretch, 0f, 0f, 0f, 0f);
        var icon = new SceneObject(_world.Host, "Icone", _button.Owner).AddComponent<Image>();
        icon.Place(Anchor.Center, 0f, 0f, 20f, 20f);
        Assert.True(_world.Driver.Click(_button));
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Anchored_rectangles_follow_the_canvas_edges()
    {
        var corner = new SceneObject(_world.Host, "Canto", _canvas).AddComponent<Panel>();
        corner.Place(Anchor.BottomRight, -10f, -20f, 100f, 50f);
        var r = corner.ComputeRect(_world.Host.Ui.CanvasSize);
        // A negative offset moves the rectangle inward from its corner: x is 1280 - 10 - 100 =
        // 1170 and y is 720 - 20 - 50 = 650, with y growing downward.
        Assert.Equal(new UiRect(1280f - 110f, 720f - 70f, 100f, 50f), r);
        // Only the width grows, so the 720 height keeps the fit at 1 and the canvas becomes 1920
        // wide; the panel must move with the right edge to x = 1810.
        _world.Host.Ui.FitToWindow(1920, 720);
        r = corner.ComputeRect(_world.Host.Ui.CanvasSize);
        Assert.Equal(1920f - 110f, r.X);
    }

    // Ctrl+A did not select in the skin address field: only holding Backspace cleared it.
    public static TheoryData<string, TextEdit[], string, string> SelectionEdits => new()
    {
        { "https://ex.com/a.png", new[] { TextEdit.SelectAll }, "nova", "nova" },
        { "https://ex.com/a.png", new[] { TextEdit.SelectAll, TextEdit.Backspace }, "", "" },
        { "abcdef", new[] { TextEdit.SelectLeft, TextEdit.SelectLeft }, "X", "abcdX" },
        { "abcdef", new[] { TextEdit.Home, TextEdit.SelectRight, TextEdit.SelectRight, TextEdit.Delete }, "", "cdef" },
        { "abcdef", new[] { TextEdit.Home, TextEdit.SelectEnd }, "z", "z" },
        { "abcdef", new[] { TextEdit.SelectHome, TextEdit.Right }, "!", "abcdef!" },
        { "abcdef", new[] { TextEdit.SelectLeft, TextEdit.SelectLeft, TextEdit.Left }, "-", "abcd-ef" },
        { "meu som.mp3", new[] { TextEdit.DeleteWordBackward }, "", "meu som." },
        { "/home/ana/", new[] { TextEdit.DeleteWordBackward }, "", "/home/ana" },
        { "/home/ana", new[] { TextEdit.DeleteWordBackward }, "", "/home/" },
        { "duas palavras", new[] { TextEdit.DeleteWordBackward, TextEdit.DeleteWordBackward }, "", "" },
    };

    /// <summary>
    /// The caret starts at the end of the text, so in "abcdef" two SelectLeft edits select "ef" and
    /// typing "X" gives "abcdX". Rows that type an empty string check what the edits alone leave
    /// behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(SelectionEdits))]
    public void A_field_selects_with_shift_and_ctrl_a_and_typing_replaces_the_selection(string start, TextEdit[] edits, string typed, string expected)
    {
        var field = new SceneObject(_world.Host, "Campo", _canvas).AddComponent<InputField>();
        field.Place(Anchor.Top, 0f, 10f, 400f, 40f);
        field.Text = start;
        // The click gives the field focus; without it the edits and the typed text would go
        // nowhere.
        _world.Driver.Click(field);
        foreach (var edit in edits)
            _world.Host.Ui.EditText(edit);
        _world.Host.Ui.TypeText(typed);
        _world.Host.Step(0.016f);
        Assert.Equal(expected, field.Text);
        // Whatever the edits selected, nothing may stay selected once the typing is done.
        Assert.Equal(0, field.SelectionLength);
    }

    [Fact]
    public void A_focused_field_takes_typing_editing_and_paste_on_one_line()
    {
        var field = new SceneObject(_world.Host, "Campo", _canvas).AddComponent<InputField>();
        field.Place(Anchor.Top, 0f, 10f, 400f, 40f);
        _world.Driver.Type("ignored: nothing has focus");
        Assert.Equal("", field.Text);

        _world.Driver.Click(field);
        Assert.True(field.IsFocused);
        _world.Driver.Type("http://ex😀");
        _world.Host.Ui.EditText(TextEdit.Backspace);
        _world.Host.Ui.TypeText("a.png\nfim");
        _world.Host.Step(0.016f);
        Assert.Equal("http://exa.png fim", field.Text);

        _world.Driver.Click(_button);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_within_its_range()
    {
        var slider = new SceneObject(_world.Host, "Altura", _canvas).AddComponent<Slider>();
        slider.Place(Anchor.Top, 0f, 100f, 400f, 30f);
        slider.MinValue = -1f;
        slider.MaxValue = 1f;
        var r = slider.ComputeRect(_world.Host.Ui.CanvasSize);
        _world.Host.Ui.PointerDown(new System.Numerics.Vector2(r.X + r.Width * 0.75f, r.Center.Y));
        // The pointer goes 300 units past the right end while still pressed: the slider keeps
        // following the drag and stops at its maximum.
        _world.Host.Ui.PointerMove(new System.Numerics.Vector2(r.Right + 300f, r.Center.Y));
        _world.Host.Step(0.016f);
        Assert.Equal(1f, slider.Value);
        _world.Host.Ui.PointerMove(new System.Numerics.Vector2(r.X + r.Width * 0.25f, r.Center.Y));
        _world.Host.Ui.PointerUp(new System.Numerics.Vector2(r.X + r.Width * 0.25f, r.Center.Y));
        _world.Host.Step(0.016f);
        // A quarter of the way along a range from -1 to 1 is -1 + 0.25 * 2 = -0.5, compared to
        // three decimals because of float rounding.
        Assert.Equal(-0.5f, slider.Value, 3);
    }
}
