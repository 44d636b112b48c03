// A game run fills the process-wide game entry, so runs in this assembly never overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
