// Each window test starts its own program with its own window: one at a time keeps the software renderer fast.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
