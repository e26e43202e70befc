// One window and the engine's static state per process: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
