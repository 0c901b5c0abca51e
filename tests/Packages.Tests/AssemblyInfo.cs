// Each test's host has a world of its own (EngineWorld), so test classes run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
