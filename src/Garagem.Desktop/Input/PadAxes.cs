using Garagem.Platform;
using Garagem.Settings;

namespace Garagem.Desktop.Input;

/// <summary>
/// Turns the gamepad's analogue controls into key values the car reads: each trigger presses the key name its button
/// is bound to (accelerate and brake by default) as far as it is pulled, and the left stick presses "a" or "d" as far
/// as it leans. Values go to the keyboard only when they change.
/// </summary>
public sealed class PadAxes
{
    /// <summary>Stick travel that does nothing, so a worn stick resting off centre does not steer.</summary>
    public const float StickDeadZone = 0.15f;

    private const int Slots = 4;
    private readonly string?[] _name = new string?[Slots];
    private readonly float[] _value = new float[Slots];
    private readonly string?[] _sentName = new string?[Slots];
    private readonly float[] _sentValue = new float[Slots];
    private readonly bool[] _triggerRested = new bool[2];

    /// <summary>The player's bindings: which key name each trigger presses; null leaves the triggers unbound.</summary>
    public ControlBindings? Bindings { get; set; }

    /// <summary>
    /// Takes this frame's raw axes (triggers −1 released to 1 pulled, stick −1 left to 1 right). While
    /// <paramref name="blocked"/> (a menu or overlay is open, no pad) every value is let go.
    /// </summary>
    public void Update(Keyboard keyboard, float leftTrigger, float rightTrigger, float stickX, bool blocked)
    {
        _name[0] = blocked ? null : Bindings?.ActionForPad(PadButton.LeftTrigger);
        _value[0] = Trigger(0, leftTrigger);
        _name[1] = blocked ? null : Bindings?.ActionForPad(PadButton.RightTrigger);
        _value[1] = Trigger(1, rightTrigger);
        float stick = Stick(stickX);
        _name[2] = blocked ? null : "a";
        _value[2] = stick < 0f ? -stick : 0f;
        _name[3] = blocked ? null : "d";
        _value[3] = stick > 0f ? stick : 0f;

        // A name that lost its control (blocked, rebound) goes back to 0 first.
        for (int i = 0; i < Slots; i++)
        {
            if (_sentName[i] is { } old && !Names(old))
            {
                keyboard.SetAxis(old, 0f);
                _sentName[i] = null;
            }
        }
        for (int i = 0; i < Slots; i++)
        {
            if (_name[i] is not { } name || FirstSlot(name) != i)
                continue;
            // Two controls on one name (a trigger bound to "a" besides the stick): the one pressed further counts.
            float v = 0f;
            for (int j = i; j < Slots; j++)
                if (_name[j] == name)
                    v = MathF.Max(v, _value[j]);
            if (_sentName[i] == name && _sentValue[i] == v)
                continue;
            keyboard.SetAxis(name, v);
            _sentName[i] = name;
            _sentValue[i] = v;
        }
    }

    private bool Names(string name)
    {
        for (int i = 0; i < Slots; i++)
            if (_name[i] == name)
                return true;
        return false;
    }

    private int FirstSlot(string name)
    {
        for (int i = 0; i < Slots; i++)
            if (_name[i] == name)
                return i;
        return -1;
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
