using System.Collections;
using System.Reflection;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua.Binding;

/// One bound method or constructor as the scripts call it: the Lua types of its parameters, how
/// many arguments it takes, and its invoker, compiled on first use and kept. It belongs to no
/// interpreter (the interpreter is passed in), so one overload serves every interpreter. It keeps
/// what choosing and calling need, and the method only as its handle (<see cref="MemberHandle"/>).
internal sealed class Overload
{
    private readonly MemberHandle _handle;
    /// <summary>
    /// Built into the invoker as constant stack indexes, so an overload cannot be reused with
    /// another first index.
    /// </summary>
    private readonly int _firstArg;
    private readonly Type[] _luaParams;
    private Invoker? _invoker;

    public Overload(MethodBase method, int firstArg)
    {
        _handle = MemberHandle.Of(method);
        _firstArg = firstArg;
        var ps = method.GetParameters();
        var luaParams = new List<Type>();
        var min = 0;
        var max = 0;
        foreach (var p in ps)
        {
            if (IsOutOnly(p)) continue;
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (p.IsDefined(typeof(ParamArrayAttribute)))
            {
                max = int.MaxValue;
                continue;
            }
            luaParams.Add(type);
            max++;
            if (!(p.IsOptional || p.HasDefaultValue)) min = max;
        }
        _luaParams = luaParams.ToArray();
        MinArgs = min;
        MaxArgs = max;
        NeedsValues = _luaParams.Take(min).All(static t => t.IsValueType && Nullable.GetUnderlyingType(t) is null);
    }

    /// Whether every argument the overload needs is a value (a number, a boolean, an enum, a
    /// struct), which a missing argument fails to be, where it would pass for null otherwise.
    public bool NeedsValues { get; }

    /// An <c>out</c> parameter: a result only, never read from the script.
    internal static bool IsOutOnly(ParameterInfo p) => p.IsOut && p.ParameterType.IsByRef;

    /// An array parameter marked <c>[Out]</c>: the method fills it, so it is read from the script
    /// and comes back as a result.
    internal static bool IsFilled(ParameterInfo p) => p.IsOut && !p.ParameterType.IsByRef && p.ParameterType.IsArray;

    public int MinArgs { get; }
    public int MaxArgs { get; }

    public int Invoke(IntPtr L, LuaEnv env) => Invoker(L, env);

    /// The compiled call, built on first use.
    public Invoker Invoker => _invoker ??= InvokerBuilder.Build(Method, _firstArg);

    /// The method or constructor, read again from its handle.
    public MethodBase Method => _handle.Method;

    /// The typed entry written for the method at build time, or zero (see <see cref="Interop.TypedEntries"/>).
    public IntPtr TypedEntry => Interop.TypedEntries.Any ? Interop.TypedEntries.For(Method, _firstArg) : IntPtr.Zero;

    /// <summary>
    /// Arguments taken by a params array add nothing, since _luaParams leaves it out. An integer 3
    /// scores 5 for f(int) and 3 for f(double); 3.5 scores 1 and 4.
    /// </summary>
    public int Score(IntPtr L, LuaEnv env, int argc)
    {
        var score = 0;
        for (var i = 0; i < _luaParams.Length && i < argc; i++)
            score += Fit(_luaParams[i], L, env, _firstArg + i);
        return score;
    }

    /// How well the Lua value fits a parameter type: higher is better, very low is no fit.
    private static int Fit(Type type, IntPtr L, LuaEnv env, int idx)
    {
        const int No = -1000;
        var lt = lua_type(L, idx);
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            if (lt <= LUA_TNIL) return 3;
            type = inner;
        }
        if (type == typeof(object)) return 1;
        switch (lt)
        {
            case LUA_TNONE:
            case LUA_TNIL:
                return type.IsValueType ? No : 2;
            case LUA_TNUMBER:
                var integer = lua_isinteger(L, idx) != 0;
                if (type.IsEnum) return integer ? 3 : 1;
                if (type == typeof(double) || type == typeof(float) || type == typeof(decimal)) return integer ? 3 : 4;
                if (type.IsPrimitive && type != typeof(bool) && type != typeof(IntPtr))
                    return integer ? (type == typeof(int) || type == typeof(long) ? 5 : 4) : 1;
                return type == typeof(string) ? 1 : No;
            case LUA_TSTRING:
                if (type == typeof(string)) return 5;
                if (type == typeof(byte[])) return 4;
                if (type == typeof(char)) return 2;
                return type.IsEnum ? 1 : No;
            case LUA_TBOOLEAN:
                return type == typeof(bool) ? 5 : No;
            case LUA_TTABLE:
                if (type == typeof(LuaTable)) return 5;
                if (type == typeof(Type)) return env.TypeTableAt(L, idx) is null ? No : 5;
                if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))) return 3;
                if (LuaTable.HasAdapter(type)) return 4;
                return type.IsAssignableFrom(typeof(LuaTable)) ? 2 : No;
            case LUA_TFUNCTION:
                if (type == typeof(LuaFunction)) return 5;
                if (typeof(Delegate).IsAssignableFrom(type)) return 4;
                if (type == typeof(IEnumerator)) return 3;
                return type.IsAssignableFrom(typeof(LuaFunction)) ? 2 : No;
            case LUA_TTHREAD:
                return type == typeof(IEnumerator) || type == typeof(LuaRoutine) ? 4 : No;
            case LUA_TUSERDATA:
                var held = env.UserdataType(L, idx);
                if (held is null) return No;
                if (held == type) return 6;
                return type.IsAssignableFrom(held) ? 4 : No;
            case LUA_TLIGHTUSERDATA:
                return type == typeof(IntPtr) ? 5 : No;
            default:
                return No;
        }
    }
}
