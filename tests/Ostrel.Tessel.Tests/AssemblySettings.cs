// The instance count and the logger are process-wide: tests that read them must not overlap with others.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
