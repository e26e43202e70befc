using GameHost.Lua;

namespace GameHost.Host;

/// The end of a sprite-sheet animation told to a Lua function, with the table given (if any) as
/// its only argument.
[ScriptBound]
public sealed class BaseUVControl : IUVControl
{
    public LuaFunction? luaFun;
    public LuaTable? luat;

    public BaseUVControl(UVTextureAnimator uvanimtor, LuaFunction? luaFun, LuaTable? luat)
    {
        this.luaFun = luaFun;
        this.luat = luat;
        uvanimtor.SetUVControl(this);
    }

    public void PlayEnd()
    {
        if (luaFun is null) return;
        if (luat is not null) luaFun.Invoke(luat);
        else luaFun.Invoke();
    }
}
