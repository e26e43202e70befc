using System.Collections;
using GameHost.Foundation.Logging;
using GameHost.Foundation.Threading;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua;

/// A Lua coroutine driven as a host routine. Each <see cref="MoveNext"/> resumes it once:
/// - <c>coroutine.yield()</c> (or yielding nil, a number, a string, a boolean or a table) makes
///   <see cref="Current"/> null, a wait of one frame;
/// - yielding a host object makes it <see cref="Current"/> (a nested routine or a wait object);
/// - yielding a Lua coroutine or function makes <see cref="Current"/> a nested routine over it;
/// - the end of the function ends the routine (MoveNext answers false);
/// - an error inside it is written with its Lua traceback to the engine log and ends the routine.
/// A function passed from Lua where a host parameter is an IEnumerator becomes one of these.
public sealed class LuaRoutine : IEnumerator, IDisposable
{
    private readonly LuaEnv _env;
    private readonly IntPtr _thread;
    private int _threadRef;
    private int _pendingArgs;
    private bool _done;
    private readonly LuaFunction? _source;

    /// A routine that runs the function with the arguments.
    public LuaRoutine(LuaFunction function, params object?[] args)
    {
        MainThread.Check("Creating a Lua routine");
        _env = function.Env;
        _source = function;
        var L = _env.MainState;
        _thread = lua_newthread(L);
        _threadRef = luaL_ref(L, LUA_REGISTRYINDEX);
        function.Push(L);
        lua_xmove(L, _thread, 1);
        lua_checkstack(_thread, args.Length + 1);
        foreach (var a in args) _env.Push(_thread, a);
        _pendingArgs = args.Length;
    }

    private LuaRoutine(LuaEnv env, IntPtr thread, int threadRef)
    {
        _env = env;
        _thread = thread;
        _threadRef = threadRef;
        var status = lua_status(thread);
        var top = lua_gettop(thread);
        if (status == LUA_OK && top > 0) _pendingArgs = top - 1;  // not started: function and arguments
        else if (status != LUA_YIELD) Finish();                   // dead or failed
    }

    // A routine dropped before its end (stopped, or made only to name a running one) gives its
    // coroutine back to the interpreter once the collector has reclaimed it.
    ~LuaRoutine()
    {
        if (_threadRef != LUA_NOREF) _env.QueueRelease(_threadRef);
    }

    /// A routine over a coroutine that a script created.
    internal static LuaRoutine? FromThread(LuaEnv env, IntPtr L, int idx)
    {
        var thread = lua_tothread(L, idx);
        if (thread == IntPtr.Zero) return null;
        lua_pushvalue(L, idx);
        return new LuaRoutine(env, thread, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    public object? Current { get; private set; }

    /// Whether the coroutine has ended (returned, failed or was disposed).
    public bool IsDone => _done;

    public bool MoveNext()
    {
        MainThread.Check("LuaRoutine.MoveNext");
        Current = null;
        if (_done || !_env.IsAlive) return false;
        var L = _env.MainState;
        var nargs = _pendingArgs;
        _pendingArgs = 0;
        var status = lua_resume(_thread, L, nargs, out var nres);
        if (status == LUA_YIELD)
        {
            if (nres > 0) Current = Waitable(lua_gettop(_thread) - nres + 1);
            lua_settop(_thread, 0);
            return true;
        }
        if (status != LUA_OK)
        {
            // the error value onto a thread that can still run code (the coroutine is dead)
            lua_checkstack(L, 3);
            lua_xmove(_thread, L, 1);
            var message = lua_type(L, -1) == LUA_TNIL ? "nil" : ToDisplayString(L, -1);
            lua_pop(L, 1);
            Traceback(L, _thread, message, 0);
            var text = StringAt(L, -1) ?? message;
            lua_pop(L, 1);
            EngineLog.Error("Lua routine error: " + text);
        }
        Finish();
        return false;
    }

    /// Routines made from the same Lua function are equal, and so are unfinished routines over the
    /// same coroutine, so that a script stops the routine it started by passing the function or the
    /// coroutine again (each pass makes a new routine object).
    public override bool Equals(object? obj) =>
        ReferenceEquals(this, obj) || (obj is LuaRoutine other && (_source is not null
            ? ReferenceEquals(_source, other._source)
            : other._source is null && !_done && !other._done && _thread == other._thread));

    public override int GetHashCode() => _source is null ? _thread.GetHashCode() : _source.GetHashCode();

    /// A routine cannot restart; this does nothing.
    public void Reset()
    {
    }

    public void Dispose()
    {
        if (_done) return;
        MainThread.Check("LuaRoutine.Dispose");
        Finish();
    }

    private object? Waitable(int idx) => lua_type(_thread, idx) switch
    {
        LUA_TUSERDATA => _env.ObjectAt(_thread, idx),
        LUA_TTHREAD => FromThread(_env, _thread, idx),
        LUA_TFUNCTION => new LuaRoutine(_env.FunctionAt(_thread, idx)),
        _ => null,
    };

    private void Finish()
    {
        _done = true;
        if (_threadRef != LUA_NOREF && _env.IsAlive)
        {
            luaL_unref(_env.MainState, LUA_REGISTRYINDEX, _threadRef);
            _threadRef = LUA_NOREF;
        }
        GC.SuppressFinalize(this);
    }
}
