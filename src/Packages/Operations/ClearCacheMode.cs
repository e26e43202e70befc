namespace GameHost.Packages.Operations;

/// Which cached files a clearing removes.
public enum ClearCacheMode
{
    /// Manifests (with their hash and signature) of versions other than the current one and the
    /// one being updated to.
    ClearUnusedManifestFiles,
    /// Bundles and raw files neither of those versions lists, and left-over partial downloads.
    ClearUnusedBundleFiles,
}
