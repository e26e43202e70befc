using GameHost.Lua;

namespace GameHost.Host;

/// Destroys its effect once all its particle systems have stopped (unless it loops by a delay),
/// then tells the scripts' callback, with their table when they gave one. The callback is the
/// component's own reference, released once it has been called and when the component is
/// destroyed (a callback that holds its effect would otherwise keep both alive).
[ScriptBound]
public sealed class ParticleAutoDestruction : ParticleLoopSet
{
    private LuaFunction? _luaF;
    private LuaTable? _luaT;

    /// The function told when the effect has destroyed itself, or nil.
    public LuaFunction? luaF
    {
        get => _luaF;
        set => LuaSlot.Hold(ref _luaF, value);
    }

    /// The table the function is called with, or nil (then it is called without arguments).
    public LuaTable? luaT
    {
        get => _luaT;
        set => LuaSlot.Hold(ref _luaT, value);
    }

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
        // the effect ends once: so does its callback
        var f = LuaSlot.Take(ref _luaF);
        var t = LuaSlot.Take(ref _luaT);
        try
        {
            if (f is null) return;
            if (t is not null) f.Invoke(t);
            else f.Invoke();
        }
        finally
        {
            f?.Dispose();
            t?.Dispose();
        }
    }

    protected override void OnDestroy()
    {
        LuaSlot.Release(ref _luaF);
        LuaSlot.Release(ref _luaT);
    }
}
