namespace GameHost.Packages;

/// How a package finds its files.
public enum PackagePlayMode
{
    /// Straight from the content folder the builder reads, for development.
    EditorSimulateMode = 0,
    /// The built-in files only.
    OfflinePlayMode = 1,
    /// The local cache, filled from the CDN, with the built-in files as a base.
    HostPlayMode = 2,
}
