using System.Numerics;
using GameHost.Engine.Audio;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Models;
using GameHost.Engine.Rendering;
using GameHost.Engine.Templates;
using GameHost.Packages.Assets;

namespace GameHost.Packages.Importers;

/// Resolves the asset addresses inside a template from the same package: a field gets the asset
/// object when it fits the field's type, else what <see cref="Conversions"/> makes of it for the
/// field's type: the engine template of a template asset, the clip of a sound, the text of a text
/// asset for a string, the model of a model asset, the bytes of any asset for a byte array, and a
/// texture or a sprite (with its sidecar's rectangle, pivot and border) made from an image asset,
/// decoded once and shared by every field that names the image while any of them holds it.
public sealed class PackageAssetResolver(AssetPackage package) : IAssetResolver
{
    /// What a field of each of these types takes from an asset address: the kind of asset, as the
    /// template reference names it, and how the field's value is made from it (null when the
    /// asset at the address is of another kind).
    private static readonly (Type Field, string Kind, Func<ImageTextures, PackageAsset, object?> Make)[] Conversions =
    [
        (typeof(Template), "a template (.json)", static (_, a) => a is TemplateAsset t ? t.Template : null),
        (typeof(AudioClip), "a sound (.wav, .ogg, .mp3)", static (_, a) => a is SoundAsset s ? s.Clip : null),
        (typeof(Sprite), "an image (.png, .jpg), with its .sprite", static (images, a) => a is ImageAsset i ? images.Sprite(i, TextureOf, SpriteOf) : null),
        (typeof(Texture2D), "an image (.png, .jpg)", static (images, a) => a is ImageAsset i ? images.Texture(i, TextureOf) : null),
        (typeof(Model), "a model (.glb)", static (_, a) => a is ModelAsset m ? m.Model : null),
        (typeof(string), "a text file (.txt), as its text", static (_, a) => a is TextAsset t ? t.Text : null),
        (typeof(byte[]), "any asset, as its bytes", static (_, a) => a.Bytes),
    ];

    /// The kind of asset an address in a field of <paramref name="type"/> must name; null when
    /// such a field takes no asset.
    public static string? AssetKindFor(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in Conversions)
            if (c.Field == type) return c.Kind;
        return typeof(PackageAsset).IsAssignableFrom(type) ? "an asset of that kind, as it is loaded" : null;
    }

    public object? Resolve(string address, Type type)
    {
        var handle = package.LoadAssetSync(address);
        var asset = handle.AssetObject;
        handle.Release();
        if (asset is null) return null;
        if (type.IsInstanceOfType(asset)) return asset;
        foreach (var c in Conversions)
            if (c.Field == type) return c.Make(ImageTextures.Of(package), asset);
        return null;
    }

    private static Texture2D? TextureOf(byte[] bytes)
    {
        var texture = new Texture2D(1, 1);
        return texture.LoadImage(bytes) ? texture : null;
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
