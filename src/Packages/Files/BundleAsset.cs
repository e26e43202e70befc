namespace GameHost.Packages.Files;

/// One asset inside a bundle: its address, its kind, its zip entry and, for a sprite image, the
/// entry of its sprite data, with the sizes the entries inflate to (-1: not declared, in a
/// manifest of an older builder).
public sealed record BundleAsset(
    string Address, AssetKind Kind, string Entry, string? SpriteEntry = null, long Size = -1, long SpriteSize = -1);
