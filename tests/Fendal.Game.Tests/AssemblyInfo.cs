// GameEntry is one registry per process, so game runs in this assembly never overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
