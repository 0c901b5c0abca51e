// The engine keeps its state in statics (one game per process), so test classes must not run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
