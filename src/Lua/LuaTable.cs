using GameHost.Engine.Threading;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua;

/// A reference to a Lua table. Fields are read and written raw (no metamethods), so host code
/// never runs script code by looking at a table; <see cref="CallFunction"/> calls a function field
/// with the table itself as its first argument when asked to.
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaEnv env, int reference, IntPtr pointer) : base(env, reference, pointer)
    {
    }

    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public object? this[long index]
    {
        get
        {
            var L = Begin(out var top);
            lua_rawgeti(L, -1, index);
            var v = Env.ToObject(L, -1);
            lua_settop(L, top);
            return v;
        }
        set
        {
            var L = Begin(out var top);
            Env.Push(L, value);
            lua_rawseti(L, -2, index);
            lua_settop(L, top);
        }
    }

    /// The field converted to T; default when absent or of another kind.
    public T? Get<T>(string key)
    {
        var L = Begin(out var top);
        try
        {
            PushString(L, key);
            if (lua_rawget(L, -2) <= LUA_TNIL) return default;
            return Env.TryConvert(L, -1, typeof(T), out var v) ? (T?)v : default;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Set(string key, object? value)
    {
        var L = Begin(out var top);
        try
        {
            PushString(L, key);
            Env.Push(L, value);
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// The border of the array part (the # operator without metamethods).
    public int Length
    {
        get
        {
            var L = Begin(out var top);
            var n = (int)lua_rawlen(L, -1);
            lua_settop(L, top);
            return n;
        }
    }

    /// Every key and value (raw traversal, order unspecified).
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var L = Begin(out var top);
        var list = new List<KeyValuePair<object, object?>>();
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            var key = Env.ToObject(L, -2);
            var value = Env.ToObject(L, -1);
            if (key is not null) list.Add(new(key, value));
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        return list;
    }

    /// Whether the field holds a function.
    public bool HasFunction(string name)
    {
        var L = Begin(out var top);
        PushString(L, name);
        var isFunction = lua_rawget(L, -2) == LUA_TFUNCTION;
        lua_settop(L, top);
        return isFunction;
    }

    /// Calls the function field <paramref name="name"/>, passing the table first when
    /// <paramref name="withSelf"/> (like <c>t:name(...)</c>); fails when the field holds no function.
    public object?[] CallFunction(string name, bool withSelf, params object?[] args)
    {
        var fn = Get<LuaFunction>(name) ?? throw new InvalidOperationException($"the Lua table has no function '{name}'");
        return withSelf ? fn.Call([this, .. args]) : fn.Call(args);
    }

    private IntPtr Begin(out int top)
    {
        MainThread.Check("Using a Lua table");
        var L = Env.MainState;
        top = lua_gettop(L);
        lua_checkstack(L, 4);
        Push(L);
        return L;
    }
}
