using GameHost.Foundation.Threading;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua;

/// A reference to a Lua table. Fields are read and written raw (no metamethods), so host code
/// never runs script code by looking at a table; <see cref="CallFunction"/> calls a function field
/// with the table itself as its first argument when asked to.
public sealed class LuaTable : LuaReference
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<LuaTable, object>?> AdapterFactories = new();
    private Dictionary<Type, object>? _adapters;

    internal LuaTable(LuaEnv env, int reference, IntPtr pointer) : base(env, reference, pointer)
    {
    }

    /// A reference of its own to the same table, released on its own.
    public LuaTable Retain() => new(Env, NewSlot(), Pointer);

    /// Whether tables can stand for the type (it carries <see cref="LuaTableAdapterAttribute"/>).
    internal static bool HasAdapter(Type type) => AdapterFactory(type) is not null;

    /// The one adapter of this table for the type, or null when the type has none.
    internal object? AdapterFor(Type type)
    {
        var factory = AdapterFactory(type);
        if (factory is null) return null;
        _adapters ??= new Dictionary<Type, object>();
        if (!_adapters.TryGetValue(type, out var adapter))
        {
            adapter = factory(this);
            _adapters[type] = adapter;
        }
        return adapter;
    }

    private static Func<LuaTable, object>? AdapterFactory(Type type) =>
        AdapterFactories.GetOrAdd(type, static t =>
        {
            if (t.GetCustomAttributes(typeof(LuaTableAdapterAttribute), false) is not [LuaTableAdapterAttribute attribute]) return null;
            var ctor = attribute.AdapterType.GetConstructor([typeof(LuaTable)])
                ?? throw new InvalidOperationException($"{attribute.AdapterType} needs a public constructor taking a LuaTable");
            var p = System.Linq.Expressions.Expression.Parameter(typeof(LuaTable), "table");
            return System.Linq.Expressions.Expression.Lambda<Func<LuaTable, object>>(
                System.Linq.Expressions.Expression.Convert(System.Linq.Expressions.Expression.New(ctor, p), typeof(object)), p).Compile();
        });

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
