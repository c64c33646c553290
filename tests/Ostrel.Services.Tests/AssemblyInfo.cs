// The app's services are process-wide: tests here run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
