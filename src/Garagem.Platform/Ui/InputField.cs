using Garagem.Platform.Rendering;

namespace Garagem.Platform.Ui;

/// <summary>A one-line text field: focus, caret, typing, paste.</summary>
public sealed class InputField : UiElement
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            if ((object)_text == value)
                return;
            CheckMainThread("InputField.Text");
            _text = value ?? "";
            Caret = Math.Min(Caret, _text.Length);
        }
    }

    public string Placeholder { get; set; } = "";

    public bool IsFocused { get; internal set; }

    /// <summary>Caret position in characters (UTF-16 units) from the start.</summary>
    public int Caret { get; set; }

    /// <summary>Longest text accepted (0 = no limit).</summary>
    public int CharacterLimit { get; set; } = 2048;

    public float FontSize { get; set; } = 22f;

    private Rgba _color = new(1f, 1f, 1f, 0.95f);

    public Rgba Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            CheckMainThread("InputField.Color");
            _color = value;
        }
    }

    private Rgba _textColor = Rgba.Hex("#212121");

    public Rgba TextColor
    {
        get => _textColor;
        set
        {
            if (_textColor == value)
                return;
            CheckMainThread("InputField.TextColor");
            _textColor = value;
        }
    }

    public bool Interactable { get; set; } = true;

    /// <summary>Enter in the field (the field has just lost the focus).</summary>
    public UiEvent OnSubmit { get; } = new();

    internal void Insert(string s)
    {
        if (string.IsNullOrEmpty(s))
            return;
        // One line only: line breaks from a paste become spaces.
        s = s.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - _text.Length;
            if (room <= 0)
                return;
            if (s.Length > room)
                s = s[..room];
        }
        int caret = Math.Clamp(Caret, 0, _text.Length);
        _text = _text.Insert(caret, s);
        Caret = caret + s.Length;
    }

    internal void Edit(TextEdit edit)
    {
        int caret = Math.Clamp(Caret, 0, _text.Length);
        switch (edit)
        {
            case TextEdit.Backspace when caret > 0:
                int n = caret >= 2 && char.IsSurrogatePair(_text[caret - 2], _text[caret - 1]) ? 2 : 1;
                _text = _text.Remove(caret - n, n);
                Caret = caret - n;
                break;
            case TextEdit.Delete when caret < _text.Length:
                int m = caret + 1 < _text.Length && char.IsSurrogatePair(_text[caret], _text[caret + 1]) ? 2 : 1;
                _text = _text.Remove(caret, m);
                break;
            case TextEdit.Left when caret > 0:
                Caret = caret - 1;
                break;
            case TextEdit.Right when caret < _text.Length:
                Caret = caret + 1;
                break;
            case TextEdit.Home:
                Caret = 0;
                break;
            case TextEdit.End:
                Caret = _text.Length;
                break;
        }
    }
}
