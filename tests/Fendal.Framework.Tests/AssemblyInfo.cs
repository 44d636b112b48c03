// The framework log is one per process and several services write to it, so tests here run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
