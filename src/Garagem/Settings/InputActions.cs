using Garagem.Platform;
using Garagem.Platform.Systems;

namespace Garagem.Settings;

/// <summary>
/// The actions' state, worked out once a frame from the physical keys (the host's keyboard), the gamepad and the
/// player's bindings, before any script hook runs. The keyboard keeps the physical keys under their own names, so a
/// script that reads a literal key ("e", "t") sees only that key, whatever is bound; an action is reached only
/// through its bindings, and only while something holds its scope.
/// </summary>
public sealed class InputActions : GameSystem
{
    private readonly int[] _scopeHolders = new int[Enum.GetValues<ActionScope>().Length];
    private readonly float[] _value = new float[ControlAction.All.Length];
    private readonly bool[] _held = new bool[ControlAction.All.Length];
    private readonly long[] _downFrame = new long[ControlAction.All.Length];
    private SettingsHub? _hub;

    public InputActions() => Array.Fill(_downFrame, -1L);

    /// <summary>Before the scripts and the drivers, after the UI has taken the frame's pointer and typing.</summary>
    public override int Order => 10;

    /// <summary>The gamepad, written by the frontend (or a test) before each step.</summary>
    public PadState Pad { get; } = new();

    /// <summary>Makes the actions of a scope live (the player's driver holds <see cref="ActionScope.Driving"/>); pair with <see cref="ReleaseScope"/>.</summary>
    public void HoldScope(ActionScope scope) => _scopeHolders[(int)scope]++;

    public void ReleaseScope(ActionScope scope)
    {
        if (_scopeHolders[(int)scope] > 0)
            _scopeHolders[(int)scope]--;
    }

    public bool IsScopeHeld(ActionScope scope) => _scopeHolders[(int)scope] > 0;

    /// <summary>Whether the action is held this frame.</summary>
    public bool Held(int action) => _held[action];

    /// <summary>Whether the action went down this frame.</summary>
    public bool Pressed(int action) => _downFrame[action] == Host.Clock.FrameCount && _held[action];

    /// <summary>How far the action is pressed, 0..1 (a key gives 1, a trigger or the stick part of it); 0 when not held.</summary>
    public float Value(int action) => _value[action];

    protected override void OnInput()
    {
        _hub ??= Host.GetSystem<SettingsHub>();
        var bindings = _hub.Settings.Bindings;
        var keyboard = Host.Keyboard;
        var ui = Host.Ui;
        // A modal dialog takes the pad as it takes the keys (it hides those itself).
        bool padFree = ui.TopModal() is null;
        long frame = Host.Clock.FrameCount;
        var all = ControlAction.All;
        for (int i = 0; i < all.Length; i++)
        {
            var a = all[i];
            float v = 0f;
            bool digital = false;
            // A key let go and pressed again between two frames is a new press, though it looks held throughout.
            bool pressedAgain = false;
            if (IsScopeHeld(a.Scope))
            {
                string key = bindings.KeyOf(i);
                if (key.Length > 0 && !ui.HidesKey(key))
                {
                    // A physical key counts fully; a test may give one an analogue value.
                    v = keyboard.AxisValue(key);
                    digital = keyboard.IsHeld(key) && v >= 1f;
                    pressedAgain = keyboard.WentDown(key);
                }
                if (a.FixedKey is { } fixedKey && keyboard.IsHeld(fixedKey) && !ui.HidesKey(fixedKey))
                {
                    v = 1f;
                    digital = true;
                    pressedAgain |= keyboard.WentDown(fixedKey);
                }
                if (padFree)
                    v = MathF.Max(v, Pad.Value(bindings.PadOf(i)));
                if (padFree && (i == ControlAction.VirarEsquerda || i == ControlAction.VirarDireita))
                    v = MathF.Max(v, i == ControlAction.VirarEsquerda ? -Pad.StickX : Pad.StickX);
            }
            // An analogue value holds the action past a threshold and lets go a little lower, so it does not flicker.
            bool held = digital || (_held[i] ? v >= Keyboard.AxisReleaseThreshold : v >= Keyboard.AxisPressThreshold);
            if (held && (!_held[i] || pressedAgain))
                _downFrame[i] = frame;
            _held[i] = held;
            _value[i] = held ? MathF.Min(v, 1f) : 0f;
        }
    }
}
