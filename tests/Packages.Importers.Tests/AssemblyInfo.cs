// Every test here builds scene objects on the engine of the process and opens packages through
// the package manager, and both keep their state for the whole process: the tests run one after
// another, in one collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
