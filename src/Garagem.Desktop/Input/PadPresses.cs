/*
 * Packs a set of buttons into one 32-bit mask, a bit per enum value.
 */
using Garagem.Settings;

namespace Garagem.Desktop.Input;

/// <summary>The gamepad buttons that went down in one frame.</summary>
public readonly record struct PadPresses(uint Bits)
{
    public static PadPresses Of(params PadButton[] buttons)
    {
        uint bits = 0;
        foreach (var b in buttons)
            bits |= Bit(b);
        return new PadPresses(bits);
    }

    public bool Has(PadButton button) => (Bits & Bit(button)) != 0;

    /// <summary>
    /// None maps to no bit, so Has(None) is false and Of ignores it.
    /// </summary>
    internal static uint Bit(PadButton button) => button == PadButton.None ? 0u : 1u << (int)button;
}
