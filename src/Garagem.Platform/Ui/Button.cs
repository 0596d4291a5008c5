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
