namespace GameHost.Engine;

/// Base of scene objects and components: a name, liveness and destruction.
public abstract class EngineObject
{
    private string _name = "";

    /// The object's name (nil is taken as "").
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// Marks that keep the object out of saved scenes and unused-asset unloading.
    public HideFlags HideFlags { get; set; }

    /// False once the object has been destroyed.
    public bool IsAlive { get; private protected set; } = true;

    /// True from a deferred destroy until the end of the frame that carries it out.
    public bool IsDestroying { get; internal set; }

    /// Destroys the object at the end of the frame (or after <paramref name="delay"/> seconds of game time).
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || !obj.IsAlive) return;
        // an object or component goes with its own engine's frame; assets belong to no scene
        var engine = (obj as SceneObject)?.Engine ?? (obj as Component)?.Engine ?? GameEngine.Require();
        engine.ScheduleDestroy(obj, delay);
    }

    /// Destroys the object now.
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
