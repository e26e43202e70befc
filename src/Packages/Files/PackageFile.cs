namespace GameHost.Packages.Files;

/// One content file of a package version: its content-addressed name, size, SHA-256, kind and,
/// for a raw file, its address; for a bundle, its group name and the assets it holds.
public sealed record PackageFile(
    string Name,
    long Size,
    string Sha256,
    PackageFileKind Kind,
    string Address,
    IReadOnlyList<BundleAsset> Assets);
