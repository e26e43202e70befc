namespace GameHost.Packages;

/// What a simulated build reports: the folder the development play mode reads; empty when no
/// content folder is configured.
public sealed record SimulateBuildResult(string PackageRootDirectory);
