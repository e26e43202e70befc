using System.Collections.ObjectModel;
using System.Numerics;
using System.Runtime.CompilerServices;
using GameHost.Engine;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Graphics;
using GameHost.Foundation.Logging;
using GameHost.Lua;
using GameHost.Packages;
using GameHost.Packages.Assets;
using GameHost.Packages.Importers;
using GameHost.Packages.Handles;
using GameHost.Packages.Operations;

namespace GameHost.Host;

/// Loads assets of the default package by address for the host's services and the scripts.
/// Four caches keep one handle per address (object templates, sprites, sounds, any asset) until
/// an unload or a failed load; instancing loaders give each instance its own handle, which the
/// instance releases when it is destroyed.
[ScriptBound]
public sealed class ResourceManager : Singleton<ResourceManager>
{
    private static readonly Dictionary<string, AssetHandle> PrefabHandles = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AssetHandle> SpriteHandles = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AssetHandle> AudioHandles = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AssetHandle> OtherHandles = new(StringComparer.Ordinal);

    // The four caches, to read: only the loaders and the unload operations change them.
    /// The kept handles of loaded templates by address, to read (the template loaders fill it, <c>UnloadPrefab</c> empties an entry).
    public static readonly ReadOnlyDictionary<string, AssetHandle> PrefabTaskCache = PrefabHandles.AsReadOnly();
    /// The kept handles of loaded images by address, to read (the sprite loaders fill it, <c>UnloadSprite</c> empties an entry).
    public static readonly ReadOnlyDictionary<string, AssetHandle> SpriteTaskCache = SpriteHandles.AsReadOnly();
    /// The kept handles of loaded sounds by address, to read (the sound loaders fill it, <c>UnloadAudio</c> empties an entry).
    public static readonly ReadOnlyDictionary<string, AssetHandle> AudioTaskCache = AudioHandles.AsReadOnly();
    /// The kept handles of other assets by address, to read (<c>LoadAssetAsync</c> and <c>LoadAssetSync</c> fill it, <c>UnloadAsset</c> empties an entry).
    public static readonly ReadOnlyDictionary<string, AssetHandle> OtherTaskCache = OtherHandles.AsReadOnly();

    // ---------------------------------------------------------------- handles

    private static AssetHandle GetAssetHandler(string address, bool sync) =>
        sync ? PackageManager.LoadAssetSync(address) : PackageManager.LoadAssetAsync(address, 0);

    /// The cached handle of the address, or a new one cached in its place; a cached handle that
    /// is no longer valid (released by whoever held it) counts as absent.
    private static AssetHandle Cached(Dictionary<string, AssetHandle> cache, string address, bool sync)
    {
        if (cache.TryGetValue(address, out var handle) && handle.IsValid)
        {
            // A synchronous caller of an address whose load is still running gets that load
            // completed now, on the same shared handle.
            if (sync && !handle.IsDone) GetAssetHandler(address, true).Release();
            return handle;
        }
        handle = GetAssetHandler(address, sync);
        cache[address] = handle;
        return handle;
    }

    private static AssetHandle CreatePrefabHandler(string address, bool sync) => Cached(PrefabHandles, address, sync);
    private static AssetHandle CreateSpriteHandler(string address, bool sync) => Cached(SpriteHandles, address, sync);
    private static AssetHandle CreateAudioHandler(string address, bool sync) => Cached(AudioHandles, address, sync);
    private static AssetHandle CreateAssetHandler(string address, bool sync) => Cached(OtherHandles, address, sync);

    /// A cached handle that completed without success: released, and forgotten when the cache
    /// still holds it, so that the next request loads afresh.
    private static void Forget(Dictionary<string, AssetHandle> cache, string address, AssetHandle handle)
    {
        handle.Release();
        if (cache.TryGetValue(address, out var current) && ReferenceEquals(current, handle)) cache.Remove(address);
    }

    private static void Unload(Dictionary<string, AssetHandle> cache, string address)
    {
        if (!cache.Remove(address, out var handle)) return;
        handle.Release();
    }

    public void UnloadPrefab(string address) => Unload(PrefabHandles, address);
    public void UnloadSprite(string spAddress) => Unload(SpriteHandles, spAddress);
    public void UnloadAudio(string address) => Unload(AudioHandles, address);
    public void UnloadAsset(string address) => Unload(OtherHandles, address);
    public void UnloadAssetBundle(string address) => UnloadPrefab(address);

    /// Starts the default package's sweep of assets no handle uses any more.
    public void UnLoadUnUsedAssets() =>
        PackageManager.TryGetPackage(AppConst.DefaultPackageName)?.UnloadUnusedAssetsAsync(10);

    // ---------------------------------------------------------------- task loaders

    private static async Task<T?> LoadCached<T>(Dictionary<string, AssetHandle> cache, Func<string, bool, AssetHandle> cached, string address) where T : PackageAsset
    {
        var handle = cached(address, false);
        if (!handle.IsValid) return null;
        await handle.Task;
        if (handle.Status == OperationStatus.Succeed) return handle.AssetObject as T;
        Forget(cache, address, handle);
        return null;
    }

