using GameHost.Packages.Files;

namespace GameHost.Packages.Assets;

/// Makes the asset objects of the kinds that need more than the package manager: the engine's
/// templates, sounds and models. Given in <see cref="PackageManagerOptions.Importer"/>; asked
/// first for every asset a package loads.
public interface IAssetImporter
{
    /// The asset object of the loaded <paramref name="bytes"/>, or null when this importer makes
    /// none of <paramref name="kind"/> (the package manager then makes its own). A file the
    /// importer cannot read fails the load with a <see cref="PackageFileException"/>.
    /// <paramref name="read"/> reads the asset's file again from <paramref name="package"/>, for
    /// an asset that keeps no copy of its bytes.
    PackageAsset? Import(AssetPackage package, string address, AssetKind kind, string sourceName, byte[] bytes, Func<byte[]> read);
}
