/*
 * Models the text, caret and selection of a one-line field. Typed or pasted text arrives through
 * Insert and editing keys through Edit, which handles selections and word deletion itself and
 * passes the rest to EditCollapsed. They share _text, _caret and SelectionAnchor: assigning Caret
 * moves both ends and so drops the selection, while writing _caret alone extends it. Positions
 * count UTF-16 units and are clamped to the text when read for an edit.
 */
using Garagem.Platform.Rendering;

namespace Garagem.Platform.Ui;

/// <summary>A one-line text field: focus, caret, selection, typing, paste.</summary>
public sealed class InputField : UiElement
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            // The cast makes this a reference comparison: an equal string in another instance is
            // still stored, and the Caret assignment below then clears the selection.
            // CharacterLimit is not applied here, only in Insert.
            if ((object)_text == value)
                return;
            CheckMainThread("InputField.Text");
            _text = value ?? "";
            // Shorter text pulls the caret back to its end; longer text leaves it where it was.
            Caret = Math.Min(Caret, _text.Length);
        }
    }

    public string Placeholder { get; set; } = "";

    public bool IsFocused { get; internal set; }

    private int _caret;

    /// <summary>Caret position in characters (UTF-16 units) from the start; setting it clears the selection.</summary>
    public int Caret
    {
        get => _caret;
        // No clamping here, so code that indexes the text with the caret must clamp it first, as
        // Insert and Edit do.
        set => _caret = SelectionAnchor = value;
    }

    /// <summary>The other end of the selection (the caret is one end); equal to the caret when nothing is selected.</summary>
    public int SelectionAnchor { get; private set; }

    /// <summary>First selected character.</summary>
    public int SelectionStart => Math.Clamp(Math.Min(Caret, SelectionAnchor), 0, _text.Length);

    /// <summary>Selected characters; 0 when nothing is selected.</summary>
    public int SelectionLength => Math.Clamp(Math.Max(Caret, SelectionAnchor), 0, _text.Length) - SelectionStart;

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
        // Returns before DeleteSelection, so empty input leaves the selected text alone.
        if (string.IsNullOrEmpty(s))
            return;
        // One line only: line breaks from a paste become spaces.
        s = s.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        // Typing over a selection replaces it.
        DeleteSelection();
        // Room is measured after the selection is gone, so replaced characters free their space:
        // with a limit of 10, 8 characters and 3 of them selected, up to 5 fit. Longer input is
        // cut to the room left.
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - _text.Length;
            if (room <= 0)
                return;
            if (s.Length > room)
                s = s[..room];
        }
        // Read again here because DeleteSelection may have moved the caret.
        int caret = Math.Clamp(Caret, 0, _text.Length);
        _text = _text.Insert(caret, s);
        Caret = caret + s.Length;
    }

    /// <summary>
    /// Removes the selected range and leaves the caret at its start. Returns false with nothing
    /// changed when the selection is empty, which Edit uses to choose between its cases.
    /// </summary>
    private bool DeleteSelection()
    {
        int length = SelectionLength;
        if (length == 0)
            return false;
        int start = SelectionStart;
        _text = _text.Remove(start, length);
        Caret = start;
        return true;
    }

    internal void Edit(TextEdit edit)
    {
        int caret = Math.Clamp(Caret, 0, _text.Length);
        switch (edit)
        {
            case TextEdit.SelectAll:
                // Order matters: assigning Caret also moves the anchor to the end, so the anchor
                // is set to 0 afterwards.
                Caret = _text.Length;
                SelectionAnchor = 0;
                return;
            case TextEdit.SelectLeft:
                // Writes the field, not the property, so the anchor stays put and the selection
                // grows or shrinks from it.
                _caret = caret - StepBack(caret);
                return;
            case TextEdit.SelectRight:
                _caret = caret + StepForward(caret);
                return;
            case TextEdit.SelectHome:
                _caret = 0;
                return;
            case TextEdit.SelectEnd:
                _caret = _text.Length;
                return;
            // The guard does the deletion itself. With a selection the key is used up here;
            // without one it returns false, and DeleteWordBackward goes on to its own case below
            // while Backspace and Delete reach EditCollapsed.
            case TextEdit.Backspace or TextEdit.Delete or TextEdit.DeleteWordBackward when DeleteSelection():
                return;
            // With a selection, Left and Right only collapse it to the matching end, without a
            // further step.
            case TextEdit.Left when SelectionLength > 0:
                Caret = SelectionStart;
                return;
            case TextEdit.Right when SelectionLength > 0:
                Caret = SelectionStart + SelectionLength;
                return;
            case TextEdit.DeleteWordBackward:
                // Trailing spaces go first, then the word up to a space or separator. With the
                // caret at the end of "foo/bar  " this leaves "foo/"; a second press finds no
                // word, so the separator loop runs and leaves "foo".
                int from = caret;
                while (from > 0 && char.IsWhiteSpace(_text[from - 1]))
                    from--;
                while (from > 0 && !char.IsWhiteSpace(_text[from - 1]) && !IsSeparator(_text[from - 1]))
                    from--;
                // A run of separators ("//", "..") goes as one word when nothing else precedes the caret.
                if (from == caret)
                    while (from > 0 && IsSeparator(_text[from - 1]))
                        from--;
                _text = _text.Remove(from, caret - from);
                Caret = from;
                return;
        }
        // Left, Right, Backspace and Delete arrive here only with nothing selected; Home and End
        // may still have a selection, which their Caret assignment clears.
        EditCollapsed(edit, caret);
    }

    // Path and address parts: Ctrl+Backspace stops at them, as in a browser's address bar.
    private static bool IsSeparator(char c) => c is '/' or '\\' or '.' or ':' or '?' or '&' or '=' or '-' or '_';

    /// <summary>
    /// Number of UTF-16 units to move: 0 at the start of the text, 2 across a surrogate pair so
    /// that it is not split, otherwise 1.
    /// </summary>
    private int StepBack(int caret) => caret <= 0 ? 0 : caret >= 2 && char.IsSurrogatePair(_text[caret - 2], _text[caret - 1]) ? 2 : 1;

    private int StepForward(int caret) => caret >= _text.Length ? 0 : caret + 1 < _text.Length && char.IsSurrogatePair(_text[caret], _text[caret + 1]) ? 2 : 1;

    private void EditCollapsed(TextEdit edit, int caret)
    {
        // The guards keep indexes within the text; a key with nowhere to go, such as Backspace at
        // 0, matches no case and does nothing.
        switch (edit)
        {
            case TextEdit.Backspace when caret > 0:
                int n = caret >= 2 && char.IsSurrogatePair(_text[caret - 2], _text[caret - 1]) ? 2 : 1;
                _text = _text.Remove(caret - n, n);
                Caret = caret - n;
                break;
            case TextEdit.Delete when caret < _text.Length:
                int m = caret + 1 < _text.Length && char.IsSurrogatePair(_text[caret], _text[caret + 1]) ? 2 : 1;
                // The caret keeps its index, since the text after it moves up to meet it.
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
