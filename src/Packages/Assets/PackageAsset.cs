using GameHost.Packages.Files;

namespace GameHost.Packages.Assets;

/// An asset loaded from a package: its address, kind, the file name it came from (its entry in
/// the bundle, or its path below the content folder) and its bytes.
public class PackageAsset(string address, AssetKind kind, string sourceName, byte[] bytes)
{
    public string Address { get; } = address;
    public AssetKind Kind { get; } = kind;
    public string SourceName { get; } = sourceName;
    private readonly byte[] _bytes = bytes;

    public virtual byte[] Bytes => _bytes;

    /// The lower-case extension without the dot ("png", "ogg", "json"...).
    public string Format => Path.GetExtension(SourceName).TrimStart('.').ToLowerInvariant();

    public override string ToString() => $"{Kind} {Address}";
}
