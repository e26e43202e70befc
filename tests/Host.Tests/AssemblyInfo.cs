// The engine, the configuration and the preferences are static state: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
