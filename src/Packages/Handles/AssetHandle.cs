using GameHost.Packages.Assets;

namespace GameHost.Packages.Handles;

/// The handle of one asset load.
public sealed class AssetHandle : CompletingHandle<AssetHandle>
{
    internal AssetHandle(AssetPackage package, LoadProvider provider, Action<LoadProvider> release) : base(provider, release) =>
        Package = package;

    /// The package the asset is loaded from; the assets it names come from there.
    public AssetPackage Package { get; }

    public string Address => Provider?.Location ?? "";

    /// The loaded asset; null while loading, after a failure or once released.
    public PackageAsset? AssetObject => Provider is { IsDone: true } p ? p.Result as PackageAsset : null;

    /// The asset as <typeparamref name="T"/>, or null when it is not one.
    public T? GetAssetObject<T>() where T : class => AssetObject as T;
}
