using GameHost.Lua;

namespace GameHost.Host;

/// The end of a sprite-sheet animation told to a Lua function, with the table given (if any) as
/// its only argument.
[ScriptBound]
public sealed class BaseUVControl : IUVControl
{
    /// The Lua function called when the animation ends.
    public LuaFunction? luaFun;
    /// The table the function is called with, or nil (then it is called without arguments).
    public LuaTable? luat;

    /// Makes itself the animator's end control: at the end of a one-shot pass, <paramref name="luaFun"/> is called with (<paramref name="luat"/>) or without arguments.
    public BaseUVControl(UVTextureAnimator uvanimtor, LuaFunction? luaFun, LuaTable? luat)
    {
        this.luaFun = luaFun;
        this.luat = luat;
        uvanimtor.SetUVControl(this);
    }

    /// Calls the function, with the table when there is one; nothing without a function.
    public void PlayEnd()
    {
        if (luaFun is null) return;
        if (luat is not null) luaFun.Invoke(luat);
        else luaFun.Invoke();
    }
}
