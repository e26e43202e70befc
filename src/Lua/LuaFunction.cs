using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using GameHost.Foundation.Threading;
using GameHost.Lua.Binding;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua;

/// A reference to a Lua function. Every call is protected: a Lua error becomes a
/// <see cref="LuaScriptException"/> with the traceback. The typed overloads
/// (<see cref="Invoke{T1,T2}"/>, <see cref="Call{T1,TResult}"/>, ...) pass numbers without
/// boxing. While this object lives, converting the same Lua function again answers this same
/// object, and <see cref="ToDelegate{TDelegate}"/> the same delegate.
public sealed class LuaFunction : LuaReference
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();
    private Dictionary<Type, Delegate>? _delegates;

    internal LuaFunction(LuaEnv env, int reference, IntPtr pointer) : base(env, reference, pointer)
    {
    }

    /// A reference of its own to the same function: disposing it leaves this one (and every
    /// delegate made from it) working, and the other way round.
    public LuaFunction Retain() => new(Env, NewSlot(), Pointer);

    /// Calls the function with the arguments; answers all its results.
    public object?[] Call(params object?[] args)
    {
        var L = Begin(out var top);
        lua_checkstack(L, args.Length + 2);
        foreach (var a in args) Env.Push(L, a);
        return Env.PCallResults(L, top, args.Length);
    }

    public void Invoke()
    {
        var L = Begin(out var top);
        End(L, top, 0, 0);
    }

    public void Invoke<T1>(T1 a1)
    {
        var L = Begin(out var top);
        Ret<T1>.Push(L, Env, a1);
        End(L, top, 1, 0);
    }

    public void Invoke<T1, T2>(T1 a1, T2 a2)
    {
        var L = Begin(out var top);
        Ret<T1>.Push(L, Env, a1);
        Ret<T2>.Push(L, Env, a2);
        End(L, top, 2, 0);
    }

    public void Invoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var L = Begin(out var top);
        Ret<T1>.Push(L, Env, a1);
        Ret<T2>.Push(L, Env, a2);
        Ret<T3>.Push(L, Env, a3);
        End(L, top, 3, 0);
    }

    public void Invoke<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var L = Begin(out var top);
        Ret<T1>.Push(L, Env, a1);
        Ret<T2>.Push(L, Env, a2);
        Ret<T3>.Push(L, Env, a3);
        Ret<T4>.Push(L, Env, a4);
        End(L, top, 4, 0);
    }

    /// Calls the function and converts its first result (nil gives the default of TResult).
    public TResult Call<TResult>()
    {
        var L = Begin(out var top);
        End(L, top, 0, 1);
        return Result<TResult>(L, top);
    }

    public TResult Call<T1, TResult>(T1 a1)
    {
        var L = Begin(out var top);
        Ret<T1>.Push(L, Env, a1);
        End(L, top, 1, 1);
        return Result<TResult>(L, top);
    }

    public TResult Call<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var L = Begin(out var top);
        Ret<T1>.Push(L, Env, a1);
        Ret<T2>.Push(L, Env, a2);
        End(L, top, 2, 1);
        return Result<TResult>(L, top);
    }

    public TResult Call<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        var L = Begin(out var top);
        Ret<T1>.Push(L, Env, a1);
        Ret<T2>.Push(L, Env, a2);
        Ret<T3>.Push(L, Env, a3);
        End(L, top, 3, 1);
        return Result<TResult>(L, top);
    }

    public TResult Call<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var L = Begin(out var top);
        Ret<T1>.Push(L, Env, a1);
        Ret<T2>.Push(L, Env, a2);
        Ret<T3>.Push(L, Env, a3);
        Ret<T4>.Push(L, Env, a4);
        End(L, top, 4, 1);
        return Result<TResult>(L, top);
    }

    /// A host delegate that calls this function; the same delegate for the same type every time.
    public TDelegate ToDelegate<TDelegate>() where TDelegate : Delegate => (TDelegate)ToDelegate(typeof(TDelegate));

    public Delegate ToDelegate(Type delegateType)
    {
        _delegates ??= new Dictionary<Type, Delegate>();
        if (_delegates.TryGetValue(delegateType, out var d)) return d;
        d = Factories.GetOrAdd(delegateType, BuildFactory)(this);
        _delegates[delegateType] = d;
        LuaEnv.RememberDelegate(d, this);
        return d;
    }

    private IntPtr Begin(out int top)
    {
        MainThread.Check("Calling a Lua function");
        var L = Env.MainState;
        Env.ReleasePending();
        top = lua_gettop(L);
        Env.PushHandler(L);
        Push(L);
        return L;
    }

    private static void End(IntPtr L, int top, int nargs, int nresults)
    {
        if (lua_pcall(L, nargs, nresults, top + 1) == LUA_OK)
        {
            if (nresults == 0) lua_settop(L, top);
            return;
        }
        var error = LuaEnv.PopError(L);
        lua_settop(L, top);
        throw error;
    }

    private TResult Result<TResult>(IntPtr L, int top)
    {
        try
        {
            return lua_type(L, top + 2) <= LUA_TNIL ? default! : Arg<TResult>.Read(L, Env, top + 2);
        }
        catch (LuaArgumentError e)
        {
            throw new InvalidCastException($"Lua function result: {e.Message}");
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// Boxed path for delegates the typed overloads do not cover.
    internal object? CallForDelegate(object?[] args, Type resultType)
    {
        var results = Call(args);
        if (resultType == typeof(void) || results.Length == 0 || results[0] is null)
            return resultType.IsValueType && resultType != typeof(void) ? Activator.CreateInstance(resultType) : null;
        var L = Env.MainState;
        var top = lua_gettop(L);
        try
        {
            Env.Push(L, results[0]);
            return Env.TryConvert(L, -1, resultType, out var v) ? v : throw new InvalidCastException($"Lua function result is no {resultType.Name}");
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private static Func<LuaFunction, Delegate> BuildFactory(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is no delegate type");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var types = ps.Select(p => p.Type).ToArray();
        var generic = typeof(LuaFunction).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.IsGenericMethodDefinition || (m.Name == nameof(Invoke) && m.GetParameters().Length == 0));
        if (ps.Length <= 4 && !types.Any(t => t.IsByRef || t.IsPointer || t.IsByRefLike))
        {
            MethodInfo m;
            if (invoke.ReturnType == typeof(void))
            {
                m = generic.Single(x => x.Name == nameof(Invoke) && x.GetParameters().Length == ps.Length);
                if (ps.Length > 0) m = m.MakeGenericMethod(types);
            }
            else
            {
                m = generic.Single(x => x.Name == nameof(Call) && x.IsGenericMethodDefinition && x.GetParameters().Length == ps.Length)
                    .MakeGenericMethod([.. types, invoke.ReturnType]);
            }
            // The typed overload has the delegate's own signature: bind it directly, which costs
            // far less than compiling an expression (the first compile loads the whole compiler).
            return target => Delegate.CreateDelegate(delegateType, target, m);
        }
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression call = Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(CallForDelegate), BindingFlags.NonPublic | BindingFlags.Instance)!,
            args, Expression.Constant(invoke.ReturnType, typeof(Type)));
        var body = invoke.ReturnType == typeof(void) ? call : Expression.Convert(call, invoke.ReturnType);
        var inner = Expression.Lambda(delegateType, body, ps);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Convert(inner, typeof(Delegate)), fn).Compile();
    }
}
