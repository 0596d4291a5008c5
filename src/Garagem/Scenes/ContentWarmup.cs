using Garagem.Content;
using Garagem.Platform.Services;

namespace Garagem.Scenes;

/// <summary>Builds the procedural content once per process on a worker thread, so scene loads find it ready.</summary>
public static class ContentWarmup
{
    private static int s_started;

    /// <summary>Starts the warm-up on the scheduler if it has not started yet in this process.</summary>
    public static void Start(IBackgroundScheduler scheduler)
    {
        if (Interlocked.Exchange(ref s_started, 1) == 0)
            scheduler.Schedule(static () => Prepare(static _ => { }));
    }

    /// <summary>Prepares every mesh the scenes use; safe to call from several threads, the work happens once.</summary>
    public static void Prepare(Action<float> report)
    {
        CarFactory.Prepare(p => report(p * 0.85f));
        WorldProps.Prepare();
        Town.TownBuilder.Prepare();
        // The first cracked glass of a process would draw its picture mid-drive (350 KB).
        Damage.DanosCarro.PrepararTrinca();
        // The first contact of a process compiles the collision code (16–20 ms): pay it here, behind the loading screen.
        Garagem.Platform.Physics.PhysicsSystem.WarmUp();
        report(1f);
    }
}
