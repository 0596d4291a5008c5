/*
 * State of one routine, advanced by RoutineRunner; Stop only sets a flag, and the next Resume pass
 * drops the entry.
 */
using System.Collections;

namespace Garagem.Platform;

/// <summary>A running waiting routine.</summary>
public sealed class Routine : IWaitable
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal Script Owner = null!;
    internal double ResumeAt;
    internal IWaitable? WaitingFor;
    internal long LastStepFrame;

    public bool IsDone { get; internal set; }

    public void Stop() => IsDone = true;
}
