using System.IO.Compression;
using GameHost.Packages.Assets;
using GameHost.Packages.Files;

namespace GameHost.Packages.Sources;

/// Reads assets out of the bundles a manifest lists and raw files whole, every file checked
/// against the manifest's size and SHA-256 by <paramref name="readVerified"/>.
internal sealed class ManifestContentSource(
    PackageManifest manifest,
    Func<PackageFile, (byte[] Bytes, string Path)> readVerified,
    BundleCache bundles) : ContentSource
{
    public PackageManifest Manifest { get; } = manifest;

    public override string Version => Manifest.PackageVersion;

    public override bool HasAsset(string address) => Manifest.TryFindAsset(address, out _, out _);

    public override bool HasRawFile(string address) => Manifest.TryFindRawFile(address, out _);

    public override PackageAsset ReadAsset(string address, out string? bundleName)
    {
        if (!Manifest.TryFindAsset(address, out var bundle, out var asset))
            throw new PackageFileException($"{Manifest.PackageName}: no asset at address \"{PackageFileNames.Printable(address)}\"");
        bundleName = bundle.Name;
        var bytes = bundles.Get(bundle.Name, () => readVerified(bundle).Bytes);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var data = ReadEntry(zip, asset.Entry, bundle.Name);
            var sprite = asset.SpriteEntry is null ? null : ReadEntry(zip, asset.SpriteEntry, bundle.Name);
            return AssetFactory.Create(address, asset.Kind, asset.Entry, data, sprite);
        }
        catch (InvalidDataException e)
        {
            throw new PackageFileException($"{Manifest.PackageName}: bundle {bundle.Name} is not a valid zip: {e.Message}");
        }
    }

    public override byte[] ReadRawFile(string address, out string? path)
    {
        if (!Manifest.TryFindRawFile(address, out var file))
            throw new PackageFileException($"{Manifest.PackageName}: no raw file at address \"{PackageFileNames.Printable(address)}\"");
        var (bytes, where) = readVerified(file);
        path = where;
        return bytes;
    }

    private static byte[] ReadEntry(ZipArchive zip, string entryName, string bundleName)
    {
        var entry = zip.GetEntry(entryName)
            ?? throw new PackageFileException($"bundle {bundleName} lacks its entry \"{PackageFileNames.Printable(entryName)}\"");
        using var stream = entry.Open();
        using var buffer = new MemoryStream(checked((int)entry.Length));
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }
}
