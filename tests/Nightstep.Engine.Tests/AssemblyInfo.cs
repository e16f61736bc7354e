// Test classes run side by side: each test makes its own engine context, current on the thread that runs it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
