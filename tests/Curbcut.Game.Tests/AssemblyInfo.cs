// The long-lived managers register themselves in real statics, so game tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
