namespace Garagem.Platform.Ads;

/// <summary>
/// The own thread of an outside library: runs work items in due-time order, the time read from a TimeProvider.
/// Automatic workers run items when they fall due; on-demand ones (tests) only when asked to deliver.
/// </summary>
internal sealed class AdWorker : IDisposable
{
    // Longest sleep between looks at the clock, so a clock that jumps is noticed soon.
    private const int MaxWaitMilliseconds = 100;

    private readonly object _gate = new();
    private readonly List<Item> _items = new();
    private readonly TimeProvider _time;
    private readonly bool _automatic;
    private readonly Thread _thread;
    private long _sequence;
    private long _drainsRequested;
    private long _drainsDone;
    private bool _stopped;

    public AdWorker(string name, TimeProvider time, bool automatic)
    {
        _time = time;
        _automatic = automatic;
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    public bool IsWorkerThread => Environment.CurrentManagedThreadId == _thread.ManagedThreadId;

    public TimeProvider Time => _time;

    /// <summary>Items posted and not yet run.</summary>
    public int Pending
    {
        get
        {
            lock (_gate)
                return _items.Count;
        }
    }

    /// <summary>Runs the work on the worker once the delay has passed on the worker's clock.</summary>
    public void Post(Action work, TimeSpan delay)
    {
        lock (_gate)
        {
            if (_stopped)
                return;
            var item = new Item(_time.GetUtcNow() + (delay > TimeSpan.Zero ? delay : TimeSpan.Zero), ++_sequence, work);
            int at = _items.Count;
            while (at > 0 && _items[at - 1].Due > item.Due)
                at--;
            _items.Insert(at, item);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Runs, on the worker, every item due by now and whatever those post that is due as well; returns when they
    /// have run. Callbacks still come from the worker thread, so the caller's hand-over is exercised.
    /// </summary>
    public void DeliverPending(TimeSpan timeout)
    {
        if (IsWorkerThread)
            throw new InvalidOperationException("the worker cannot wait for itself");
        lock (_gate)
        {
            long ticket = ++_drainsRequested;
            Monitor.PulseAll(_gate);
            while (_drainsDone < ticket && !_stopped)
            {
                if (!Monitor.Wait(_gate, timeout))
                    throw new TimeoutException($"{_thread.Name} did not deliver its callbacks within {timeout.TotalSeconds:F1} s");
            }
        }
    }

    private void Loop()
    {
        while (true)
        {
            Item next;
            lock (_gate)
            {
                while (true)
                {
                    if (_stopped)
                        return;
                    bool draining = _drainsRequested > _drainsDone;
                    var now = _time.GetUtcNow();
                    if ((_automatic || draining) && _items.Count > 0 && _items[0].Due <= now)
                    {
                        next = _items[0];
                        _items.RemoveAt(0);
                        break;
                    }
                    if (draining)
                    {
                        _drainsDone = _drainsRequested;
                        Monitor.PulseAll(_gate);
                        continue;
                    }
                    if (_automatic && _items.Count > 0)
                    {
                        double ms = Math.Clamp((_items[0].Due - now).TotalMilliseconds, 1.0, MaxWaitMilliseconds);
                        Monitor.Wait(_gate, (int)Math.Ceiling(ms));
                    }
                    else
                    {
                        Monitor.Wait(_gate);
                    }
                }
            }
            try
            {
                next.Work();
            }
            catch (Exception ex)
            {
                // A caller's callback that throws must not end the library's thread.
                Console.Error.WriteLine($"{_thread.Name}: callback failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            _items.Clear();
            Monitor.PulseAll(_gate);
        }
    }

    private readonly record struct Item(DateTimeOffset Due, long Sequence, Action Work);
}
