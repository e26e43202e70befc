using GameHost.Packages.Files;

namespace GameHost.Packages.Assets;

/// Makes the asset object of loaded bytes by kind.
internal static class AssetFactory
{
    /// <paramref name="read"/> reads the asset's bytes again, for an asset that keeps no copy of them.
    public static PackageAsset Create(string address, AssetKind kind, string sourceName, byte[] bytes, byte[]? spriteBytes, Func<byte[]> read) => kind switch
    {
        AssetKind.Template => new TemplateAsset(address, sourceName, bytes, read),
        AssetKind.Image => new ImageAsset(address, sourceName, bytes,
            spriteBytes is null ? null : SpriteData.Parse(spriteBytes, $"asset {address}")),
        AssetKind.Sound => new SoundAsset(address, sourceName, bytes),
        AssetKind.Text => new TextAsset(address, sourceName, bytes),
        AssetKind.Model => new ModelAsset(address, sourceName, bytes),
        _ => new PackageAsset(address, kind, sourceName, bytes),
    };
}
