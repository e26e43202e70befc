using GameHost.Engine.Models;
using GameHost.Packages.Assets;
using GameHost.Packages.Files;

namespace GameHost.Packages.Importers;

/// A 3D model, read from its glTF 2.0 binary when the asset is loaded (a file that is not one
/// fails the load). Its meshes and materials are shared by every instance made from it.
public sealed class ModelAsset : PackageAsset
{
    public ModelAsset(string address, string sourceName, byte[] bytes)
        : base(address, AssetKind.Model, sourceName, bytes)
    {
        try { Model = Model.Load(bytes, address); }
        catch (ModelFormatException e) { throw new PackageFileException(e.Message); }
    }

    public Model Model { get; }
}
