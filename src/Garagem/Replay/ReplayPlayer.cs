using Garagem.Platform.Systems;

namespace Garagem.Replay;

/// <summary>
/// Plays back what <see cref="ReplayRecorder"/> kept: every kept car placed as it was at the replay's time, blended
/// between samples, playing at 0.25×–2× of real time or paused, and sought anywhere in the kept minute. The live
/// scene is put back exactly as it was when the replay ends. Game time stays stopped meanwhile (the pause menu holds
/// it); this runs after the frame's scripts, so the lamps and wheels they set are overridden for the frame drawn.
/// </summary>
public sealed class ReplayPlayer : GameSystem
{
    public const float MinSpeed = 0.25f;
    public const float MaxSpeed = 2f;

    private readonly List<CarSnapshot> _live = new();
    private ReplayRecorder? _recorder;

    public override int Order => 10;

    public bool Active { get; private set; }

    /// <summary>After the cars are placed each frame of a replay: the replay's camera follows them here.</summary>
    public event Action? Posed;

    /// <summary>Game time shown, within <see cref="Start"/>..<see cref="End"/>.</summary>
    public double Time { get; private set; }

    public double Start { get; private set; }

    public double End { get; private set; }

    public bool Playing { get; set; }

    private float _speed = 1f;

    public float Speed
    {
        get => _speed;
        set => _speed = Math.Clamp(value, MinSpeed, MaxSpeed);
    }

    /// <summary>Where the time sits in the kept range, 0..1 (the scrub bar).</summary>
    public float Progress => End > Start ? (float)((Time - Start) / (End - Start)) : 1f;

    /// <summary>Starts a replay at the start of the kept minute; false when nothing is kept.</summary>
    public bool Begin()
    {
        _recorder = Host.GetSystem<ReplayRecorder>();
        if (Active || !_recorder.Range(out double start, out double end))
            return false;
        while (_live.Count < _recorder.CarCount)
            _live.Add(new CarSnapshot());
        for (int i = 0; i < _recorder.CarCount; i++)
            if (_recorder.PartsAt(i).Alive)
                _live[i].Take(_recorder.PartsAt(i));
        _recorder.Suspended = true;
        Start = start;
        End = end;
        Time = start;
        Playing = true;
        Active = true;
        ApplyPoses();
        return true;
    }

    /// <summary>Ends the replay; the cars are back where they were when it began.</summary>
    public void Finish()
    {
        if (!Active || _recorder is null)
            return;
        for (int i = 0; i < _recorder.CarCount && i < _live.Count; i++)
            if (_recorder.PartsAt(i).Alive)
                _live[i].Restore(_recorder.PartsAt(i));
        _recorder.Suspended = false;
        Active = false;
        Playing = false;
    }

    public void Seek(double time)
    {
        Time = Math.Clamp(time, Start, End);
        if (Active)
            ApplyPoses();
    }

    public void SeekProgress(float progress) => Seek(Start + (End - Start) * Math.Clamp(progress, 0f, 1f));

    protected override void OnSceneSwapped(string sceneName)
    {
        // The recorder forgot the cars with the old scene; there is nothing to put back.
        Active = false;
        Playing = false;
        if (_recorder is not null)
            _recorder.Suspended = false;
    }

    protected override void OnFrame(float frameSeconds)
    {
        if (!Active)
            return;
        if (Playing)
        {
            Time += Host.Clock.RealFrameSeconds * _speed;
            if (Time >= End)
            {
                Time = End;
                Playing = false;
            }
        }
        ApplyPoses();
        Posed?.Invoke();
    }

    private void ApplyPoses()
    {
        var recorder = _recorder!;
        for (int i = 0; i < recorder.CarCount; i++)
        {
            var parts = recorder.PartsAt(i);
            if (parts.Alive)
                recorder.TrackAt(i).Apply(Time, parts);
        }
    }
}
