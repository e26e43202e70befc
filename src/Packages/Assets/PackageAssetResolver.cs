using GameHost.Engine.Templates;

namespace GameHost.Packages.Assets;

/// Resolves the asset addresses inside a template from the same package: a field gets the asset
/// object when it fits the field's type, the engine template of a template asset, the bytes of
/// any asset for a byte array, or the text of a text asset for a string.
public sealed class PackageAssetResolver(AssetPackage package) : IAssetResolver
{
    public object? Resolve(string address, Type type)
    {
        var handle = package.LoadAssetSync(address);
        var asset = handle.AssetObject;
        handle.Release();
        if (asset is null) return null;
        if (type.IsInstanceOfType(asset)) return asset;
        if (type == typeof(Template) && asset is TemplateAsset t) return t.Template;
        if (type == typeof(byte[])) return asset.Bytes;
        if (type == typeof(string) && asset is TextAsset text) return text.Text;
        return null;
    }
}
