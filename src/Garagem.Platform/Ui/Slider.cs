/*
 * Keeps a number within a range and raises an event when it changes. Scripts, changes of either
 * bound and pointer input all go through the Value setter, so clamping and notification happen in
 * one place.
 */
using Garagem.Platform.Rendering;

namespace Garagem.Platform.Ui;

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
            // Clamps the current value again: raising the minimum to 0.5 moves a value of 0.2 to
            // 0.5 and raises ValueChanged.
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
            // Math.Clamp throws when the minimum exceeds the maximum, which happens briefly when 0
            // to 1 becomes 10 to 20 minimum first.
            float v = _max >= _min ? Math.Clamp(value, _min, _max) : value;
            if (v == _value)
                return;
            CheckMainThread("Slider.Value");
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
        // A pointer at 150 on a track from 100 to 300 gives 0.25; beyond either end it sticks
        // there.
        float f = Math.Clamp((x - rect.X) / rect.Width, 0f, 1f);
        Value = _min + (_max - _min) * f;
    }
}
