using GameHost.Engine;
using GameHost.Engine.Physics;

namespace GameHost.Host;

/// Tells the mini-game's scripts when a contact of its object begins and ends, with the other
/// object's name, through "MiniCollisionTriggle.OnCollisionEnter" and ".OnCollisionExit". A
/// function is looked up at each event until it is found, and kept from then on; an event
/// before the scripts define it is dropped.
[ScriptBound]
public sealed class CollisionTriggle : Behaviour
{
    public delegate void LuaOnCollisionEnter(string name);

    /// The scripts' <c>MiniCollisionTriggle.OnCollisionEnter</c>, bound at the first contact that finds it; called with the other object's name.
    public LuaOnCollisionEnter? luaOnCollisionEnter;
    /// The scripts' <c>MiniCollisionTriggle.OnCollisionExit</c>, bound at the first contact end that finds it; called with the other object's name.
    public LuaOnCollisionEnter? luaOnCollisionExit;

    private void OnCollisionEnter(Collision collision)
    {
        luaOnCollisionEnter ??= LuaMgr.GetLuaFunc<LuaOnCollisionEnter>("MiniCollisionTriggle.OnCollisionEnter");
        luaOnCollisionEnter?.Invoke(collision.SceneObject.Name);
    }

    private void OnCollisionExit(Collision collision)
    {
        luaOnCollisionExit ??= LuaMgr.GetLuaFunc<LuaOnCollisionEnter>("MiniCollisionTriggle.OnCollisionExit");
        luaOnCollisionExit?.Invoke(collision.SceneObject.Name);
    }
}