    /// The host's own load of the object template at the address as a task, which a script cannot
    /// wait on (scripts use <c>LoadPrefabAsync</c>); nothing when it is missing or not a template.
    public Task<TemplateAsset?> LoadPrefabInternal(string address) => LoadCached<TemplateAsset>(PrefabHandles, CreatePrefabHandler, address);

    // The sprite made from each cached image handle, made once and kept while the handle is.
    private static readonly ConditionalWeakTable<AssetHandle, Sprite> Sprites = new();

    /// The image at the address as a sprite (with its sidecar's rectangle, pivot and border).
    private async Task<Sprite?> LoadSpriteInternal(string spAddress)
    {
        var handle = CreateSpriteHandler(spAddress, sync: false);
        if (!handle.IsValid) return null;
        await handle.Task;
        if (handle.Status != OperationStatus.Succeed)
        {
            Forget(SpriteHandles, spAddress, handle);
            return null;
        }
        if (Sprites.TryGetValue(handle, out var made)) return made;
        if (handle.AssetObject is not ImageAsset || PackageManager.DefaultPackage is not { } package) return null;
        if (new PackageAssetResolver(package).Resolve(spAddress, typeof(Sprite)) is not Sprite sprite) return null;
        Sprites.AddOrUpdate(handle, sprite);
        return sprite;
    }

    /// The host's own load of the sound at the address as a task, which a script cannot wait on: scripts use <c>LoadAudioAsync</c>.
    public Task<SoundAsset?> LoadAudio(string address) => LoadCached<SoundAsset>(AudioHandles, CreateAudioHandler, address);

    /// The host's own instancing of the template at the address as a task, which a script cannot
    /// wait on (scripts use <c>LoadAndInstantiatePrefab</c>). The instance lies under
    /// <paramref name="parent"/> (the top of the scene when none), at the parent's origin with
    /// scale 1, owning its own handle.
    public Task<SceneObject?> LoadAndInstantiatePrefabAsync(string address, Transform? parent = null) =>
        InstantiatePrefab(address, parent, null);

    /// The same, telling <paramref name="failed"/> the reason when nothing was made: the load's
    /// or the instancing's error (the template's unknown field, its missing asset).
    internal async Task<SceneObject?> InstantiatePrefab(string address, Transform? parent, Action<string>? failed)
    {
        var handle = GetAssetHandler(address, sync: false);
        if (!handle.IsValid)
        {
            failed?.Invoke($"asset {address} cannot be loaded");
            return null;
        }
        await handle.Task;
        if (handle.Status != OperationStatus.Succeed)
        {
            failed?.Invoke(handle.LastError);
            handle.Release();
            return null;
        }
        var op = handle.InstantiateAsync(parent, active: true);
        await Instanced(op);
        if (op.Status != OperationStatus.Succeed || op.Result is not { IsAlive: true } instance)
        {
            failed?.Invoke(op.Error.Length > 0 ? op.Error : $"the instance of {address} was destroyed while it was made");
            handle.Release();
            return null;
        }
        instance.Transform.LocalScale = Vector3.One;
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.AddComponent<OperationHandleHolder>().HoldOperationHandle(handle);
        return instance;
    }

    /// Completes inside the pump that makes the instance live, so what the caller does with it
    /// (its preparation, the script's callback) runs before the instance is first drawn; the
    /// operation's own task resumes its awaiters only at the next pump, a frame later.
    private static Task Instanced(InstantiateOperation op)
    {
        if (op.IsDone) return Task.CompletedTask;
        var done = new TaskCompletionSource();
        op.Completed += _ => done.TrySetResult();
        return done.Task;
    }

    private async Task LoadAndCreatePoolInternal(string address, string? poolName, int initCapacity, int maxCapacity,
        LuaFunction? luaFunction, LuaTable? luaTable)
    {
        var template = await LoadPrefabInternal(address);
        var name = string.IsNullOrEmpty(poolName) ? address : poolName;
        if (template is not null) PoolManager.Instance.CreatePool(name, template, initCapacity, maxCapacity);
        luaFunction?.Call(luaTable);
    }

    // ---------------------------------------------------------------- callback loaders

    private static void Answer(LuaFunction? luaFunction, LuaTable? luaTable, object? result)
    {
        if (luaFunction is null) return;
        if (luaTable is not null) luaFunction.Call(luaTable, result);
        else luaFunction.Call(result);
    }

