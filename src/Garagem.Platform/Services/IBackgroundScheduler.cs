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
}
