using Garagem.Platform.Rendering;

namespace Garagem.Platform.Ui;

/// <summary>A filled rectangle behind other controls.</summary>
public sealed class Panel : UiElement
{
    public Rgba Color { get; set; } = new(0f, 0f, 0f, 0.6f);

    /// <summary>Corner rounding, 0 to 1 of the shorter side.</summary>
    public float Roundness { get; set; } = 0.15f;
}
