namespace Garagem.Desktop.Audio;

/// <summary>
/// Opens a device on a thread of its own, so a sound server that does not answer (frozen, or slow to time out) never
/// holds the frame loop. The loop polls <see cref="Take"/> each frame; past the deadline it goes on without the device
/// and says so once, and the device still joins whenever the open returns. The thread is never joined: one stuck
/// inside a frozen server is abandoned (a background thread does not keep the process alive).
/// </summary>
public sealed class DeviceOpener<T> where T : class
{
    private readonly TimeProvider _time;
    private readonly long _started;
    private readonly Action? _onPastDeadline;
    private T? _result;
    private Exception? _error;
    private int _finished;
    private int _taken;
    private bool _deadlineSeen;

    /// <param name="open">The open itself; may block for as long as the system likes.</param>
    /// <param name="deadline">How long the loop waits before it calls the device late.</param>
    /// <param name="onPastDeadline">Run once, on the polling thread, when the deadline passes with no device.</param>
    public DeviceOpener(Func<T> open, TimeSpan deadline, TimeProvider time, string threadName, Action? onPastDeadline = null)
    {
        ArgumentNullException.ThrowIfNull(open);
        _time = time;
        Deadline = deadline;
        _onPastDeadline = onPastDeadline;
        _started = time.GetTimestamp();
        var thread = new Thread(() =>
        {
            try
            {
                Volatile.Write(ref _result, open());
            }
            catch (Exception e)
            {
                Volatile.Write(ref _error, e);
            }
            finally
            {
                Volatile.Write(ref _finished, 1);
            }
        })
        {
            IsBackground = true,
            Name = threadName,
        };
        thread.Start();
    }

    public TimeSpan Deadline { get; }

    /// <summary>True once the open has returned (with a device, or with an error).</summary>
    public bool Finished => Volatile.Read(ref _finished) == 1;

    /// <summary>What the open threw, once finished; null otherwise.</summary>
    public Exception? Error => Finished ? Volatile.Read(ref _error) : null;

    /// <summary>True while the open has not returned and the deadline is over; the first time, runs the deadline action.</summary>
    public bool PastDeadline
    {
        get
        {
            if (Finished || _time.GetElapsedTime(_started) < Deadline)
                return false;
            if (!_deadlineSeen)
            {
                _deadlineSeen = true;
                _onPastDeadline?.Invoke();
            }
            return true;
        }
    }

    /// <summary>The device, on the first call after the open returned it; null before, after, and on failure.</summary>
    public T? Take()
    {
        if (!Finished || Interlocked.Exchange(ref _taken, 1) == 1)
            return null;
        return Volatile.Read(ref _result);
    }
}