    /// Runs a callback loader; an error inside it is logged, in this frame or when the load ends.
    internal static void Start(Func<Task> loader)
    {
        Task task;
        try
        {
            task = loader();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "resource loader");
            return;
        }
        if (task.IsCompleted) Report(task);
        // The loader's awaits resume on the main thread, so its end (and this report) does too.
        else task.ContinueWith(Report, TaskContinuationOptions.ExecuteSynchronously);
    }

    private static void Report(Task task)
    {
        if (task.Exception is { } e) EngineLog.Exception(e.InnerException ?? e, "resource loader");
    }

    public void LoadPrefabAsync(string address, LuaFunction? luaFunction, LuaTable? luaTable = null) =>
        Start(async () => Answer(luaFunction, luaTable, await LoadPrefabInternal(address)));

    public void LoadAndInstantiatePrefab(string address, Transform? parent, LuaFunction? luaFunction, LuaTable? luaTable = null) =>
        Start(async () => Answer(luaFunction, luaTable, await LoadAndInstantiatePrefabAsync(address, parent)));

    public void LoadSpriteAsync(string spAddress, LuaFunction? luaFunction, LuaTable? luaTable = null) =>
        Start(async () => Answer(luaFunction, luaTable, await LoadSpriteInternal(spAddress)));

    /// Puts the sprite at the address into the image (enabling it), unless the image has been
    /// destroyed meanwhile; then calls back with the image, also when no sprite was loaded.
    public void LoadSourceForImage(Image? img, string spAddress, LuaFunction? luaFunction, LuaTable? luaTable = null) =>
        Start(async () =>
        {
            var sprite = await LoadSpriteInternal(spAddress);
            if (img is { IsAlive: true } && sprite is not null)
            {
                img.Sprite = sprite;
                if (!img.Enabled) img.Enabled = true;
            }
            Answer(luaFunction, luaTable, img);
        });

    public void LoadAudioAsync(string address, LuaFunction? luaFunction, LuaTable? luaTable = null) =>
        Start(async () => Answer(luaFunction, luaTable, await LoadAudio(address)));

    /// Any asset at the address; the function is called on success only.
    public void LoadAssetAsync(string address, LuaFunction? luaFunction, LuaTable? luaTable = null) =>
        Start(async () =>
        {
            var handle = CreateAssetHandler(address, sync: false);
            if (!handle.IsValid) return;
            await handle.Task;
            if (handle.Status == OperationStatus.Succeed) Answer(luaFunction, luaTable, handle.AssetObject);
            else Forget(OtherHandles, address, handle);
        });

    public void LoadAndCreatePoolAsync(string address, int initCapacity, int maxCapacity, LuaFunction? luaFunction, LuaTable? luaTable = null) =>
        Start(() => LoadAndCreatePoolInternal(address, address, initCapacity, maxCapacity, luaFunction, luaTable));

    public void LoadAndCreatePoolAsync(string address, string? poolName, int initCapacity, int maxCapacity, LuaFunction? luaFunction, LuaTable? luaTable = null) =>
        Start(() => LoadAndCreatePoolInternal(address, poolName, initCapacity, maxCapacity, luaFunction, luaTable));

    // ---------------------------------------------------------------- synchronous loaders

    /// The template at the address through a handle of its own that is never released.
    public TemplateAsset? GetPrefab(string address) => GetAssetHandler(address, sync: true).AssetObject as TemplateAsset;

    /// An instance of the template at the address, made now at the top of the scene, owning its
    /// handle; nothing (and the handle released) when no instance could be made.
    public SceneObject? GetPrefabInstance(string address)
    {
        var handle = GetAssetHandler(address, sync: true);
        var instance = handle.InstantiateSync(null, active: true);
        if (instance is null)
        {
            handle.Release();
            return null;
        }
        instance.AddComponent<OperationHandleHolder>().HoldOperationHandle(handle);
        return instance;
    }

    public ObjectPool? LoadAndCreatePoolSync(string address, int initCapacity, int maxCapacity) =>
        LoadAndCreatePoolSync(address, address, initCapacity, maxCapacity);

    public ObjectPool? LoadAndCreatePoolSync(string address, string? poolName, int initCapacity, int maxCapacity)
    {
        var handle = GetAssetHandler(address, sync: true);
        if (handle.AssetObject is not TemplateAsset template)
        {
            MyLog.LogError(handle.LastError.Length > 0 ? handle.LastError : $"asset {address} is not an object template");
            return null;
        }
        return PoolManager.Instance.CreatePool(string.IsNullOrEmpty(poolName) ? address : poolName, template, initCapacity, maxCapacity);
    }

    public SoundAsset? LoadAudioSync(string address)
    {
        var handle = CreateAudioHandler(address, sync: true);
        if (handle.Status == OperationStatus.Succeed) return handle.AssetObject as SoundAsset;
        Forget(AudioHandles, address, handle);
        return null;
    }

    /// Any asset at the address; the outcome is not examined and the handle stays cached.
    public PackageAsset? LoadAssetSync(string address) => CreateAssetHandler(address, sync: true).AssetObject;

    /// Releases every cached handle and empties the caches (tests).
    internal static void ResetForTests()
    {
        foreach (var cache in new[] { PrefabHandles, SpriteHandles, AudioHandles, OtherHandles })
        {
            foreach (var handle in cache.Values) handle.Release();
            cache.Clear();
        }
    }
}
