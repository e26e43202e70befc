using GameHost.Engine;

namespace GameHost.Host;

/// A pool of scene objects: released objects are kept on a stack, up to a maximum, and handed
/// out again before new ones are made. A destroyed object is never kept: released after its
/// destruction it is dropped, and destroyed while kept it is skipped and gives up its place;
/// releasing an object the pool keeps already is refused.
[ScriptBound]
public sealed class ObjectPool
{
    private readonly Func<SceneObject> _create;
    private readonly Action<SceneObject> _onGet;
    private readonly Action<SceneObject> _onRelease;
    private readonly Action<SceneObject> _onDestroy;
    private readonly bool _collectionCheck;
    private readonly List<SceneObject> _stack;

    internal ObjectPool(Func<SceneObject> create, Action<SceneObject> onGet, Action<SceneObject> onRelease,
        Action<SceneObject> onDestroy, bool collectionCheck, int defaultCapacity, int maxSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(defaultCapacity);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSize, 1);
        _create = create;
        _onGet = onGet;
        _onRelease = onRelease;
        _onDestroy = onDestroy;
        _collectionCheck = collectionCheck;
        MaxSize = maxSize;
        _stack = new List<SceneObject>(Math.Min(defaultCapacity, maxSize));
    }

    /// The most objects the pool keeps; a release beyond it destroys the object.
    public int MaxSize { get; }

    /// Objects kept and ready to hand out.
    public int CountInactive => _stack.Count;

    /// Objects made by the pool so far.
    public int CountAll { get; private set; }

    /// The object released last, active again, or a new copy when none is kept.
    public SceneObject Get()
    {
        SceneObject? obj = null;
        while (_stack.Count > 0 && obj is null)
        {
            var top = _stack[^1];
            _stack.RemoveAt(_stack.Count - 1);
            if (!IsGone(top)) obj = top;
        }
        if (obj is null)
        {
            obj = _create();
            CountAll++;
        }
        _onGet(obj);
        return obj;
    }

    /// Takes an object back: hidden under the pool root and kept, or destroyed when the pool is full; releasing one the pool keeps already is an error.
    public void Release(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (_collectionCheck && _stack.Contains(obj))
            throw new InvalidOperationException($"\"{obj.Name}\" is released to its pool a second time");
        _onRelease(obj);
        if (IsGone(obj)) return;
        // Kept objects destroyed since their release free their places before the pool is full.
        if (_stack.Count >= MaxSize) _stack.RemoveAll(IsGone);
        if (_stack.Count < MaxSize) _stack.Add(obj);
        else _onDestroy(obj);
    }

    private static bool IsGone(SceneObject obj) => !obj.IsAlive || obj.IsDestroying;

    /// Destroys every object the pool keeps.
    public void Clear()
    {
        foreach (var obj in _stack) _onDestroy(obj);
        _stack.Clear();
    }
}
