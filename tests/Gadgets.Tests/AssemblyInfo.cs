// The engine is one per process, like a game's: tests that drive it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
