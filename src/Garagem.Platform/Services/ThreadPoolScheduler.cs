/*
 * Hands work to pool threads and returns without waiting; the pool thread applies the culture,
 * unless it is null, before calling the work.
 */
namespace Garagem.Platform.Services;

/// <summary>The desktop's scheduler: the .NET thread pool, with the host's culture on each work item.</summary>
public sealed class ThreadPoolScheduler : IBackgroundScheduler
{
    private readonly System.Globalization.CultureInfo? _culture;

    public ThreadPoolScheduler(System.Globalization.CultureInfo? culture = null) => _culture = culture;

    public void Schedule(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var culture = _culture;
        // Queued without the caller's execution context, so the work does not see its async-local
        // values.
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            var (w, c) = state;
            if (c is not null)
                CultureScope.Apply(c);
            w();
        }, (work, culture), preferLocal: false);
    }

    public void Schedule(Func<Task> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var culture = _culture;
#pragma warning disable RS0030 // this is the one place background work reaches the pool
        // Task.Run does flow the caller's execution context; the task is discarded, so an
        // exception from the work never reaches the caller.
        _ = Task.Run(() =>
        {
            if (culture is not null)
                CultureScope.Apply(culture);
            return work();
        });
#pragma warning restore RS0030
    }
}
