namespace GameHost.Packages.Operations;

/// Removal of cached files the package no longer uses.
public sealed class ClearCacheFilesOperation : GenericOperation
{
    internal ClearCacheFilesOperation() { }

    /// How many files were removed.
    public int RemovedFiles { get; internal set; }

    internal void Run(Func<Task<Action?>> work) => Start(work, "clear cache files");
}
