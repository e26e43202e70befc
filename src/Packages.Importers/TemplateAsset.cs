using System.Text;
using GameHost.Engine;
using GameHost.Engine.Templates;
using GameHost.Packages.Assets;
using GameHost.Packages.Building;
using GameHost.Packages.Files;

namespace GameHost.Packages.Importers;

/// An object template, read by the engine's template loader when the asset is loaded (a
/// malformed template fails the load). The asset keeps no copy of its file: the template holds
/// its JSON until its first instance and only what instancing needs after it, and the file's
/// bytes and text are read again from the package when they are asked for.
public sealed class TemplateAsset : PackageAsset, IObjectTemplate
{
    private readonly Func<byte[]> _read;

    /// <paramref name="read"/> reads the template's file again from <paramref name="package"/>,
    /// where <paramref name="bytes"/> came from.
    public TemplateAsset(AssetPackage package, string address, string sourceName, byte[] bytes, Func<byte[]> read)
        : base(address, AssetKind.Template, sourceName, [])
    {
        ArgumentNullException.ThrowIfNull(package);
        Package = package;
        _read = read;
        try { Template = Template.Parse(bytes, address, read); }
        catch (TemplateException e) { throw new PackageFileException($"{e.Message} ({ContentLayout.AssetsFolder}/{sourceName})"); }
    }

    /// The template's file, read again from its package.
    public override byte[] Bytes => _read();

    /// The template's file as text, read again from its package.
    public string Json => Encoding.UTF8.GetString(Bytes);

    /// The engine template, ready to instance.
    public Template Template { get; }

    /// The package the template was loaded from; the assets it names come from there.
    internal AssetPackage Package { get; }

    /// Builds the template under <paramref name="parent"/>, its asset addresses loaded from its package.
    public SceneObject Instantiate(Transform? parent) =>
        Template.Instantiate(parent, new PackageAssetResolver(Package));
}
