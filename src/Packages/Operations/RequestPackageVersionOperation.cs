namespace GameHost.Packages.Operations;

/// A request for the package's current version from its remote source.
public sealed class RequestPackageVersionOperation : GenericOperation
{
    internal RequestPackageVersionOperation() { }

    /// The version obtained; empty until the request succeeds.
    public string PackageVersion { get; internal set; } = "";

    internal void Run(Func<Task<Action?>> work) => Start(work, "request package version");

    internal void RunFailed(string error) => Fail(error);
}
