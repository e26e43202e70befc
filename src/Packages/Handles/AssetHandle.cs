using GameHost.Engine;
using GameHost.Engine.Templates;
using GameHost.Foundation.Logging;
using GameHost.Packages.Assets;
using GameHost.Packages.Building;
using GameHost.Packages.Operations;

namespace GameHost.Packages.Handles;

/// The handle of one asset load.
public sealed class AssetHandle : CompletingHandle<AssetHandle>
{
    private readonly AssetPackage _package;

    internal AssetHandle(AssetPackage package, LoadProvider provider, Action<LoadProvider> release) : base(provider, release) =>
        _package = package;

    public string Address => Provider?.Location ?? "";

    /// The loaded asset; null while loading, after a failure or once released.
    public PackageAsset? AssetObject => Provider is { IsDone: true } p ? p.Result as PackageAsset : null;

    /// The asset as <typeparamref name="T"/>, or null when it is not one.
    public T? GetAssetObject<T>() where T : class => AssetObject as T;

    /// Instances the template asset now, as a child of <paramref name="parent"/> (the top of the
    /// scene when null) with the template's local placement, active or not. Asset addresses in
    /// the template are loaded from the same package. Null when the handle holds no template or
    /// the template cannot be built.
    public SceneObject? InstantiateSync(Transform? parent = null, bool active = true) => Instantiate(parent, active).Instance;

    /// Instances the template asset on the calling thread at its next pump (a later frame).
    public InstantiateOperation InstantiateAsync(Transform? parent = null, bool active = true)
    {
        var op = new InstantiateOperation();
        op.Run(() => Instantiate(parent, active));
        return op;
    }

    // A template that cannot be built says why in the log (the unknown component or field, the
    // missing asset address), naming the template.
    private (SceneObject? Instance, string Error) Instantiate(Transform? parent, bool active)
    {
        var result = Build(parent, active);
        if (result.Instance is null) EngineLog.Error($"cannot instance {Address}: {result.Error}");
        return result;
    }

    private (SceneObject? Instance, string Error) Build(Transform? parent, bool active)
    {
        if (!IsValid) return (null, "the handle is released");
        if (!IsDone) return (null, $"asset {Address} is still loading");
        if (AssetObject is not TemplateAsset template)
            return (null, AssetObject is null ? LastError : $"asset {Address} is a {AssetObject.Kind}, not a template");
        if (parent is { IsAlive: false }) return (null, "the parent has been destroyed");
        SceneObject? holder = null;
        try
        {
            var resolver = new PackageAssetResolver(_package);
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
            return (null, $"asset {Address}: instancing failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            if (holder is not null) EngineObject.DestroyImmediate(holder);
        }
    }
}
