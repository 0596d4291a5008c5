/*
 * Holds a button's look, caption and interaction state, with its click listeners in OnClick;
 * Hovered and Pressed can be written only from inside the assembly. The guarded setters share one
 * order: an equal value returns at once, otherwise CheckMainThread runs before the field changes.
 * FontSize and Roundness are plain properties without that check.
 */
using Garagem.Platform.Rendering;

namespace Garagem.Platform.Ui;

/// <summary>A push button with click listeners.</summary>
public sealed class Button : UiElement
{
    public UiEvent OnClick { get; } = new();

    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
                return;
            CheckMainThread("Button.Interactable");
            _interactable = value;
        }
    }

    private Rgba _color = Rgba.Hex("#2E7D32");

    public Rgba Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            CheckMainThread("Button.Color");
            _color = value;
        }
    }

    private Rgba _textColor = Rgba.White;

    public Rgba TextColor
    {
        get => _textColor;
        set
        {
            if (_textColor == value)
                return;
            CheckMainThread("Button.TextColor");
            _textColor = value;
        }
    }

    private string _caption = "";

    public string Caption
    {
        get => _caption;
        set
        {
            // Compared by content, so a newly built string with the same characters counts as no
            // change and returns before the thread check.
            if (string.Equals(_caption, value, StringComparison.Ordinal))
                return;
            CheckMainThread("Button.Caption");
            _caption = value;
        }
    }

    public float FontSize { get; set; } = 24f;

    public float Roundness { get; set; } = 0.3f;

    /// <summary>Set by the UI system while the pointer is over the button.</summary>
    public bool Hovered { get; internal set; }

    /// <summary>Set by the UI system while the button is held down.</summary>
    public bool Pressed { get; internal set; }
}
