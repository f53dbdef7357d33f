// The engine and the scene registry are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
