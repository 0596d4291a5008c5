using Garagem.PaintShop;
using Garagem.Platform;
using Garagem.Platform.Systems;

namespace Garagem.Damage;

/// <summary>
/// The damage of the player's cars for one run, read from the damage file on first use. A blow only goes into memory
/// (nothing allocated once the car has taken one); a writer thread saves the whole file atomically
/// <see cref="SaveDelay"/> after the first blow of a burst, so a crash that hits three times writes once, off the main
/// thread. Leaving a scene and quitting write what is pending; a repair is written at once.
/// </summary>
public sealed class CarDamageStore : GameSystem
{
    /// <summary>How long blows collect before one write: a kill right after a blow loses at most this (and the write).</summary>
    public static readonly TimeSpan DefaultSaveDelay = TimeSpan.FromSeconds(0.5);

    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(5);

    // A car's last blows in a ring, so a blow writes into it and allocates nothing.
    private sealed class Blows
    {
        public readonly Impacto[] Ring = new Impacto[CarDamage.MaxImpacts];
        public int Start;
        public int Count;

        public void Add(Impacto blow)
        {
            if (Count < Ring.Length)
                Ring[(Start + Count++) % Ring.Length] = blow;
            else
            {
                Ring[Start] = blow;
                Start = (Start + 1) % Ring.Length;
            }
        }

        public void Fill(CarDamage damage)
        {
            Start = 0;
            Count = 0;
            foreach (var i in damage.Impactos)
                Add(i);
        }

        public CarDamage ToDamage()
        {
            var list = new Impacto[Count];
            for (int i = 0; i < Count; i++)
                list[i] = Ring[(Start + i) % Ring.Length];
            return new CarDamage(list);
        }
    }

    // _gate guards the blows and the flags; the main thread holds it only to copy a blow in.
    private readonly object _gate = new();
    private Dictionary<CarId, Blows>? _all;
    private long _version;
    private bool _dirty;
    private bool _stopping;
    private Thread? _writer;

    // _fileGate keeps one write at a time (writer thread, repairs, flushes): they share one temporary file name.
    private readonly object _fileGate = new();
    private long _savedVersion;
    private string? _lastFailure;

    /// <summary>How long blows collect before the writer saves them.</summary>
    public TimeSpan SaveDelay { get; set; } = DefaultSaveDelay;

    /// <summary>Files written so far (tests see the coalescing by it).</summary>
    public int Writes => Volatile.Read(ref _writes);

    private int _writes;

    public string FilePath => Path.Combine(Host.DataDirectory, CarDamageFile.FileName);

    public CarDamage Get(CarId car)
    {
        lock (_gate)
            return Loaded().TryGetValue(car, out var b) && b.Count > 0 ? b.ToDamage() : CarDamage.None;
    }

    /// <summary>One more blow for the car, saved shortly after by the writer thread.</summary>
    public void Add(CarId car, Impacto blow)
    {
        lock (_gate)
        {
            var all = Loaded();
            if (!all.TryGetValue(car, out var blows))
                all.Add(car, blows = new Blows());
            blows.Add(blow);
            Changed();
            if (_writer is null && !_stopping)
            {
                _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Garagem damage writer" };
                _writer.Start();
            }
        }
    }

    /// <summary>Replaces the car's damage (a repair) and writes the file now; false when the disk refused it.</summary>
    public bool Set(CarId car, CarDamage damage)
    {
        ArgumentNullException.ThrowIfNull(damage);
        lock (_gate)
        {
            var all = Loaded();
            if (damage.IsNone)
                all.Remove(car);
            else
            {
                if (!all.TryGetValue(car, out var blows))
                    all.Add(car, blows = new Blows());
                blows.Fill(damage);
            }
            Changed();
        }
        return Flush();
    }

    /// <summary>Writes what is pending now, on the calling thread; false when the disk refused it.</summary>
    public bool Flush()
    {
        lock (_fileGate)
        {
            Dictionary<CarId, CarDamage> snapshot;
            long version;
            lock (_gate)
            {
                _dirty = false;
                version = _version;
                if (version == _savedVersion || _all is null)
                    return true;
                snapshot = new Dictionary<CarId, CarDamage>(_all.Count);
                foreach (var (car, blows) in _all)
                    if (blows.Count > 0)
                        snapshot.Add(car, blows.ToDamage());
            }
            try
            {
                CarDamageFile.Save(FilePath, snapshot);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException || !Host.IsMainThread)
            {
                string reason = ErrorText.Reason(ex);
                lock (_gate)
                    _dirty = true;
                if (reason != _lastFailure)
                {
                    string line = $"Não foi possível salvar os danos dos carros: {reason}";
                    if (Host.IsMainThread)
                        Host.Log.Error(line);
                    else
                        Host.MainThread.Post(() => Host.Log.Error(line));
                }
                _lastFailure = reason;
                return false;
            }
            _savedVersion = version;
            _lastFailure = null;
            Volatile.Write(ref _writes, _writes + 1);
            return true;
        }
    }

    protected override void OnSceneSwapped(string sceneName) => Flush();

    protected override void OnHostDisposed()
    {
        Thread? writer;
        lock (_gate)
        {
            _stopping = true;
            writer = _writer;
            Monitor.PulseAll(_gate);
        }
        writer?.Join();
        Flush();
    }

    // Caller holds _gate. Only the clean-to-dirty edge wakes the writer; later blows ride along.
    private void Changed()
    {
        _version++;
        if (!_dirty)
        {
            _dirty = true;
            Monitor.PulseAll(_gate);
        }
    }

    private void WriterLoop()
    {
        while (true)
        {
            lock (_gate)
            {
                while (!_dirty && !_stopping)
                    Monitor.Wait(_gate);
                WaitUnlessStopping(SaveDelay);
                if (_stopping)
                    return; // quitting writes the rest
            }
            if (!Flush())
                lock (_gate)
                    WaitUnlessStopping(RetryDelay);
        }
    }

    // Caller holds _gate.
    private void WaitUnlessStopping(TimeSpan delay)
    {
        long end = Environment.TickCount64 + (long)delay.TotalMilliseconds;
        while (!_stopping)
        {
            long left = end - Environment.TickCount64;
            if (left <= 0)
                return;
            Monitor.Wait(_gate, (int)left);
        }
    }

    // Caller holds _gate.
    private Dictionary<CarId, Blows> Loaded()
    {
        if (_all is not null)
            return _all;
        var all = new Dictionary<CarId, Blows>();
        foreach (var (car, damage) in CarDamageFile.Load(FilePath, Host.Log.Info, Host.Time))
        {
            var blows = new Blows();
            blows.Fill(damage);
            all.Add(car, blows);
        }
        return _all = all;
    }
}
