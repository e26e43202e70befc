// The engine log and the main-thread identity are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
