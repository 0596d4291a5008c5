namespace Garagem.Driving;

/// <summary>
/// What a driver asks of a car for one frame: pedals, steering and handbrake, held for the frame's fixed steps, and
/// one-frame requests (reset, lamps, indicators). The car and its lamps read only this, never the keys, so the
/// player, autodrive, traffic, a replay or a test drive a car through the same code.
/// </summary>
public struct CarInput
{
    /// <summary>Accelerator pedal, 0..1. On a car rolling backwards it brakes.</summary>
    public float Throttle;

    /// <summary>Brake pedal, 0..1: brakes a car rolling forwards, reverses one nearly stopped, and lights the brake light.</summary>
    public float Brake;

    /// <summary>Steering wanted, −1..1; positive turns left (towards +X when facing +Z). The car turns its wheels towards it at its own rate.</summary>
    public float Steer;

    public bool Handbrake;

    /// <summary>Clutch pedal held (the manual gearbox shifts only with it).</summary>
    public bool Clutch;

    /// <summary>This frame: one gear up or one gear down (ignored by the automatic gearbox).</summary>
    public bool ShiftUp;

    public bool ShiftDown;

    /// <summary>This frame: stand the car back on its wheels.</summary>
    public bool Reset;

    /// <summary>This frame: switch the normal lights on or off.</summary>
    public bool ToggleLights;

    /// <summary>This frame: switch the left indicator on or off (the right one goes off).</summary>
    public bool ToggleLeftIndicator;

    /// <summary>This frame: switch the right indicator on or off (the left one goes off).</summary>
    public bool ToggleRightIndicator;
}
