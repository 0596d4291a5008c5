/*
 * Keeps a list of routines and steps them against the host's clock. Start runs a body at once up
 * to its first wait; after that Resume, meant to be called once a frame, advances those whose time
 * or waitable is ready. Advance sets up the running script around Step, which drives the stack of
 * nested enumerators. Stopping only marks a routine done, and Resume removes it at the end of its
 * pass.
 */
using System.Collections;

namespace Garagem.Platform;

/// <summary>Runs the waiting routines of a host. Yield null for the next frame, <see cref="WaitSeconds"/>,
/// an <see cref="IWaitable"/> (such as a scene load or a download), or another IEnumerator to run it to its end first.</summary>
public sealed class RoutineRunner
{
    private readonly Host _host;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(Host host) => _host = host;

    public int Count => _routines.Count;

    internal Routine Start(Script owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine { Owner = owner };
        r.Frames.Push(body);
        _routines.Add(r);
        // The body runs before Start returns, so the routine may already be done by then.
        Advance(r);
        return r;
    }

    internal void StopAll(Script owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner)
                r.IsDone = true;
    }

    /// <summary>Resumes every routine whose wait is over; routines started during this pass wait for the next frame.</summary>
    internal void Resume()
    {
        // Routines started by a step are appended past this count, and removal waits until after
        // the loop, so the indexes stay valid.
        int count = _routines.Count;
        double now = _host.Clock.GameSeconds;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            // A routine already stepped in this frame, for instance by Start, is not stepped
            // twice.
            if (r.IsDone || r.LastStepFrame == _host.Clock.FrameCount)
                continue;
            // An inactive owner ends the routine for good; it does not pause it.
            if (r.Owner.IsDestroyed || !r.Owner.Owner.ActiveInHierarchy)
            {
                r.IsDone = true;
                continue;
            }
            if (now < r.ResumeAt)
                continue;
            if (r.WaitingFor is { IsDone: false })
                continue;
            Advance(r);
        }
        _routines.RemoveAll(static r => r.IsDone);
    }

    internal void StopFor(Script owner)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner)
                _routines[i].IsDone = true;
    }

    private void Advance(Routine r)
    {
        r.LastStepFrame = _host.Clock.FrameCount;
        r.WaitingFor = null;
        // Steps can nest, as a routine may start another, so the previous script is put back even
        // on an exception.
        var outer = _host.RunningScript;
        _host.RunningScript = r.Owner;
        try
        {
            Step(r);
        }
        finally
        {
            _host.RunningScript = outer;
        }
    }

    private void Step(Routine r)
    {
        // Clears the last timed wait, so a plain yield resumes on the next frame.
        r.ResumeAt = double.NegativeInfinity;
        while (r.Frames.Count > 0 && !r.IsDone)
        {
            var top = r.Frames.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                // An exception ends the whole routine, outer enumerators included.
                _host.ReportScriptError(r.Owner, "routine", ex);
                r.IsDone = true;
                return;
            }
            if (!more)
            {
                r.Frames.Pop();
                // The enclosing enumerator carries on in the same frame.
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitSeconds w:
                    // A wait of 0.5 yielded at 10.0 game seconds ends in the first pass at 10.5 or
                    // later.
                    r.ResumeAt = _host.Clock.GameSeconds + w.Seconds;
                    return;
                // Tested before IWaitable, so an object that is both gets run as a nested routine.
                case IEnumerator nested:
                    r.Frames.Push(nested);
                    continue;
                case IWaitable waitable:
                    if (waitable.IsDone)
                        continue;
                    r.WaitingFor = waitable;
                    return;
                default:
                    return;
            }
        }
        r.IsDone = true;
    }
}
