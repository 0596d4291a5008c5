namespace Garagem.Platform;

/// <summary>Keyboard state by key name ("q", "e", "space", "left", "f11"…): held, and went down this frame.</summary>
public sealed class Keyboard
{
    private readonly Dictionary<string, KeyState> _keys = new(StringComparer.Ordinal);
    private readonly List<string> _queuedDown = new();
    private readonly List<string> _queuedUp = new();
    private readonly List<string> _releaseAfterFrame = new();
    private readonly List<string> _downThisFrame = new();

    private struct KeyState
    {
        public bool Held;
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
        for (int i = 0; i < _queuedUp.Count; i++)
        {
            ref var s = ref GetState(_queuedUp[i]);
            if (s.Held)
            {
                s.Held = false;
                s.UpFrame = frame;
            }
        }
        _queuedUp.Clear();
        _downThisFrame.Clear();
        for (int i = 0; i < _queuedDown.Count; i++)
        {
            ref var s = ref GetState(_queuedDown[i]);
            if (!s.Held)
            {
                s.Held = true;
                s.DownFrame = frame;
                s.Captured = false;
                _downThisFrame.Add(_queuedDown[i]);
            }
        }
        _queuedDown.Clear();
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
