namespace Garagem.Platform;

/// <summary>
/// The synchronization context of a host's main thread: what an <c>await</c> inside a hook resumes through. A
/// continuation goes to the main-thread queue and runs at the start of a frame, as the script whose hook awaited; an
/// exception there (an <c>async void</c> hook that throws) is logged like any hook error and the game goes on.
/// </summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly Host _host;
    private readonly Script? _script;
    private readonly string _where;

    public MainThreadContext(Host host, Script? script, string where)
    {
        _host = host;
        _script = script;
        _where = where;
    }

    public override void Post(SendOrPostCallback d, object? state) => _host.MainThread.Post(() => Run(d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (_host.IsMainThread)
        {
            Run(d, state);
            return;
        }
        using var done = new ManualResetEventSlim();
        _host.MainThread.Post(() =>
        {
            try
            {
                Run(d, state);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    private void Run(SendOrPostCallback d, object? state)
    {
        var outerScript = _host.RunningScript;
        var outerContext = Current;
        _host.RunningScript = _script;
        SetSynchronizationContext(this);
        try
        {
            d(state);
        }
        catch (Exception ex)
        {
            if (_script is not null)
                _host.ReportScriptError(_script, _where, ex);
            else
                _host.ReportError("host", _where, ex);
        }
        finally
        {
            SetSynchronizationContext(outerContext);
            _host.RunningScript = outerScript;
        }
    }
}
