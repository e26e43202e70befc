using GameHost.Packages.Files;

namespace GameHost.Packages.Building;

/// An asset found in a content folder: its address, kind, entry name in its bundle and source file,
/// and the sprite sidecar beside an image, if there is one.
public sealed record ContentAsset(
    string Address,
    AssetKind Kind,
    string Entry,
    string SourcePath,
    string? SpriteEntry,
    string? SpriteSourcePath);
