using Garagem.Content;

namespace Garagem.Scenes;

/// <summary>Builds the procedural content once per process on a worker thread, so scene loads find it ready.</summary>
public static class ContentWarmup
{
    private static readonly object Gate = new();
    private static Task? s_task;

    /// <summary>Starts the warm-up if it has not started yet.</summary>
    public static Task Start()
    {
        lock (Gate)
            return s_task ??= Task.Run(() => Prepare(static _ => { }));
    }

    /// <summary>Prepares every mesh the scenes use; safe to call from several threads, the work happens once.</summary>
    public static void Prepare(Action<float> report)
    {
        CarFactory.Prepare(p => report(p * 0.85f));
        WorldProps.Prepare();
        report(1f);
    }
}
