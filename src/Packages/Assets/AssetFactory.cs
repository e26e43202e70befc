/*
 * Picks the asset class for bytes already read, in one stateless switch that touches no files
 * itself.
 */
using GameHost.Packages.Files;

namespace GameHost.Packages.Assets;

/// Makes the asset object of loaded bytes by kind.
internal static class AssetFactory
{
    /// <summary>
    /// Only Image looks at spriteBytes, and null there gives an image without sprite data; a kind
    /// with no arm of its own becomes a plain PackageAsset carrying that kind instead of failing.
    /// </summary>
    public static PackageAsset Create(string address, AssetKind kind, string sourceName, byte[] bytes, byte[]? spriteBytes) => kind switch
    {
        AssetKind.Template => new TemplateAsset(address, sourceName, bytes),
        AssetKind.Image => new ImageAsset(address, sourceName, bytes,
            spriteBytes is null ? null : SpriteData.Parse(spriteBytes, $"asset {address}")),
        AssetKind.Sound => new SoundAsset(address, sourceName, bytes),
        AssetKind.Text => new TextAsset(address, sourceName, bytes),
        AssetKind.Model => new ModelAsset(address, sourceName, bytes),
        _ => new PackageAsset(address, kind, sourceName, bytes),
    };
}
