
namespace GameHost.Engine;

/// An object of the scene: a name, an activity switch, a render layer, a tag, a transform in the
/// parent-child tree and a list of components in the order they were attached.
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    /// Creates an object at the root of the current scene.
    public SceneObject(string name = "New Object", bool rect = false)
        : this(GameEngine.Require().Scene, name, rect)
    {
    }

    internal SceneObject(Scene scene, string name, bool rect)
    {
        Name = name;
        Scene = scene;
        Engine = scene.Engine;
        var transform = rect ? new RectTransform() : new Transform();
        transform.Attach(this);
        _components.Add(transform);
        Transform = transform;
        scene.AddRoot(this);
        _activeInHierarchy = true;
        transform.Awoken = true;
    }

    /// The object's transform: its place in the scene and in the parent-child tree.
    public Transform Transform { get; private set; }

    /// The transform as an interface rectangle, or null for a plain transform.
    public RectTransform? RectTransform => Transform as RectTransform;

    /// The scene that holds the object (nil once destroyed).
    public Scene? Scene { get; private set; }

    /// The engine whose scene holds this object (scene changes keep it).
    internal GameEngine Engine { get; }

    /// Whether the object itself is switched on (its parents may still be off).
    public bool ActiveSelf => _activeSelf;

    /// Whether the object and all its parents are switched on, so that its components run.
    public bool ActiveInHierarchy => _activeInHierarchy && IsAlive;

    /// A tag for the scripts to compare ("Untagged" by default).
    public string Tag { get; set; } = "Untagged";

    /// Render layer, 0 to 31.
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            if (_layer == value) return;
            _layer = value;
            // cameras pick what they draw by layer
            Engine.Stamps.StructureChanged();
        }
    }

    /// Kept when the scene changes (only meaningful on a root object).
    public bool SurvivesSceneChanges { get; private set; }

    /// The object's components in the order they were added, the transform first.
    public IReadOnlyList<Component> Components => _components;

    /// The parent object, or nil for a root.
    public SceneObject? Parent => Transform.Parent?.SceneObject;

    /// Marks the object's root to survive scene changes.
    public void DontDestroyOnLoad() => Transform.Root.SceneObject.SurvivesSceneChanges = true;

    /// Switches the object on or off (with it, everything below it).
    public void SetActive(bool value)
    {
        if (!IsAlive || _activeSelf == value) return;
        _activeSelf = value;
        Engine.Stamps.StructureChanged();
        RefreshActivation();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// Adds a new component of the type (a type table: <c>obj:AddComponent(Text)</c>) and answers it; adding a transform kind replaces the transform.
    public Component AddComponent(Type type)
    {
        if (!IsAlive) throw new InvalidOperationException($"cannot add {type.Name} to the destroyed object {Name}");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            return ReplaceTransform(type);
        var component = (Component)Activator.CreateInstance(type)!;
        component.Attach(this);
        _components.Add(component);
        Engine.Register(component);
        if (_activeInHierarchy) Activate(component, Engine);
        return component;
    }

    private Component ReplaceTransform(Type type)
    {
        if (type == typeof(RectTransform) && Transform is not GameHost.Engine.RectTransform)
        {
            var rect = new RectTransform();
            rect.Attach(this);
            rect.Awoken = true;
            var old = Transform;
            var parent = old.Parent;
            var children = old.Children.ToArray();
            var index = old.GetSiblingIndex();
            rect.CopyFrom(old);
            if (parent is not null)
            {
                old.DetachForDestroy();
                Transform = rect;
                _components[0] = rect;
                rect.SetParentSilently(parent, index);
            }
            else
            {
                Transform = rect;
                _components[0] = rect;
            }
            foreach (var child in children) child.SetParentSilently(rect, int.MaxValue);
            old.MarkDead();
        }
        return Transform;
    }

    // Lookups skip a component whose deferred destroy is pending, so that a replacement added in
    // the same frame is the one found.
    private static bool Findable(Component c) => c.IsAlive && !c.IsDestroying;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && Findable(c)) return t;
        return null;
    }

    /// The first live component of the type (a type table), or nil.
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && Findable(c)) return c;
        return null;
    }

    /// The first live component whose type is registered under <paramref name="typeName"/> in the
    /// component-name registry (the names templates and scripts use), or null.
    public Component? GetComponent(string typeName) =>
        Templates.ComponentRegistry.Resolve(typeName) is { } type ? GetComponent(type) : null;

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) is not null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && Findable(c)) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            foreach (var c in o._components)
                if (c is T t && Findable(c)) into.Add(t);
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// Calls the named method on every component of this object that has one.
    public void SendMessage(string methodName, object? value = null)
    {
        using var components = new ListSnapshot<Component>(_components);
        foreach (var c in components)
            if (c.IsAlive) MessageDispatch.Send(c, methodName, value);
    }

    /// Calls the named method on the components of this object and of its active descendants,
    /// this object's own first.
    public void BroadcastMessage(string methodName, object? value = null)
    {
        if (!ActiveInHierarchy) return;
        SendMessage(methodName, value);
        using var children = new ListSnapshot<Transform>(Transform.Children);
        foreach (var child in children)
            if (child.IsAlive) child.SceneObject.BroadcastMessage(methodName, value);
    }

    /// Finds an active object by name or by a path of names from a root ("Canvas/Panel").
    public static SceneObject? Find(string path) => GameEngine.Current?.Scene.Find(path);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        GameEngine.Current?.Scene.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        GameEngine.Current?.Scene.FindObjectsOfType<T>(includeInactive) ?? [];

    /// A copy of the object with its components and children under <paramref name="parent"/> (a
    /// root when nil); references inside the copied tree point into the copy (see <see cref="ObjectCloner"/>).
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCloner.Clone(original, parent, worldPositionStays);

    /// A new tree built from a loaded template (one the resource manager answered, say).
    public static SceneObject Instantiate(Templates.IObjectTemplate template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(parent);
    }

    internal void HierarchyActivationChanged(bool wasActive)
    {
        if (wasActive != ComputeActive() || wasActive != _activeInHierarchy) RefreshActivation();
    }

    private bool ComputeActive() => IsAlive && _activeSelf && (Transform.Parent is { } p ? p.SceneObject._activeInHierarchy : Scene is not null);

    private void RefreshActivation()
    {
        var now = ComputeActive();
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        var engine = Engine;
        if (now)
        {
            for (var i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                if (c.IsAlive) Activate(c, engine);
                if (!_activeInHierarchy || !IsAlive) return;
            }
        }
        else
        {
            for (var i = 0; i < _components.Count; i++)
                Deactivate(_components[i], engine);
        }
        using var children = new ListSnapshot<Transform>(Transform.Children);
        foreach (var child in children) child.SceneObject.RefreshActivation();
    }

    private void Activate(Component c, GameEngine engine)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            engine.CallHook(c, static x => x.Awake());
            if (!c.IsAlive || !_activeInHierarchy) return;
        }
        if (c is not Behaviour { Enabled: false }) EnableComponent(c);
    }

    private static void Deactivate(Component c, GameEngine engine)
    {
        if (!c.IsAlive) return;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            engine.CallHook(c, static x => x.OnDisable());
        }
        if (c is Behaviour b) engine.Routines.StopAll(b);
    }

    internal void EnableComponent(Component c)
    {
        if (c.EnabledCalled || !c.IsAlive) return;
        c.EnabledCalled = true;
        Engine.CallHook(c, static x => x.OnEnable());
        if (!c.Started && c is not GameHost.Engine.Transform) Engine.QueueStart(c);
    }

    internal void DisableComponent(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Engine.CallHook(c, static x => x.OnDisable());
    }

    internal void DestroyComponentNow(Component c)
    {
        var engine = Engine;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            engine.CallHook(c, static x => x.OnDisable());
        }
        if (c.Awoken) engine.CallHook(c, static x => x.OnDestroy());
        c.MarkDead();
        _components.Remove(c);
        engine.Unregister(c);
    }

    internal override void DestroyNow()
    {
        if (!IsAlive) return;
        var engine = Engine;
        DisableTree(engine);
        DestroyTree(engine);
        Transform.DetachForDestroy();
    }

    private void DisableTree(GameEngine engine)
    {
        if (_activeInHierarchy)
        {
            _activeInHierarchy = false;
            using var components = new ListSnapshot<Component>(_components);
            foreach (var c in components) Deactivate(c, engine);
        }
        using var children = new ListSnapshot<Transform>(Transform.Children);
        foreach (var child in children) child.SceneObject.DisableTree(engine);
    }

    private void DestroyTree(GameEngine engine)
    {
        using (var children = new ListSnapshot<Transform>(Transform.Children))
            foreach (var child in children) child.SceneObject.DestroyTree(engine);
        using var components = new ListSnapshot<Component>(_components);
        foreach (var c in components)
        {
            if (c.Awoken && c is not GameHost.Engine.Transform) engine.CallHook(c, static x => x.OnDestroy());
            c.MarkDead();
            engine.Unregister(c);
        }
        IsAlive = false;
        IsDestroying = false;
    }

    /// Moves the object into another scene's roots (scene changes keep surviving objects).
    internal void MoveToScene(Scene scene)
    {
        Scene?.RemoveRoot(this);
        Scene = scene;
        scene.AddRoot(this);
    }
}
