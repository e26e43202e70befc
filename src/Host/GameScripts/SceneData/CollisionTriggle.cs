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

    public LuaOnCollisionEnter? luaOnCollisionEnter;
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
