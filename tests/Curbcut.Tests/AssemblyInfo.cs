// Several tests here run the real game, whose long-lived managers register themselves in real statics
// (the ad manager's handles among them), so these tests must not overlap either.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
