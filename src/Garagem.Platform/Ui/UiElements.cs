using System.Numerics;

namespace Garagem.Platform.Ui;

/// <summary>Marks the root of a screen-space UI tree; higher sort orders draw on top and take the pointer first.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
}

/// <summary>Base of UI controls: a rectangle anchored to its parent element (or the canvas).</summary>
public abstract class UiElement : Component
{
    /// <summary>Anchor corners as fractions of the parent rectangle (0,0 top-left; 1,1 bottom-right).</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offsets in canvas units from the anchor corners to the element's top-left and bottom-right.</summary>
    public Vector2 OffsetMin { get; set; } = new(-50f, -15f);

    public Vector2 OffsetMax { get; set; } = new(50f, 15f);

    /// <summary>Whether this element catches the pointer (and so blocks what is under it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Places the element: for a point anchor, (x, y) moves the element's matching corner or edge from the anchor point;
    /// for <see cref="Anchor.Stretch"/>, x and y are margins on every side and width and height are ignored.</summary>
    public void Place(Anchor anchor, float x, float y, float width, float height)
    {
        if (anchor == Anchor.Stretch)
        {
            AnchorMin = Vector2.Zero;
            AnchorMax = Vector2.One;
            OffsetMin = new Vector2(x, y);
            OffsetMax = new Vector2(-x, -y);
            return;
        }
        var a = AnchorPoint(anchor);
        AnchorMin = a;
        AnchorMax = a;
        var topLeft = new Vector2(x - width * a.X, y - height * a.Y);
        OffsetMin = topLeft;
        OffsetMax = topLeft + new Vector2(width, height);
    }

    /// <summary>The element's rectangle on a canvas of the given size.</summary>
    public UiRect ComputeRect(Vector2 canvasSize)
    {
        UiRect parent = new(0f, 0f, canvasSize.X, canvasSize.Y);
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var e = t.Owner.GetComponent<UiElement>();
            if (e is not null)
            {
                parent = e.ComputeRect(canvasSize);
                break;
            }
            if (t.Owner.GetComponent<Canvas>() is not null)
                break;
        }
        float x0 = parent.X + parent.Width * AnchorMin.X + OffsetMin.X;
        float y0 = parent.Y + parent.Height * AnchorMin.Y + OffsetMin.Y;
        float x1 = parent.X + parent.Width * AnchorMax.X + OffsetMax.X;
        float y1 = parent.Y + parent.Height * AnchorMax.Y + OffsetMax.Y;
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private static Vector2 AnchorPoint(Anchor anchor) => anchor switch
    {
        Anchor.TopLeft => new(0f, 0f),
        Anchor.Top => new(0.5f, 0f),
        Anchor.TopRight => new(1f, 0f),
        Anchor.Left => new(0f, 0.5f),
        Anchor.Center => new(0.5f, 0.5f),
        Anchor.Right => new(1f, 0.5f),
        Anchor.BottomLeft => new(0f, 1f),
        Anchor.Bottom => new(0.5f, 1f),
        Anchor.BottomRight => new(1f, 1f),
        _ => new(0.5f, 0.5f),
    };
}

/// <summary>A filled rectangle behind other controls.</summary>
public sealed class Panel : UiElement
{
    public Rgba Color { get; set; } = new(0f, 0f, 0f, 0.6f);

    /// <summary>Corner rounding, 0 to 1 of the shorter side.</summary>
    public float Roundness { get; set; } = 0.15f;
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A line (or lines) of text.</summary>
public sealed class Label : UiElement
{
    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 24f;

    public Rgba Color { get; set; } = Rgba.White;

    public TextAlign Align { get; set; } = TextAlign.Center;
}

public enum ImageType
{
    Simple,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

public enum FillOrigin
{
    /// <summary>Left for horizontal fill, bottom for vertical.</summary>
    Start,
    End,
}

/// <summary>A coloured or textured rectangle that can be partly filled.</summary>
public sealed class Image : UiElement
{
    public Rgba Color { get; set; } = Rgba.White;

    public Texture? Texture { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;

    private float _fill = 1f;

    /// <summary>0 to 1; only drawn partly when <see cref="Type"/> is Filled.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>Listeners of a control's event.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener; one that throws is logged and the others still run.</summary>
    public void Invoke(Component source)
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i]();
            }
            catch (Exception ex)
            {
                source.Owner.Host.ReportError(source.Owner.Name, source.GetType().Name + ".click", ex);
            }
        }
    }
}

/// <summary>A push button with click listeners.</summary>
public sealed class Button : UiElement
{
    public UiEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    public Rgba Color { get; set; } = Rgba.Hex("#2E7D32");

    public Rgba TextColor { get; set; } = Rgba.White;

    public string Caption { get; set; } = "";

    public float FontSize { get; set; } = 24f;

    public float Roundness { get; set; } = 0.3f;

    /// <summary>Set by the UI system while the pointer is over the button.</summary>
    public bool Hovered { get; internal set; }

    /// <summary>Set by the UI system while the button is held down.</summary>
    public bool Pressed { get; internal set; }
}

/// <summary>A horizontal slider between a minimum and a maximum.</summary>
public sealed class Slider : UiElement
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Value = _value;
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Value = _value;
        }
    }

    /// <summary>Kept within the range; a change raises <see cref="ValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = _max >= _min ? Math.Clamp(value, _min, _max) : value;
            if (v == _value)
                return;
            _value = v;
            ValueChanged.Invoke(this);
        }
    }

    /// <summary>Value as a fraction of the range.</summary>
    public float Normalized => _max > _min ? (_value - _min) / (_max - _min) : 0f;

    public UiEvent ValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;

    public Rgba TrackColor { get; set; } = new(0.15f, 0.15f, 0.18f, 0.9f);

    public Rgba FillColor { get; set; } = Rgba.Hex("#F9A825");

    public Rgba HandleColor { get; set; } = Rgba.White;

    internal void SetFromPointer(float x, UiRect rect)
    {
        if (rect.Width <= 0f)
            return;
        float f = Math.Clamp((x - rect.X) / rect.Width, 0f, 1f);
        Value = _min + (_max - _min) * f;
    }
}

/// <summary>A one-line text field: focus, caret, typing, paste.</summary>
public sealed class InputField : UiElement
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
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

    public Rgba Color { get; set; } = new(1f, 1f, 1f, 0.95f);

    public Rgba TextColor { get; set; } = Rgba.Hex("#212121");

    public bool Interactable { get; set; } = true;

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

/// <summary>Editing keys an input field understands.</summary>
public enum TextEdit
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Submit,
}
