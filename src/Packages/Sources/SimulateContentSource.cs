/*
 * Serves a package from its source files, with no manifest or hash check in this class. The
 * constructor scans the folder once into an address map; each asset read looks up that map and
 * then goes to disk. An edited file therefore shows on the next read, while an added one needs a
 * new instance. Raw files bypass the map and are matched by package name and address.
 */
using GameHost.Packages.Assets;
using GameHost.Packages.Building;
using GameHost.Packages.Files;

namespace GameHost.Packages.Sources;

/// The development play mode: assets are read straight from the content folder the builder
/// reads, by the same addresses, and the raw files are zipped from it when they are loaded.
internal sealed class SimulateContentSource : ContentSource
{
    public const string SimulateVersion = "Simulate";

    private readonly string _root;
    private readonly string _packageName;
    /// <summary>
    /// Keys compare by exact case, and one asset can sit under two keys: its address and its
    /// prefixed entry.
    /// </summary>
    private readonly Dictionary<string, ContentAsset> _assets = new(StringComparer.Ordinal);
    private readonly AssetFactory _factory;

    public SimulateContentSource(string contentRoot, string packageName, AssetFactory factory)
    {
        _factory = factory;
        _root = contentRoot;
        _packageName = packageName;
        // For other packages the map stays empty, so HasAsset is false and ReadAsset throws.
        if (packageName == PackageNames.DefaultPackage)
        {
            foreach (var asset in ContentLayout.ScanAssets(contentRoot).SelectMany(b => b.Assets))
            {
                // A later asset with the same address replaces the earlier one, whereas the
                // prefixed entry below never displaces an existing key.
                _assets[asset.Address] = asset;
                _assets.TryAdd(PackageManifest.LocationPrefix + asset.Entry, asset);
            }
        }
    }

    public override string Version => SimulateVersion;

    public override bool HasAsset(string address) => _assets.ContainsKey(address);

    public override bool HasRawFile(string address) => RawFileBuilder(address) is not null;

    public override PackageAsset ReadAsset(string address, out string? bundleName)
    {
        bundleName = null;
        var asset = Find(address);
        var bytes = File.ReadAllBytes(asset.SourcePath);
        var sprite = asset.SpriteSourcePath is null ? null : File.ReadAllBytes(asset.SpriteSourcePath);
        // The callback rereads the file by address instead of holding on to these bytes.
        return _factory.Create(address, asset.Kind, asset.Entry, bytes, sprite, () => ReadAssetBytes(address));
    }

    public override byte[] ReadAssetBytes(string address) => File.ReadAllBytes(Find(address).SourcePath);

    private ContentAsset Find(string address) =>
        _assets.TryGetValue(address, out var asset)
            ? asset
            : throw new PackageFileException($"{_packageName}: no asset at address \"{PackageFileNames.Printable(address)}\"");

    public override byte[] ReadRawFile(string address, out string? path)
    {
        path = null;
        var build = RawFileBuilder(address)
            ?? throw new PackageFileException($"{_packageName}: no raw file at address \"{PackageFileNames.Printable(address)}\"");
        return build();
    }

    /// <summary>
    /// Returning a delegate lets HasRawFile test for a match without zipping anything; only
    /// ReadRawFile invokes it.
    /// </summary>
    private Func<byte[]>? RawFileBuilder(string address) => (_packageName, address) switch
    {
        (PackageNames.ScriptPackage, PackageNames.ScriptsRawFile) => () => ContentLayout.ZipScripts(_root),
        (PackageNames.DataPackage, PackageNames.BaseDataRawFile) => () => ContentLayout.ZipData(_root),
        _ => null,
    };
}
