using System.Globalization;

namespace Garagem.Garage;

/// <summary>Formats a number only when it (or the culture) changed, so per-frame label updates allocate nothing.</summary>
public sealed class CachedText
{
    private float _value = float.NaN;
    private bool _hasValue;
    private CultureInfo? _culture;
    private string? _format;
    private string _text = "";

    /// <summary>The value's general text form in the current culture.</summary>
    public string Format(float value) => Format(value, null);

    /// <summary>The value formatted with a composite format (such as "{0:C0}") in the current culture.</summary>
    public string Format(float value, string? compositeFormat)
    {
        var culture = CultureInfo.CurrentCulture;
        if (_hasValue && BitConverter.SingleToInt32Bits(value) == BitConverter.SingleToInt32Bits(_value)
            && ReferenceEquals(culture, _culture) && ReferenceEquals(compositeFormat, _format))
            return _text;
        _text = compositeFormat is null ? value.ToString(culture) : string.Format(culture, compositeFormat, value);
        _value = value;
        _hasValue = true;
        _culture = culture;
        _format = compositeFormat;
        return _text;
    }
}
