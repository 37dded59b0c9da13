// The engine and the one-instance slots are process-wide: tests of one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
