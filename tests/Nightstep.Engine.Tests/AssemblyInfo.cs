// The engine's world is process-wide: tests that touch it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
