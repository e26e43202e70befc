using GameHost.Lua;

namespace GameHost.Host;

/// Destroys its effect once all its particle systems have stopped (unless it loops by a delay),
/// then tells the scripts' callback, with their table when they gave one.
[ScriptBound]
public sealed class ParticleAutoDestruction : ParticleLoopSet
{
    /// The function told when the effect has destroyed itself, or nil.
    public LuaFunction? luaF;
    /// The table the function is called with, or nil (then it is called without arguments).
    public LuaTable? luaT;

    public void AddCallback(LuaFunction? luaF, LuaTable? luaT)
    {
        this.luaF = luaF;
        this.luaT = luaT;
    }

    /// Once every system has stopped: a replay when <c>loopDelay</c> is above 0, else the object is destroyed and the function called with (<c>luaT</c>) or without arguments.
    public override void StopHandler()
    {
        if (loopDelay > 0)
        {
            base.StopHandler();
            return;
        }
        Destroy(SceneObject);
        if (luaF is null) return;
        if (luaT is not null) luaF.Invoke(luaT);
        else luaF.Invoke();
    }
}
