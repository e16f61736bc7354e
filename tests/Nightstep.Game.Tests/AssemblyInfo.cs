// Test classes run side by side: each test makes its own engine context (world, clock, input, the game's
// singletons), current on the thread that runs it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
