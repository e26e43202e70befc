using System.IO.Compression;
using GameHost.Packages.Assets;
using GameHost.Packages.Files;

namespace GameHost.Packages.Sources;

/// Reads assets out of the bundles a manifest lists and raw files whole, every file checked
/// against the manifest's size and SHA-256 by <paramref name="readVerified"/>.
internal sealed class ManifestContentSource(
    PackageManifest manifest,
    Func<PackageFile, (byte[] Bytes, string Path)> readVerified,
    BundleCache bundles,
    AssetFactory assets) : ContentSource
{
    public PackageManifest Manifest { get; } = manifest;

    public override string Version => Manifest.PackageVersion;

    public override bool HasAsset(string address) => Manifest.TryFindAsset(address, out _, out _);

    public override bool HasRawFile(string address) => Manifest.TryFindRawFile(address, out _);

    public override PackageAsset ReadAsset(string address, out string? bundleName)
    {
        var (data, sprite, bundle, asset) = Read(address, withSprite: true);
        bundleName = bundle.Name;
        return assets.Create(address, asset.Kind, asset.Entry, data, sprite, () => ReadAssetBytes(address));
    }

    public override byte[] ReadAssetBytes(string address) => Read(address, withSprite: false).Data;

    /// The asset's entry out of its bundle, and its sidecar's when asked for and it has one.
    private (byte[] Data, byte[]? Sprite, PackageFile Bundle, BundleAsset Asset) Read(string address, bool withSprite)
    {
        if (!Manifest.TryFindAsset(address, out var bundle, out var asset))
            throw new PackageFileException($"{Manifest.PackageName}: no asset at address \"{PackageFileNames.Printable(address)}\"");
        var bytes = bundles.Get(bundle.Name, () => readVerified(bundle).Bytes);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var data = ReadEntry(zip, asset.Entry, bundle.Name, asset.Size);
            var sprite = !withSprite || asset.SpriteEntry is null ? null : ReadEntry(zip, asset.SpriteEntry, bundle.Name, asset.SpriteSize);
            return (data, sprite, bundle, asset);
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
        if (file.Size > PackageManager.MaxAssetBytes)
        {
            var message = $"{Manifest.PackageName}: raw file {file.Name} declares {file.Size} bytes, more than the {PackageManager.MaxAssetBytes} one asset may take; it is refused";
            GameHost.Foundation.Logging.EngineLog.Warning(message);
            throw new PackageFileException(message);
        }
        var (bytes, where) = readVerified(file);
        path = where;
        return bytes;
    }

    /// An entry's bytes, inflated to at most the size the manifest declares for it (an older
    /// builder's manifest declares none) and at most <see cref="PackageManager.MaxAssetBytes"/>:
    /// an entry that says or turns out otherwise is refused before it takes more memory than that.
    private static byte[] ReadEntry(ZipArchive zip, string entryName, string bundleName, long declared)
    {
        var entry = zip.GetEntry(entryName)
            ?? throw new PackageFileException($"bundle {bundleName} lacks its entry \"{PackageFileNames.Printable(entryName)}\"");
        var ceiling = PackageManager.MaxAssetBytes;
        var limit = declared >= 0 ? declared : ceiling;
        if (limit > ceiling)
            throw Refuse(bundleName, entryName, $"declares {limit} bytes, more than the {ceiling} one asset may take");
        if (declared >= 0 ? entry.Length != declared : entry.Length > limit)
            throw Refuse(bundleName, entryName, $"says it inflates to {entry.Length} bytes, the manifest allows {limit}");
        using var stream = entry.Open();
        var bytes = new byte[entry.Length];
        var read = 0;
        while (read < bytes.Length)
        {
            var n = stream.Read(bytes, read, bytes.Length - read);
            if (n == 0) throw Refuse(bundleName, entryName, $"ends after {read} of its {bytes.Length} bytes");
            read += n;
        }
        // The zip's own length is not trusted: one more byte means the entry inflates past it.
        if (stream.ReadByte() >= 0)
            throw Refuse(bundleName, entryName, $"inflates past the {limit} bytes the manifest allows");
        return bytes;
    }

    private static PackageFileException Refuse(string bundleName, string entryName, string why)
    {
        var message = $"bundle {bundleName}: entry \"{PackageFileNames.Printable(entryName)}\" {why}; the asset is refused";
        GameHost.Foundation.Logging.EngineLog.Warning(message);
        return new PackageFileException(message);
    }
}
