// Tests share the game's static progress and the current host, so they never run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
