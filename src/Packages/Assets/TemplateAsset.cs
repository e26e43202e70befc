using System.Text;
using GameHost.Packages.Files;

namespace GameHost.Packages.Assets;

/// An object template: the JSON text of a tree of scene objects.
public sealed class TemplateAsset(string address, string sourceName, byte[] bytes)
    : PackageAsset(address, AssetKind.Template, sourceName, bytes)
{
    public string Json { get; } = Encoding.UTF8.GetString(bytes);
}
