using Garagem.Settings;

namespace Garagem.Desktop.Input;

/// <summary>
/// Turns the gamepad's raw analogue controls into the game's pad state: the triggers as pedals 0..1 (counted only
/// once seen at rest), the left stick across past its dead zone. The bindings decide in the game which action each
/// trigger works; the stick always steers.
/// </summary>
public sealed class PadAxes
{
    /// <summary>Stick travel that does nothing, so a worn stick resting off centre does not steer.</summary>
    public const float StickDeadZone = 0.15f;

    private readonly bool[] _triggerRested = new bool[2];

    /// <summary>
    /// Takes this frame's raw axes (triggers −1 released to 1 pulled, stick −1 left to 1 right). While
    /// <paramref name="blocked"/> (a menu or overlay is open, no pad) every value is let go.
    /// </summary>
    public void Update(PadState pad, float leftTrigger, float rightTrigger, float stickX, bool blocked)
    {
        float lt = Trigger(0, leftTrigger);
        float rt = Trigger(1, rightTrigger);
        float stick = Stick(stickX);
        pad.LeftTrigger = blocked ? 0f : lt;
        pad.RightTrigger = blocked ? 0f : rt;
        pad.StickX = blocked ? 0f : stick;
    }

    // Some pads report a trigger at 0 (half way) until it first moves: it counts only once it has been seen released.
    private float Trigger(int index, float raw)
    {
        if (float.IsNaN(raw))
            return 0f;
        if (raw < -0.9f)
            _triggerRested[index] = true;
        return _triggerRested[index] ? Math.Clamp((raw + 1f) * 0.5f, 0f, 1f) : 0f;
    }

    private static float Stick(float raw)
    {
        if (float.IsNaN(raw))
            return 0f;
        float a = MathF.Abs(raw);
        if (a <= StickDeadZone)
            return 0f;
        return MathF.Sign(raw) * MathF.Min((a - StickDeadZone) / (1f - StickDeadZone), 1f);
    }
}
