using System.Collections.Concurrent;

namespace Garagem.Platform;

/// <summary>Work posted from any thread, run on the main thread at the start of the next frame in posting order.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _work = new();

    public void Post(Action work) => _work.Enqueue(work);

    public bool IsEmpty => _work.IsEmpty;

    internal void Drain(Host host)
    {
        // Only what was queued before the drain started runs now; later posts wait for the next frame.
        int count = _work.Count;
        for (int i = 0; i < count && _work.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                host.Log.Error($"{ex.GetType().Name}: {ErrorText.Reason(ex)} [fila da thread principal]");
            }
        }
    }
}
