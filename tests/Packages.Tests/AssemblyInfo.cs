// The package manager keeps its packages in static state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
