using Garagem.Driving;
using Garagem.Platform.Systems;

namespace Garagem.Replay;

/// <summary>
/// Keeps the last minute of every car with a controller (the player's and traffic): 30 samples a second of each one's
/// pose, wheels, panels and lamps, taken after the frame's scripts have run. Game time only: nothing is taken while the
/// game is paused or a replay plays. A car's ring is made when it joins, so recording allocates nothing afterwards.
/// </summary>
public sealed class ReplayRecorder : GameSystem
{
    public const float SampleRate = 30f;
    public const float Seconds = 60f;

    private readonly List<Entry> _cars = new();
    private double _next = double.NegativeInfinity;

    /// <summary>While true (a replay or photo mode holds the scene), no sample is taken.</summary>
    public bool Suspended { get; set; }

    public int CarCount => _cars.Count;

    public CarParts PartsAt(int i) => _cars[i].Parts;

    public PoseTrack TrackAt(int i) => _cars[i].Track;

    /// <summary>Bytes the rings take.</summary>
    public long Bytes
    {
        get
        {
            long sum = 0;
            for (int i = 0; i < _cars.Count; i++)
                sum += _cars[i].Track.Bytes;
            return sum;
        }
    }

    /// <summary>Earliest and latest time every kept car covers (the replay's range); false with nothing kept.</summary>
    public bool Range(out double start, out double end)
    {
        start = double.PositiveInfinity;
        end = double.NegativeInfinity;
        for (int i = 0; i < _cars.Count; i++)
        {
            var t = _cars[i].Track;
            if (t.Count == 0)
                continue;
            start = Math.Min(start, t.Start);
            end = Math.Max(end, t.End);
        }
        return end >= start;
    }

    /// <summary>Starts keeping a car; a car already kept is ignored.</summary>
    public void Add(ControleCarro car)
    {
        ArgumentNullException.ThrowIfNull(car);
        for (int i = 0; i < _cars.Count; i++)
            if (_cars[i].Parts.Car == car)
                return;
        var parts = new CarParts(car);
        _cars.Add(new Entry(parts, new PoseTrack(parts.Panels.Length)));
    }

    /// <summary>Forgets everything kept (a new scene, a new run).</summary>
    public void Clear()
    {
        _cars.Clear();
        _next = double.NegativeInfinity;
    }

    protected override void OnSceneSwapped(string sceneName) => Clear();

    protected override void OnFrame(float frameSeconds)
    {
        var clock = Host.Clock;
        if (Suspended || clock.Paused || frameSeconds <= 0f || _cars.Count == 0)
            return;
        double now = clock.GameSeconds;
        if (now < _next)
            return;
        const double interval = 1.0 / SampleRate;
        // Steady 30 Hz on average; after a long frame the next sample is one interval on, not a burst.
        _next = now - _next > interval ? now + interval : _next + interval;
        for (int i = _cars.Count - 1; i >= 0; i--)
        {
            var e = _cars[i];
            if (!e.Parts.Alive)
            {
                _cars.RemoveAt(i);
                continue;
            }
            e.Track.Record(now, e.Parts);
        }
    }

    private readonly record struct Entry(CarParts Parts, PoseTrack Track);
}
