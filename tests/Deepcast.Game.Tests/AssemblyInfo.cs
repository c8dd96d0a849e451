// Managers register themselves in a static Instance per type, so tests that build scenes must not run at once.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
