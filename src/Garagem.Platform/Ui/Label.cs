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

    private float _fontSize = 24f;

    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (_fontSize == value)
                return;
            CheckMainThread("Label.FontSize");
            _fontSize = value;
        }
    }

    private Rgba _color = Rgba.White;

    public Rgba Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            CheckMainThread("Label.Color");
            _color = value;
        }
    }

    private TextAlign _align = TextAlign.Center;

    public TextAlign Align
    {
        get => _align;
        set
        {
            if (_align == value)
                return;
            CheckMainThread("Label.Align");
            _align = value;
        }
    }

    private bool _shrinkToFit;

    /// <summary>When set, a one-line text wider than the label is drawn smaller until it fits, instead of spilling out.</summary>
    public bool ShrinkToFit
    {
        get => _shrinkToFit;
        set
        {
            if (_shrinkToFit == value)
                return;
            CheckMainThread("Label.ShrinkToFit");
            _shrinkToFit = value;
        }
    }
}
