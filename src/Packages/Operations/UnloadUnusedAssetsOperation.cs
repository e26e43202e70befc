namespace GameHost.Packages.Operations;

/// Dropping loaded assets (and their bundles) that no handle holds any more.
public sealed class UnloadUnusedAssetsOperation : GenericOperation
{
    internal UnloadUnusedAssetsOperation() { }

    /// How many loaded assets and raw files were dropped.
    public int UnloadedCount { get; internal set; }

    internal void Complete(Action apply) => Finish(true, "", apply);
}
