using GameHost.Engine;
using GameHost.Engine.Templates;
using GameHost.Foundation.Logging;
using GameHost.Packages.Building;
using GameHost.Packages.Handles;

namespace GameHost.Packages.Importers;

/// Instancing of the template asset a handle holds, its asset addresses loaded from the
/// handle's package.
public static class AssetInstancing
{
    /// Instances the template asset now, as a child of <paramref name="parent"/> (the top of the
    /// scene when null) with the template's local placement, active or not. Asset addresses in
    /// the template are loaded from the same package. Null when the handle holds no template or
    /// the template cannot be built.
    public static SceneObject? InstantiateSync(this AssetHandle handle, Transform? parent = null, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(handle);
        return Instantiate(handle, parent, active).Instance;
    }

    /// Instances the template asset on the calling thread at its next pump (a later frame).
    public static InstantiateOperation InstantiateAsync(this AssetHandle handle, Transform? parent = null, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(handle);
        var op = new InstantiateOperation();
        op.Run(() => Instantiate(handle, parent, active));
        return op;
    }

    // A template that cannot be built says why in the log (the unknown component or field, the
    // missing asset address), naming the template.
    private static (SceneObject? Instance, string Error) Instantiate(AssetHandle handle, Transform? parent, bool active)
    {
        var result = Build(handle, parent, active);
        if (result.Instance is null) EngineLog.Error($"cannot instance {handle.Address}: {result.Error}");
        return result;
    }

    private static (SceneObject? Instance, string Error) Build(AssetHandle handle, Transform? parent, bool active)
    {
        if (!handle.IsValid) return (null, "the handle is released");
        if (!handle.IsDone) return (null, $"asset {handle.Address} is still loading");
        if (handle.AssetObject is not TemplateAsset template)
            return (null, handle.AssetObject is null ? handle.LastError : $"asset {handle.Address} is a {handle.AssetObject.Kind}, not a template");
        if (parent is { IsAlive: false }) return (null, "the parent has been destroyed");
        SceneObject? holder = null;
        try
        {
            var resolver = new PackageAssetResolver(handle.Package);
            if (active) return (template.Template.Instantiate(parent, resolver), "");
            // Built under an inactive holder, so no creation hook runs before it is activated.
            holder = new SceneObject("instancing", rect: parent is RectTransform);
            holder.SetActive(false);
            var instance = template.Template.Instantiate(holder.Transform, resolver);
            instance.SetActive(false);
            instance.Transform.SetParent(parent, worldPositionStays: false);
            return (instance, "");
        }
        catch (TemplateException e)
        {
            // the file to mend: its path in the content folder
            return (null, $"{e.Message} ({ContentLayout.AssetsFolder}/{template.SourceName})");
        }
        catch (Exception e)
        {
            return (null, $"asset {handle.Address}: instancing failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            if (holder is not null) EngineObject.DestroyImmediate(holder);
        }
    }
}
