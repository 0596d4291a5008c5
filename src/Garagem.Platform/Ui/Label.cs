using Garagem.Platform.Rendering;

namespace Garagem.Platform.Ui;

/// <summary>A line (or lines) of text.</summary>
public sealed class Label : UiElement
{
    public Label() => RaycastTarget = false;

    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            if ((object)_text == value)
                return;
            CheckMainThread("Label.Text");
            _text = value;
        }
    }

    public float FontSize { get; set; } = 24f;

    public Rgba Color { get; set; } = Rgba.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>When set, a line wider than the rectangle is drawn smaller so it fits (a hint on a narrow canvas).</summary>
    public bool ShrinkToFit { get; set; }
}
