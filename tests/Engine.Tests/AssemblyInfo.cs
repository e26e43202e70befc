// The engine keeps its running instance, time and input in static state: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
