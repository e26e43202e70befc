using GameHost.Packages.Assets;

namespace GameHost.Packages.Sources;

/// Where a package's assets and raw files are read from once it is initialised: its current
/// manifest's verified files, or (in the editor simulation) the content folder itself.
internal abstract class ContentSource
{
    public abstract string Version { get; }

    public abstract bool HasAsset(string address);

    public abstract bool HasRawFile(string address);

    /// Reads and makes the asset; <paramref name="bundleName"/> is the bundle it came from, if any.
    public abstract PackageAsset ReadAsset(string address, out string? bundleName);

    /// Reads the asset's own file again (not its sidecar), as <see cref="ReadAsset"/> read it.
    public abstract byte[] ReadAssetBytes(string address);

    /// Reads a raw file whole; <paramref name="path"/> is its verified file on disk, if any.
    public abstract byte[] ReadRawFile(string address, out string? path);
}
