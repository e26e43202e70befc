using GameHost.Packages.Assets;
using GameHost.Packages.Files;

namespace GameHost.Packages.Importers;

/// Makes the engine's assets of a package: object templates, sounds and 3D models. The package
/// manager makes the other kinds itself.
public sealed class EngineAssetImporter : IAssetImporter
{
    public static EngineAssetImporter Instance { get; } = new();

    private EngineAssetImporter() { }

    public PackageAsset? Import(AssetPackage package, string address, AssetKind kind, string sourceName, byte[] bytes, Func<byte[]> read) => kind switch
    {
        AssetKind.Template => new TemplateAsset(package, address, sourceName, bytes, read),
        AssetKind.Sound => new SoundAsset(address, sourceName, bytes),
        AssetKind.Model => new ModelAsset(address, sourceName, bytes),
        _ => null,
    };
}
