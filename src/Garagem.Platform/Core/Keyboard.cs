namespace Garagem.Platform;

/// <summary>Keyboard state by key name ("q", "e", "space", "left", "f11"…): held, and went down this frame.</summary>
public sealed class Keyboard
{
    private readonly Dictionary<string, KeyState> _keys = new(StringComparer.Ordinal);
    private readonly List<string> _queuedDown = new();
    private readonly List<string> _queuedUp = new();
    private readonly List<string> _releaseAfterFrame = new();

    private struct KeyState
    {
        public bool Held;
        public long DownFrame;
        public long UpFrame;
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
        for (int i = 0; i < _queuedDown.Count; i++)
        {
            ref var s = ref GetState(_queuedDown[i]);
            if (!s.Held)
            {
                s.Held = true;
                s.DownFrame = frame;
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

/// <summary>Static access to the current host's keyboard, for scripts.</summary>
public static class Keys
{
    /// <summary>Whether the named key is held down.</summary>
    public static bool Held(string name) => Host.Current.Keyboard.IsHeld(name);

    /// <summary>Whether the named key went down in this frame.</summary>
    public static bool Pressed(string name) => Host.Current.Keyboard.WentDown(name);

    /// <summary>Whether the named key came up in this frame.</summary>
    public static bool Released(string name) => Host.Current.Keyboard.WentUp(name);
}
