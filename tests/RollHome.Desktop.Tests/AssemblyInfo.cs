// The runtime is one per process, so tests that drive it run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
