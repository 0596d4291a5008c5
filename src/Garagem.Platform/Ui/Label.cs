using Garagem.Platform.Rendering;

namespace Garagem.Platform.Ui;

/// <summary>A line (or lines) of text.</summary>
public sealed class Label : UiElement
{
    public Label() => RaycastTarget = false;

    private string _text = "";
    private char[]? _chars;
    private int _charCount;
    private bool _fromChars, _stale;

    public string Text
    {
        get
        {
            if (_stale)
            {
                _text = new string(_chars!, 0, _charCount);
                _stale = false;
            }
            return _text;
        }
        set
        {
            if (!_fromChars && (object)_text == value)
                return;
            CheckMainThread("Label.Text");
            _text = value;
            _fromChars = _stale = false;
        }
    }

    /// <summary>What is drawn: the text, or the characters last given to <see cref="SetText"/>.</summary>
    public ReadOnlySpan<char> Chars => _fromChars ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    /// <summary>
    /// Sets the text from characters copied into a buffer the label keeps, so a line that changes while driving makes
    /// no string (<see cref="Text"/> makes one only when read).
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (Chars.SequenceEqual(text))
            return;
        CheckMainThread("Label.SetText");
        if (_chars is null || _chars.Length < text.Length)
            _chars = new char[Math.Max(64, text.Length * 2)];
        text.CopyTo(_chars);
        _charCount = text.Length;
        _fromChars = _stale = true;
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
