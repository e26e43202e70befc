// The preferences store and the engine log are static state: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
