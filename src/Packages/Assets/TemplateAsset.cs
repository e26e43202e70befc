using System.Text;
using GameHost.Engine;
using GameHost.Engine.Templates;
using GameHost.Packages.Files;

namespace GameHost.Packages.Assets;

/// An object template: the JSON text of a tree of scene objects, read by the engine's template
/// loader when the asset is loaded (a malformed template fails the load).
public sealed class TemplateAsset : PackageAsset, IObjectTemplate
{
    public TemplateAsset(string address, string sourceName, byte[] bytes)
        : base(address, AssetKind.Template, sourceName, bytes)
    {
        Json = Encoding.UTF8.GetString(bytes);
        try { Template = Template.Parse(Json, address); }
        catch (TemplateException e) { throw new PackageFileException($"{e.Message} ({Building.ContentLayout.AssetsFolder}/{sourceName})"); }
    }

    public string Json { get; }

    /// The engine template, ready to instance.
    public Template Template { get; }

    /// The package the template was loaded from; the assets it names come from there.
    internal AssetPackage? Package { get; set; }

    /// Builds the template under <paramref name="parent"/>, its asset addresses loaded from its package.
    public SceneObject Instantiate(Transform? parent) =>
        Template.Instantiate(parent, Package is null ? null : new PackageAssetResolver(Package));
}
