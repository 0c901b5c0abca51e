// Most classes start the game as its own process, many under a virtual display of their own; run side by side they
// would compete for the machine's cores and slow each other past their frame bounds, so classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
