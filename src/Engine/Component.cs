namespace GameHost.Engine;

/// A piece of behaviour or data attached to a scene object. The lifecycle hooks run on the main
/// thread: creation (<see cref="Awake"/>) when the object is first active, <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> with activation, <see cref="Start"/> before the first update, the update
/// hooks every frame while active, and <see cref="OnDestroy"/> when destroyed.
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1;
    internal ComponentHooks Hooks;

    /// The object this component is attached to.
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    /// The transform of the component's object.
    public Transform Transform => SceneObject.Transform;

    /// The engine whose scene holds this component's object; null while it is not attached.
    internal GameEngine? Engine => _sceneObject?.Engine;

    /// The name of the component's object ("" while it is on none); setting it renames the object.
    public override string Name
    {
        get => _sceneObject?.Name ?? "";
        set { if (_sceneObject is not null) _sceneObject.Name = value; }
    }

    /// The tag of the component's object.
    public string Tag => SceneObject.Tag;

    /// Whether this component currently receives its update hooks.
    public virtual bool IsActiveAndEnabled => IsAlive && _sceneObject is { ActiveInHierarchy: true };

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    /// The first live component of the type on the same object, or nil.
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    /// The first live component on the same object whose type is registered under the name, or nil.
    public Component? GetComponent(string typeName) => SceneObject.GetComponent(typeName);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    /// Whether the component's object has the tag.
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// Calls the named method on every component of the same object that has one.
    public void SendMessage(string methodName, object? value = null) => SceneObject.SendMessage(methodName, value);
    /// Calls the named method on the components of the object and of its active descendants, the object's own first.
    public void BroadcastMessage(string methodName, object? value = null) => SceneObject.BroadcastMessage(methodName, value);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    internal override void DestroyNow()
    {
        if (!IsAlive) return;
        if (this is Transform) throw new InvalidOperationException("a transform is destroyed with its object");
        _sceneObject?.DestroyComponentNow(this);
    }

    internal void MarkDead() => IsAlive = false;
}
