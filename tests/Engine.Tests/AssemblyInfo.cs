// The engine keeps static state (time, input, screen, the running engine): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
