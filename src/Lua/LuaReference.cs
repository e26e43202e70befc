using GameHost.Foundation.Threading;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua;

/// A host-side reference that keeps a Lua value alive in the interpreter's registry. Dispose
/// releases it at once; a reference the host drops without disposing is released on the main
/// thread after the .NET collector has reclaimed it.
public abstract class LuaReference : IDisposable
{
    private int _ref;

    private protected LuaReference(LuaEnv env, int reference, IntPtr pointer)
    {
        Env = env;
        _ref = reference;
        Pointer = pointer;
    }

    ~LuaReference()
    {
        if (_ref != LUA_NOREF) Env.QueueRelease(_ref);
    }

    public LuaEnv Env { get; }

    public bool IsDisposed => _ref == LUA_NOREF;

    /// Whether the value can still be used: the reference is held and its interpreter runs.
    public bool IsUsable => _ref != LUA_NOREF && Env.IsAlive;

    /// Whether both refer to the same Lua value (raw equality) in the same interpreter; a
    /// released reference equals nothing.
    public bool RawEquals(LuaReference? other) =>
        other is not null && IsUsable && other.IsUsable && ReferenceEquals(Env, other.Env) && Pointer == other.Pointer;

    /// A second registry slot for the same value, released on its own.
    private protected int NewSlot()
    {
        MainThread.Check("Holding a Lua reference");
        var L = Env.MainState;
        Push(L);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal int Ref => _ref;

    internal IntPtr Pointer { get; }

    internal void Push(IntPtr L)
    {
        ObjectDisposedException.ThrowIf(_ref == LUA_NOREF, this);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    public void Dispose()
    {
        if (_ref == LUA_NOREF) return;
        MainThread.Check("Releasing a Lua reference");
        Env.Forget(this);
        _ref = LUA_NOREF;
        GC.SuppressFinalize(this);
    }
}
