namespace Garagem.Tests.TestSupport;

/// <summary>Allocation checks that a one-off by the runtime cannot fail.</summary>
public static class Allocations
{
    /// <summary>
    /// Runs <paramref name="body"/> once to warm it, then in <paramref name="batches"/> batches, and returns the
    /// bytes this thread allocated in the quietest batch. Code that allocates on every run shows in every batch;
    /// the runtime's own one-offs (a method tiering up starts its background compiler) land in one at most.
    /// </summary>
    public static long FewestBytes(Action body, int batches = 5)
    {
        body();
        long fewest = long.MaxValue;
        for (int b = 0; b < batches; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            body();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
