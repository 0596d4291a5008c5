namespace Garagem.Settings;

/// <summary>
/// The gamepad as the frontend last saw it: which buttons are held and how far the triggers and the left stick are
/// moved (dead zone and resting already handled). The frontend writes it before each step; a test writes it directly.
/// </summary>
public sealed class PadState
{
    private readonly bool[] _held = new bool[(int)PadButton.RightStick + 1];

    /// <summary>Triggers 0 (let go) to 1 (pulled all the way).</summary>
    public float LeftTrigger { get; set; }

    public float RightTrigger { get; set; }

    /// <summary>Left stick across, −1 left to 1 right.</summary>
    public float StickX { get; set; }

    public bool IsHeld(PadButton button) => button != PadButton.None && _held[(int)button];

    public void SetHeld(PadButton button, bool held)
    {
        if (button != PadButton.None)
            _held[(int)button] = held;
    }

    /// <summary>How far a button is pressed, 0..1: the triggers by their travel, the others all or nothing.</summary>
    public float Value(PadButton button) => button switch
    {
        PadButton.None => 0f,
        PadButton.LeftTrigger => MathF.Max(LeftTrigger, _held[(int)button] ? 1f : 0f),
        PadButton.RightTrigger => MathF.Max(RightTrigger, _held[(int)button] ? 1f : 0f),
        _ => _held[(int)button] ? 1f : 0f,
    };

    /// <summary>Lets everything go (no pad, or an overlay took the input).</summary>
    public void Clear()
    {
        Array.Clear(_held);
        LeftTrigger = RightTrigger = StickX = 0f;
    }
}
