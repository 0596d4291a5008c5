/*
 * Keeps the colour, texture and fill settings of a rectangle for other code to draw. Color,
 * Texture and FillAmount ignore an equal value and otherwise call CheckMainThread before storing,
 * while the type, method and origin of the fill are stored unchecked.
 */
using Garagem.Platform.Rendering;

namespace Garagem.Platform.Ui;

/// <summary>A coloured or textured rectangle that can be partly filled.</summary>
public sealed class Image : UiElement
{
    private Rgba _color = Rgba.White;

    public Rgba Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            CheckMainThread("Image.Color");
            _color = value;
        }
    }

    private Texture? _texture;

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (_texture == value)
                return;
            CheckMainThread("Image.Texture");
            _texture = value;
        }
    }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;

    private float _fill = 1f;

    /// <summary>0 to 1; only drawn partly when <see cref="Type"/> is Filled.</summary>
    public float FillAmount
    {
        get => _fill;
        set
        {
            // Clamping comes before the comparison, so a value past the end is no change when the
            // bar is already there: 1.3 on a full image becomes 1 and returns.
            float fill = Math.Clamp(value, 0f, 1f);
            if (fill == _fill)
                return;
            CheckMainThread("Image.FillAmount");
            _fill = fill;
        }
    }
}
