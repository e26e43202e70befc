using GameHost.Engine;
using GameHost.Engine.Physics;

namespace GameHost.Host;

/// Forwards the triggers and contacts of its object to six handlers the scripts assign, shared
/// by every such component: each is called with the component's object and the other collider
/// (triggers) or the contact record (contacts). An empty slot drops its event.
[ScriptBound]
public sealed class LuaCollisionEventTrigger : Behaviour
{
    public delegate void TriggerHandler(SceneObject self, Collider other);
    public delegate void CollisionHandler(SceneObject self, Collision collision);

    /// Called with (object, other collider) when a trigger overlap of an object with this component begins.
    public static TriggerHandler? OnTriggerEnterFunc;
    /// Called with (object, other collider) on every physics step while such an overlap lasts.
    public static TriggerHandler? OnTriggerStayFunc;
    /// Called with (object, other collider) when such an overlap ends.
    public static TriggerHandler? OnTriggerExitFunc;
    /// Called with (object, collision) when a contact of an object with this component begins.
    public static CollisionHandler? OnCollisionEnterFunc;
    /// Called with (object, collision) on every physics step while such a contact lasts.
    public static CollisionHandler? OnCollisionStayFunc;
    /// Called with (object, collision) when such a contact ends.
    public static CollisionHandler? OnCollisionExitFunc;

    /// Empties the six handler slots (tests).
    internal static void ResetForTests()
    {
        OnTriggerEnterFunc = OnTriggerStayFunc = OnTriggerExitFunc = null;
        OnCollisionEnterFunc = OnCollisionStayFunc = OnCollisionExitFunc = null;
    }

    /// Adds another listener to the object (each call adds one more).
    public static void EnableCollisionListener(SceneObject obj) => obj.AddComponent<LuaCollisionEventTrigger>();

    private void OnTriggerEnter(Collider other) => OnTriggerEnterFunc?.Invoke(SceneObject, other);
    private void OnTriggerStay(Collider other) => OnTriggerStayFunc?.Invoke(SceneObject, other);
    private void OnTriggerExit(Collider other) => OnTriggerExitFunc?.Invoke(SceneObject, other);
    private void OnCollisionEnter(Collision collision) => OnCollisionEnterFunc?.Invoke(SceneObject, collision);
    private void OnCollisionStay(Collision collision) => OnCollisionStayFunc?.Invoke(SceneObject, collision);
    private void OnCollisionExit(Collision collision) => OnCollisionExitFunc?.Invoke(SceneObject, collision);
}
