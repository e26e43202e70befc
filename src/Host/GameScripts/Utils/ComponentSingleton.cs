using GameHost.Engine;

namespace GameHost.Host;

/// Base of the service components that live on long-lived scene objects. <see cref="Instance"/>
/// answers the registered component, else an active one found in the scene, else a new object
/// named after the type carrying a new one. A component that comes into being while another is
/// registered destroys its own object at the end of the frame.
public abstract class ComponentSingleton<T> : Behaviour where T : ComponentSingleton<T>, new()
{
    private static T? _instance;

    static ComponentSingleton() => SingletonSlots.Add(static () => _instance = null);

    /// The registered component; finds or makes one when there is none alive.
    public static T Instance
    {
        get
        {
            if (_instance is { IsAlive: true } live) return live;
            _instance = SceneObject.FindObjectOfType<T>();
            if (_instance is { IsAlive: true } found) return found;
            var obj = new SceneObject(typeof(T).Name);
            var added = obj.AddComponent<T>();
            _instance ??= added;
            obj.HideFlags = HideFlags.DontSave;
            obj.Name = typeof(T).Name;
            return _instance;
        }
    }

    /// The registered component when one is alive, without finding or making one.
    public static T? Existing => _instance is { IsAlive: true } live ? live : null;

    /// Whether this component is the registered one.
    protected bool IsRegistered => ReferenceEquals(_instance, this);

    /// Runs <see cref="RegisterInstance"/>; a subclass that overrides it calls the base first.
    protected override void Awake() => RegisterInstance();

    /// Creation hook: keeps the object across scene changes and registers the component, or,
    /// when another one is already registered, destroys this one's whole object. Overrides run
    /// the base hook first. The scripts may call it too: on the registered component it changes
    /// nothing, so an override does its own work only when <see cref="IsRegistered"/> turned true
    /// in this call.
    public virtual void RegisterInstance()
    {
        if (ReferenceEquals(_instance, this)) return;
        SceneObject.DontDestroyOnLoad();
        if (_instance is { IsAlive: true })
        {
            Destroy(SceneObject);
            return;
        }
        _instance = (T)this;
    }
}
