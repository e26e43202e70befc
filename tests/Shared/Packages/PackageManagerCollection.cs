namespace GameHost.Testing.Packages;

/// The package manager keeps its packages, its options and its asset limit for the whole
/// process, and a test starts it afresh for itself: test classes that start it run one after
/// another in this collection, and the others beside them.
[CollectionDefinition(Name)]
public sealed class PackageManagerCollection
{
    public const string Name = "package manager";
}
