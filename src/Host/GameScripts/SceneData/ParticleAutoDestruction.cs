using GameHost.Lua;

namespace GameHost.Host;

/// Destroys its effect once all its particle systems have stopped (unless it loops by a delay),
/// then tells the scripts' callback, with their table when they gave one.
[ScriptBound]
public sealed class ParticleAutoDestruction : ParticleLoopSet
{
    public LuaFunction? luaF;
    public LuaTable? luaT;

    public void AddCallback(LuaFunction? luaF, LuaTable? luaT)
    {
        this.luaF = luaF;
        this.luaT = luaT;
    }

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
