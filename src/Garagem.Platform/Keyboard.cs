namespace Garagem.Platform;

/// <summary>
/// The physical keyboard's state by key name ("q", "e", "space", "left", "f11"…): held, and went down this frame. The
/// game's actions are worked out from it (and the pad) elsewhere; a key here is only ever that key. A name can also
/// carry an analogue value 0..1 (a bench's or a test's part-way press); past <see cref="AxisPressThreshold"/> it holds
/// the key like a press.
/// </summary>
public sealed class Keyboard
{
    /// <summary>An analogue value at or above this holds its key.</summary>
    public const float AxisPressThreshold = 0.12f;

    /// <summary>A held analogue key lets go below this (a little lower, so a value resting near the threshold does not flicker).</summary>
    public const float AxisReleaseThreshold = 0.08f;

    private readonly Dictionary<string, KeyState> _keys = new(StringComparer.Ordinal);
    // Sized for a frame's worth of keys: the first taps while driving would otherwise grow them mid-drive.
    private readonly List<string> _queuedDown = new(16);
    private readonly List<string> _queuedUp = new(16);
    private readonly List<string> _releaseAfterFrame = new(16);
    private readonly List<string> _downThisFrame = new(16);
    private readonly List<(string Name, float Value)> _queuedAxes = new(16);

    private struct KeyState
    {
        /// <summary>Held by a key or by its analogue value.</summary>
        public bool Held;
        public bool KeyHeld;
        public bool AxisHeld;
        public float Axis;
        public long DownFrame;
        public long UpFrame;

        /// <summary>Went down under a modal: hidden from scripts until released.</summary>
        public bool Captured;
    }

    private long _frame = -1;

    /// <summary>Key goes down at the start of the next frame and stays held until <see cref="KeyUp"/>.</summary>
    public void KeyDown(string name) => _queuedDown.Add(Normalise(name));

    /// <summary>Key comes up at the start of the next frame.</summary>
    public void KeyUp(string name) => _queuedUp.Add(Normalise(name));

    /// <summary>Key goes down next frame and is released after that frame.</summary>
    public void Tap(string name)
    {
        var key = Normalise(name);
        _queuedDown.Add(key);
        _releaseAfterFrame.Add(key);
    }

    /// <summary>Sets the analogue value of a key name (0..1) from the start of the next frame; it stays until set again.</summary>
    public void SetAxis(string name, float value)
    {
        if (float.IsNaN(value))
            value = 0f;
        _queuedAxes.Add((Normalise(name), Math.Clamp(value, 0f, 1f)));
    }

    /// <summary>
    /// How far the key is pressed, 0..1: 1 while a key holds it, else its analogue value once that holds the key, else 0
    /// (so an analogue value never acts without the key counting as held).
    /// </summary>
    public float AxisValue(string name)
    {
        if (!_keys.TryGetValue(Normalise(name), out var s) || !s.Held)
            return 0f;
        return s.KeyHeld ? 1f : s.Axis;
    }

    public bool IsHeld(string name) => _keys.TryGetValue(Normalise(name), out var s) && s.Held;

    public bool WentDown(string name) => _keys.TryGetValue(Normalise(name), out var s) && s.DownFrame == _frame;

    public bool WentUp(string name) => _keys.TryGetValue(Normalise(name), out var s) && s.UpFrame == _frame;

    /// <summary>Whether the key went down under a modal and has not been pressed afresh since.</summary>
    public bool IsCaptured(string name) => _keys.TryGetValue(name, out var s) && s.Captured;

    /// <summary>Marks every key that went down in this frame as taken by a modal.</summary>
    internal void CaptureKeysDownThisFrame()
    {
        for (int i = 0; i < _downThisFrame.Count; i++)
            GetState(_downThisFrame[i]).Captured = true;
    }

    internal void BeginFrame(long frame)
    {
        _frame = frame;
        _downThisFrame.Clear();
        for (int i = 0; i < _queuedUp.Count; i++)
        {
            ref var s = ref GetState(_queuedUp[i]);
            s.KeyHeld = false;
            Settle(ref s, _queuedUp[i], frame);
        }
        _queuedUp.Clear();
        for (int i = 0; i < _queuedDown.Count; i++)
        {
            ref var s = ref GetState(_queuedDown[i]);
            s.KeyHeld = true;
            Settle(ref s, _queuedDown[i], frame);
        }
        _queuedDown.Clear();
        for (int i = 0; i < _queuedAxes.Count; i++)
        {
            var (name, value) = _queuedAxes[i];
            ref var s = ref GetState(name);
            s.Axis = value;
            s.AxisHeld = s.AxisHeld ? value >= AxisReleaseThreshold : value >= AxisPressThreshold;
            Settle(ref s, name, frame);
        }
        _queuedAxes.Clear();
    }

    // Held follows its two sources; a change of the whole is what scripts see as the key going down or up.
    private void Settle(ref KeyState s, string name, long frame)
    {
        bool held = s.KeyHeld || s.AxisHeld;
        if (held == s.Held)
            return;
        s.Held = held;
        if (held)
        {
            s.DownFrame = frame;
            s.Captured = false;
            _downThisFrame.Add(name);
        }
        else
            s.UpFrame = frame;
    }

    internal void EndFrame()
    {
        if (_releaseAfterFrame.Count == 0)
            return;
        _queuedUp.AddRange(_releaseAfterFrame);
        _releaseAfterFrame.Clear();
    }

    private ref KeyState GetState(string key)
    {
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_keys, key, out bool existed);
        if (!existed)
        {
            slot.DownFrame = -1;
            slot.UpFrame = -1;
        }
        return ref slot;
    }

    // Scripts ask every frame with names that are nearly always normal already: only odd ones pay for a new string.
    private static string Normalise(string name)
    {
        if (name.Length > 0 && !char.IsWhiteSpace(name[0]) && !char.IsWhiteSpace(name[^1]))
        {
            bool lower = true;
            foreach (char c in name)
            {
                if (char.ToLowerInvariant(c) != c)
                {
                    lower = false;
                    break;
                }
            }
            if (lower)
                return name;
        }
        return name.Trim().ToLowerInvariant();
    }
}
