using Garagem.Platform.Services;

namespace Garagem.Platform.Headless;

/// <summary>
/// A background scheduler for headless runs that does its work on the calling thread when told, so tests run
/// the same on a slow machine: each item runs once <see cref="FramesToComplete"/> frames have passed (the driver
/// ticks it before every step), or at once with <see cref="RunPending"/>. With 0 frames, work runs as it is scheduled.
/// </summary>
public sealed class SteppedScheduler : IBackgroundScheduler
{
    private readonly List<Item> _queue = new();
    private readonly List<Item> _due = new();
    private long _frame;

    public SteppedScheduler(int framesToComplete = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(framesToComplete);
        FramesToComplete = framesToComplete;
    }

    /// <summary>Frames between scheduling and running an item; change it at any time for later items.</summary>
    public int FramesToComplete { get; set; }

    public bool RunsOnSteppingThread => true;

    /// <summary>Items scheduled and not yet run.</summary>
    public int Pending
    {
        get
        {
            lock (_queue)
                return _queue.Count;
        }
    }

    public void Schedule(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Enqueue(new Item(work, null));
    }

    public void Schedule(Func<Task> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Enqueue(new Item(null, work));
    }

    private void Enqueue(Item item)
    {
        if (FramesToComplete == 0)
        {
            item.Run();
            return;
        }
        lock (_queue)
        {
            item.DueFrame = _frame + FramesToComplete;
            _queue.Add(item);
        }
    }

    /// <summary>One frame has passed: runs the items that are due, in the order they were scheduled.</summary>
    public void Tick()
    {
        lock (_queue)
        {
            _frame++;
            int kept = 0;
            for (int i = 0; i < _queue.Count; i++)
            {
                var item = _queue[i];
                if (item.DueFrame <= _frame)
                    _due.Add(item);
                else
                    _queue[kept++] = item;
            }
            _queue.RemoveRange(kept, _queue.Count - kept);
        }
        RunDue();
    }

    /// <summary>Runs everything scheduled so far, and what that work schedules in turn.</summary>
    public void RunPending()
    {
        while (true)
        {
            lock (_queue)
            {
                if (_queue.Count == 0)
                    return;
                _due.AddRange(_queue);
                _queue.Clear();
            }
            RunDue();
        }
    }

    private void RunDue()
    {
        // Work may schedule more; it lands in the queue for a later frame.
        if (_due.Count == 0)
            return;
        var batch = _due.ToArray();
        _due.Clear();
        foreach (var item in batch)
            item.Run();
    }

    private sealed class Item
    {
        private readonly Action? _work;
        private readonly Func<Task>? _asyncWork;

        public Item(Action? work, Func<Task>? asyncWork)
        {
            _work = work;
            _asyncWork = asyncWork;
        }

        public long DueFrame;

        public void Run()
        {
            if (_work is not null)
            {
                _work();
                return;
            }
            // Runs up to its first real wait here; what follows resumes wherever that wait completes.
            _ = _asyncWork!();
        }
    }
}
