using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Models;
using GameHost.Engine.Rendering;
using GameHost.Engine.Templates;

namespace GameHost.Packages.Assets;

/// Resolves the asset addresses inside a template from the same package: a field gets the asset
/// object when it fits the field's type, the engine template of a template asset, the bytes of
/// any asset for a byte array, the text of a text asset for a string, the model of a model asset,
/// and a texture or a sprite
/// (with its sidecar's rectangle, pivot and border) made from an image asset.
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
        if (type == typeof(Model) && asset is ModelAsset model) return model.Model;
        if (asset is ImageAsset image && (type == typeof(Sprite) || type == typeof(Texture2D)))
        {
            var texture = new Texture2D(1, 1);
            if (!texture.LoadImage(image.Bytes)) return null;
            return type == typeof(Texture2D) ? texture : SpriteOf(texture, image.Sprite);
        }
        return null;
    }

    private static Sprite? SpriteOf(Texture2D texture, SpriteData? data)
    {
        if (data is null) return Sprite.Create(texture);
        var r = data.Rect ?? [0, 0, texture.Width, texture.Height];
        var b = data.Border;
        try
        {
            return Sprite.Create(texture, new Rect(r[0], r[1], r[2], r[3]), new Vector2(data.PivotX, data.PivotY),
                border: new Vector4(b[0], b[1], b[2], b[3]));
        }
        catch (ArgumentException)
        {
            return null; // a rectangle outside the image: no sprite, as for a missing asset
        }
    }
}
