namespace GameHost.Packages.Files;

/// One asset inside a bundle: its address, its kind, its zip entry and, for a sprite image, the
/// entry of its sprite data.
public sealed record BundleAsset(string Address, AssetKind Kind, string Entry, string? SpriteEntry = null);
