using Garagem.Platform.Rendering;

namespace Garagem.Platform.Ui;

/// <summary>A filled rectangle behind other controls.</summary>
public sealed class Panel : UiElement
{
    private Rgba _color = new(0f, 0f, 0f, 0.6f);

    public Rgba Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            CheckMainThread("Panel.Color");
            _color = value;
        }
    }

    /// <summary>Corner rounding, 0 to 1 of the shorter side.</summary>
    public float Roundness { get; set; } = 0.15f;
}
