namespace GameHost.Packages.Operations;

/// Bringing the package's manifest to a given version.
public sealed class UpdatePackageManifestOperation : GenericOperation
{
    internal UpdatePackageManifestOperation() { }

    internal void Run(Func<Task<Action?>> work) => Start(work, "update package manifest");

    internal void RunFailed(string error) => Fail(error);
}
