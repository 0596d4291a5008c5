namespace Garagem.Platform.Services;

/// <summary>
/// Where work that must not run on the main thread goes: scene preparation, downloads, decoding, outside
/// libraries' threads. Work never touches scene state; it hands results to the main thread through the host's queue.
/// </summary>
public interface IBackgroundScheduler
{
    /// <summary>Starts synchronous work. Exceptions stay inside the work: it must catch and report its own.</summary>
    void Schedule(Action work);

    /// <summary>Starts asynchronous work; its continuations run wherever its awaits resume.</summary>
    void Schedule(Func<Task> work);

    /// <summary>True when work runs on the thread that steps the frames (a headless stepped run): what can be done
    /// synchronously (a local file read, a decode) should be, so it completes at a known frame.</summary>
    bool RunsOnSteppingThread => false;
}
