namespace GameHost.Packages.Operations;

/// Initialisation of a package for its play mode.
public sealed class InitializationOperation : GenericOperation
{
    internal InitializationOperation() { }

    /// The version the package starts at; empty when it has none yet.
    public string PackageVersion { get; internal set; } = "";

    internal void Run(Func<Task<Action?>> work) => Start(work, "initialise");

    internal void RunFailed(string error) => Fail(error);
}
