using GameHost.Engine;
using GameHost.Packages;
using GameHost.Packages.Importers;

namespace GameHost.Host;

/// Named pools of scene objects, each making copies of one object template. Kept objects lie
/// inactive under "ObjectPool", a child of this component's object.
[ScriptBound]
public sealed class PoolManager : ComponentSingleton<PoolManager>
{
    private readonly Dictionary<string, ObjectPool> gameObjectPool = new(StringComparer.Ordinal);
    private SceneObject? poolRoot;

    private Transform PoolRoot
    {
        get
        {
            if (poolRoot is not { IsAlive: true } || poolRoot.IsDestroying)
            {
                poolRoot = new SceneObject("ObjectPool");
                poolRoot.Transform.SetParent(Transform, worldPositionStays: true);
                poolRoot.Transform.LocalScale = System.Numerics.Vector3.One;
                poolRoot.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            }
            return poolRoot.Transform;
        }
    }

    /// The pool registered under the name; made and registered when there is none. Without a
    /// template nothing is registered and the error goes to the caller.
    public ObjectPool CreatePool(string poolName, TemplateAsset? template, int initCapacity = 10, int maxCapacity = 100)
    {
        ArgumentNullException.ThrowIfNull(poolName);
        if (gameObjectPool.TryGetValue(poolName, out var existing)) return existing;
        if (template is null) throw new ArgumentNullException(nameof(template), $"pool {poolName}: no object template given");
        var pool = new ObjectPool(
            () => MakeCopy(poolName, template),
            static obj => obj.SetActive(true),
            OnRelease,
            static obj =>
            {
                if (obj.IsAlive) EngineObject.Destroy(obj);
            },
            collectionCheck: true, initCapacity, maxCapacity);
        gameObjectPool[poolName] = pool;
        return pool;
    }

    /// The capacity form: an initial capacity of 0 becomes 10, a maximum of 0 becomes 100.
    public ObjectPool CreatePool(string poolName, int initCapacity, int maxCapacity, TemplateAsset? template) =>
        CreatePool(poolName, template, initCapacity == 0 ? 10 : initCapacity, maxCapacity == 0 ? 100 : maxCapacity);

    /// Whether a pool is registered under the name.
    public bool HasPool(string poolName) => gameObjectPool.ContainsKey(poolName);

    /// The pool registered under the name, or nil.
    public ObjectPool? GetPool(string poolName) => gameObjectPool.GetValueOrDefault(poolName);

    /// An active object from the pool, where it lies under the pool root; none for an unknown name.
    public SceneObject? Get(string poolName) => gameObjectPool.TryGetValue(poolName, out var pool) ? pool.Get() : null;

    /// Gives the object back to the named pool: it is hidden under the pool root, and kept for the next <c>Get</c> unless the pool is full (then it is destroyed); nothing for an unknown name.
    public void Release(string poolName, SceneObject? obj)
    {
        if (obj is null || !gameObjectPool.TryGetValue(poolName, out var pool)) return;
        pool.Release(obj);
    }

    /// Destroys the objects the named pool keeps; the pool stays registered, and the objects handed out are not touched.
    public void ClearPool(string poolName)
    {
        if (gameObjectPool.TryGetValue(poolName, out var pool)) pool.Clear();
    }

    /// Destroys the objects the named pool keeps and unregisters the name (a later <c>CreatePool</c> makes a new pool).
    public void DisposePool(string poolName)
    {
        if (!gameObjectPool.Remove(poolName, out var pool)) return;
        pool.Clear();
    }

    /// Parks an object under the pool root, inactive, keeping its local placement.
    public void ObjToRoot(SceneObject? obj)
    {
        if (obj is not { IsAlive: true }) return;
        obj.SetActive(false);
        obj.Transform.SetParent(PoolRoot, worldPositionStays: false);
    }

    private SceneObject MakeCopy(string poolName, TemplateAsset template)
    {
        var resolver = PackageManager.DefaultPackage is { } package ? new PackageAssetResolver(package) : null;
        var copy = template.Template.Instantiate(null, resolver);
        copy.Name = poolName + "_Clone";
        copy.Transform.SetParent(PoolRoot, worldPositionStays: true);
        copy.SetActive(false);
        return copy;
    }

    private void OnRelease(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        obj.SetActive(false);
        obj.Transform.SetParent(PoolRoot, worldPositionStays: true);
    }
}
