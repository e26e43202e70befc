using GameHost.Packages.Files;

namespace GameHost.Packages.Assets;

/// Makes the asset objects of one package's loaded bytes by kind: the importer's first, else the
/// package manager's own (images with their sprite data, texts, and the bytes of any other kind).
internal sealed class AssetFactory(AssetPackage package, IAssetImporter? importer)
{
    /// <paramref name="read"/> reads the asset's bytes again, for an asset that keeps no copy of them.
    public PackageAsset Create(string address, AssetKind kind, string sourceName, byte[] bytes, byte[]? spriteBytes, Func<byte[]> read) =>
        importer?.Import(package, address, kind, sourceName, bytes, read) ?? kind switch
        {
            AssetKind.Image => new ImageAsset(address, sourceName, bytes,
                spriteBytes is null ? null : SpriteData.Parse(spriteBytes, $"asset {address}")),
            AssetKind.Text => new TextAsset(address, sourceName, bytes),
            _ => new PackageAsset(address, kind, sourceName, bytes),
        };
}
