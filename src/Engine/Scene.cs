/*
 * Keeps the ordered list of root objects and answers searches by walking down from them.
 * SceneObject adds itself through AddRoot when constructed, and RemoveRoot, RootIndex and MoveRoot
 * maintain the list afterwards. Searches go depth first, an object before its children and one
 * root's tree before the next, so root order decides which of several matches is returned. An
 * object that fails the filter hides its whole subtree.
 */
namespace GameHost.Engine;

/// The loaded scene: its root objects in order, and searches over them.
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, GameEngine engine)
    {
        Name = name;
        Engine = engine;
    }

    public string Name { get; }

    /// The engine this scene belongs to.
    internal GameEngine Engine { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// Creates an object at the root of this scene.
    public SceneObject Create(string name = "New Object", bool rect = false) => new(this, name, rect);

    /// Creates an object under a parent.
    public SceneObject Create(string name, Transform parent, bool rect = false)
    {
        // A child of a rectangle gets a rectangle transform even when the caller did not ask for
        // one.
        var o = new SceneObject(this, name, rect || parent is RectTransform);
        o.Transform.SetParent(parent, false);
        return o;
    }

    internal void AddRoot(SceneObject o)
    {
        // Adding an object already listed keeps its present position and avoids a duplicate.
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        // The index counts positions after the object is taken out: with roots A, B, C, moving A
        // to 1 gives B, A, C, and moving it to 99 clamps to 2 and gives B, C, A. An object that is
        // not a root is left alone.
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    /// An active object by name, or by a path of names from a root ("Canvas/Panel"); a leading
    /// "/" anchors the path at the roots. Objects marked for destruction are skipped.
    public SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var anchored = path[0] == '/';
        var trimmed = path.Trim('/');
        var slash = trimmed.IndexOf('/');
        // A bare name is looked for at any depth, while "/Panel" matches roots only. Trailing
        // slashes are trimmed, so "Panel/" also counts as a bare name.
        if (slash < 0 && !anchored)
            return FindByName(trimmed);
        var first = slash < 0 ? trimmed : trimmed[..slash];
        // "Canvas/Panel/Title" splits into "Canvas" and "Panel/Title"; "/Canvas" leaves this
        // empty, which selects the root itself.
        var rest = slash < 0 ? "" : trimmed[(slash + 1)..];
        foreach (var root in _roots)
        {
            if (root.Name != first || !Usable(root)) continue;
            var t = rest.Length == 0 ? root.Transform : root.Transform.Find(rest);
            // When the path fails under this root or ends at an unusable object, later roots of
            // the same name are still tried.
            if (t is not null && Usable(t.SceneObject)) return t.SceneObject;
        }
        return null;
    }

    private SceneObject? FindByName(string name)
    {
        foreach (var root in _roots)
        {
            var found = Walk(root, name);
            if (found is not null) return found;
        }
        return null;

        static SceneObject? Walk(SceneObject o, string n)
        {
            // Stops the descent here, since nothing below an inactive object is active in the
            // hierarchy.
            if (!Usable(o)) return null;
            if (o.Name == n) return o;
            foreach (var c in o.Transform.Children)
            {
                var f = Walk(c.SceneObject, n);
                if (f is not null) return f;
            }
            return null;
        }
    }

    private static bool Usable(SceneObject o) => o.IsAlive && !o.IsDestroying && o.ActiveInHierarchy;

    /// <summary>
    /// T may be an interface, as components are tested by type pattern. Returns null when nothing
    /// matches.
    /// </summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var found = FindIn<T>(root, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots) CollectIn(root, list, includeInactive);
        return list.ToArray();
    }

    private static T? FindIn<T>(SceneObject o, bool includeInactive) where T : class
    {
        // includeInactive lifts only the activity test; dead objects and those awaiting
        // destruction are skipped either way.
        if (!o.IsAlive || o.IsDestroying || (!includeInactive && !o.ActiveInHierarchy)) return null;
        foreach (var c in o.Components)
        {
            // Only a Behaviour can be ruled out as disabled; other components pass this part of
            // the test.
            if (c is T t && c.IsAlive && !c.IsDestroying && (includeInactive || c is not Behaviour { Enabled: false }))
                return t;
        }
        foreach (var child in o.Transform.Children)
        {
            var f = FindIn<T>(child.SceneObject, includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>
    /// Applies the same filter and order as FindIn, so its first result is the one FindIn would
    /// return; keep the two in step. One object can contribute several components.
    /// </summary>
    private static void CollectIn<T>(SceneObject o, List<T> into, bool includeInactive) where T : class
    {
        if (!o.IsAlive || o.IsDestroying || (!includeInactive && !o.ActiveInHierarchy)) return;
        foreach (var c in o.Components)
        {
            if (c is T t && c.IsAlive && !c.IsDestroying && (includeInactive || c is not Behaviour { Enabled: false }))
                into.Add(t);
        }
        foreach (var child in o.Transform.Children) CollectIn(child.SceneObject, into, includeInactive);
    }
}
