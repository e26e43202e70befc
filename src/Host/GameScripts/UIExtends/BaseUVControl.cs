using GameHost.Lua;

namespace GameHost.Host;

/// The end of a sprite-sheet animation told to a Lua function, with the table given (if any) as
/// its only argument. Both are references of the control's own, released once no animator has
/// the control as its end control any more (the last one was destroyed or took another).
[ScriptBound]
public sealed class BaseUVControl : IUVControl
{
    private LuaFunction? _luaFun;
    private LuaTable? _luat;
    private int _animators;

    /// Makes itself the animator's end control: at the end of a one-shot pass, <paramref name="luaFun"/> is called with (<paramref name="luat"/>) or without arguments.
    public BaseUVControl(UVTextureAnimator uvanimtor, LuaFunction? luaFun, LuaTable? luat)
    {
        this.luaFun = luaFun;
        this.luat = luat;
        uvanimtor.SetUVControl(this);
    }

    /// The Lua function called when the animation ends.
    public LuaFunction? luaFun
    {
        get => _luaFun;
        set => LuaSlot.Hold(ref _luaFun, value);
    }

    /// The table the function is called with, or nil (then it is called without arguments).
    public LuaTable? luat
    {
        get => _luat;
        set => LuaSlot.Hold(ref _luat, value);
    }

    /// Calls the function, with the table when there is one; nothing without a function.
    public void PlayEnd()
    {
        var (f, t) = (_luaFun, _luat);
        if (f is null) return;
        if (t is not null) f.Invoke(t);
        else f.Invoke();
    }

    /// An animator took the control as its end control.
    internal void Held() => _animators++;

    /// An animator let the control go; the last one releases the function and the table.
    internal void Dropped()
    {
        if (--_animators > 0) return;
        _animators = 0;
        LuaSlot.Release(ref _luaFun);
        LuaSlot.Release(ref _luat);
    }
}
