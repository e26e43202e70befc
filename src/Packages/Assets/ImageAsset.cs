using GameHost.Packages.Files;

namespace GameHost.Packages.Assets;

/// An encoded image (PNG or JPEG) and, when its sidecar gave it, its sprite data.
public sealed class ImageAsset(string address, string sourceName, byte[] bytes, SpriteData? sprite)
    : PackageAsset(address, AssetKind.Image, sourceName, bytes)
{
    public SpriteData? Sprite { get; } = sprite;
}
