namespace GameHost.Packages.Files;

/// The two kinds of content file a manifest lists.
public enum PackageFileKind
{
    /// A zip archive of assets, each found by its address.
    Bundle,
    /// A file handed over whole, found by its address (for example "scripts").
    Raw,
}
