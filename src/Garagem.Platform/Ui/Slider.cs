/*
 * Holds a number between two bounds and tells listeners when it changes. Bound edits, pointer
 * input and direct writes all go through the Value setter, which clamps, ignores unchanged
 * results, stores, then raises ValueChanged.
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
            // Re-assigning the stored value clamps it to the new bound: with 0.2 stored, a minimum
            // of 0.5 moves it to 0.5 and notifies listeners.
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
            // Math.Clamp throws when the minimum exceeds the maximum, so crossed bounds, such as a
            // minimum of 5 set while the maximum is 1, leave the value unclamped.
            float v = _max >= _min ? Math.Clamp(value, _min, _max) : value;
            if (v == _value)
                return;
            CheckMainThread("Slider.Value");
            // Stored before the listeners run, so they read the new value.
            _value = v;
            ValueChanged.Invoke(this);
        }
    }

    /// <summary>Value as a fraction of the range.</summary>
    public float Normalized => _max > _min ? (_value - _min) / (_max - _min) : 0f;

    public UiEvent ValueChanged { get; } = new();

    /// <summary>
    /// Value ignores this flag; UiSystem checks it before passing on a press or drag.
    /// </summary>
    public bool Interactable { get; set; } = true;

    private Rgba _trackColor = new(0.15f, 0.15f, 0.18f, 0.9f);

    public Rgba TrackColor
    {
        get => _trackColor;
        set
        {
            if (_trackColor == value)
                return;
            CheckMainThread("Slider.TrackColor");
            _trackColor = value;
        }
    }

    private Rgba _fillColor = Rgba.Hex("#F9A825");

    public Rgba FillColor
    {
        get => _fillColor;
        set
        {
            if (_fillColor == value)
                return;
            CheckMainThread("Slider.FillColor");
            _fillColor = value;
        }
    }

    private Rgba _handleColor = Rgba.White;

    public Rgba HandleColor
    {
        get => _handleColor;
        set
        {
            if (_handleColor == value)
                return;
            CheckMainThread("Slider.HandleColor");
            _handleColor = value;
        }
    }

    internal void SetFromPointer(float x, UiRect rect)
    {
        if (rect.Width <= 0f)
            return;
        // With X 100 and width 200, a pointer at 150 gives 0.25, or 2.5 on a 0 to 10 range;
        // positions beyond either end stop there.
        float f = Math.Clamp((x - rect.X) / rect.Width, 0f, 1f);
        Value = _min + (_max - _min) * f;
    }
}
