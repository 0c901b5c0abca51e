// The backend's log hand-over and font look-up are process-wide statics, and a test that captures the engine's log
// must not see another class's lines, so test classes do not run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
