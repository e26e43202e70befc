using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using GameHost.Foundation.Logging;
using GameHost.Foundation.Storage;
using GameHost.Foundation.Threading;
using GameHost.Lua.Binding;
using GameHost.Lua.Interop;
using GameHost.Lua.Json;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua;

/// One Lua 5.4 interpreter with the standard libraries (minus the native-code loaders, and
/// bounded to the data folder: see <see cref="StandardLibrary"/> and <see cref="DebugLibrary"/>),
/// the JSON module, and the host types registered for its scripts. Used only on the main thread.
/// A call from the host into Lua runs under the watchdog (<see cref="Watchdog"/>) and the
/// interpreter's memory under a ceiling (<see cref="MemoryCeiling"/>), both set by
/// <see cref="LuaLimits"/>.
public sealed unsafe partial class LuaEnv : IDisposable
{
    private IntPtr _state;
    private readonly List<int> _functionIds = new();
    private readonly ConcurrentQueue<int> _releasedRefs = new();
    private readonly Dictionary<IntPtr, WeakReference<LuaFunction>> _functions = new();
    private readonly Dictionary<IntPtr, WeakReference<LuaTable>> _tables = new();
    private readonly int _tracebackRef;
    private readonly int _pathLookupRef;
    private int _loaderCount;

    private readonly StateCell* _cell;
    private readonly Watchdog _watchdog;
    private readonly HostEntryKind _entry;

    public LuaEnv() : this(new LuaEnvOptions())
    {
    }

    public LuaEnv(LuaLimits limits) : this(new LuaEnvOptions { Limits = limits })
    {
    }

    /// An interpreter bounded by the options' limits, its scripts' files confined to their
    /// sandbox, its <c>os.exit</c> their quit call.
    public LuaEnv(LuaEnvOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        MainThread.Check("The Lua interpreter");
        Options = options;
        var limits = options.Limits;
        _cell = StateCell.Create(limits.MemoryBytes);
        _entry = options.Entry;
        _state = lua_newstate(MemoryCeiling.Allocator(options.ManagedAllocator), (IntPtr)_cell);
        if (_state == IntPtr.Zero)
        {
            StateCell.Free(_cell);
            throw new InvalidOperationException("Lua Env is null");
        }
        StateCell.Attach(_state, _cell);
        _cell->MainState = _state;
        _cell->HookAlways = Watchdog.ArmsFromOutside && !options.HookOnAllTheTime ? 0 : 1;
        StateMessages.Install(_state, _cell);
        Sandbox = options.Sandbox ?? LuaEnvOptions.DefaultSandbox();
        luaL_openlibs(_state);
        InitObjects();

        var L = _state;
        GetGlobalValue(L, "debug");
        GetField(L, -1, "traceback");
        _tracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pop(L, 1);
        GetGlobalValue(L, "tostring");
        LibraryToString = (delegate* unmanaged<IntPtr, int>)lua_tocfunction(L, -1);
        GetGlobalValue(L, "next");
        LibraryNext = (delegate* unmanaged<IntPtr, int>)lua_tocfunction(L, -1);
        lua_pop(L, 2);

        RunInit("""
            package.loadlib = nil
            local s = package.searchers
            for i = #s, 3, -1 do table.remove(s, i) end
            package.cpath = ""
            """);
        StandardLibrary.Install(this, L);
        CoroutineLibrary.Install(this, L);
        var debug = DebugLibrary.Install(this, L);
        // a bound type's table raises for a name it does not have; a path through one answers
        // nothing like any other missing step
        _pathLookupRef = LoadInitFunction("""
            local type, gmatch, pcall, G = type, string.gmatch, pcall, _G
            local function index(t, k) return t[k] end
            return function(path)
              local v = G
              for part in gmatch(path, "[^%.]+") do
                if type(v) ~= "table" then return nil end
                local ok, found = pcall(index, v, part)
                if not ok then return nil end
                v = found
              end
              return v
            end
            """);

        PushCallable(L, new PrintFunction());
        SetGlobalValue(L, "print");

        RegisterModule("cjson", LuaJson.Open);
        RegisterModule("cjson.safe", LuaJson.OpenSafe);

        _watchdog = new Watchdog(_cell, limits.CallTime, debug);
        Watchdog.Install(L);
    }

    /// What the host gave this interpreter as it started.
    public LuaEnvOptions Options { get; }

    /// The bounds this interpreter was made with.
    public LuaLimits Limits => Options.Limits;

    /// The folders the scripts' files are confined to, fixed when the interpreter started.
    public FileSandbox Sandbox { get; }

    /// Bytes the interpreter holds.
    public long MemoryInUse => _state == IntPtr.Zero ? 0 : _cell->Used;

    /// Calls from the host the watchdog has stopped so far.
    public long WatchdogStops => _state == IntPtr.Zero ? 0 : _cell->Stops;

    internal IntPtr MainState
    {
        get
        {
            ObjectDisposedException.ThrowIf(_state == IntPtr.Zero, this);
            return _state;
        }
    }


    /// Reads the members of the given host types as their registration will, into the shapes every
    /// interpreter's registration is built from, and readies the compiler of the scripts' calls.
    /// Touches no interpreter: safe on any thread, for instance ahead of the interpreter's start.
    public static void PrepareBindings(IEnumerable<Type> types)
    {
        foreach (var type in types)
        {
            try { Binding.TypeBinding.Warm(type); }
            catch (Exception e) when (e is TypeLoadException or NotSupportedException or ArgumentException) { /* registration reports it */ }
        }
        // the scripts' first calls build the first invokers
        Binding.InvokerBuilder.WarmUp();
    }

    /// Makes the given host types reachable from the scripts, each as a global named after the
    /// type's short name (see <see cref="TypeBinding"/> for what each kind of type offers); a
    /// registered nested type is also reached through its outer type.
    public void Register(params Type[] types)
    {
        MainThread.Check("LuaEnv.Register");
        var L = MainState;
        foreach (var type in types)
        {
            var binding = BindingOf(type);
            if (!binding.IsRegistered)
            {
                binding.IsRegistered = true;
                ForgetMetatables();
            }
            binding.PushStaticTable(L);
            PushGlobals(L);
            PushString(L, binding.LuaName);
            lua_pushvalue(L, -3);
            lua_rawset(L, -3);
            lua_pop(L, 2);
        }
        foreach (var type in types)
        {
            if (type.IsNested) LinkNested(L, type.DeclaringType!, type);
            foreach (var nested in type.GetNestedTypes()) LinkNested(L, type, nested);
        }
    }

    /// A registered type declared inside another registered one is also a member of the outer
    /// type's table (<c>UpdateMachine.EUpdateNodes</c>), besides its own global.
    private void LinkNested(IntPtr L, Type outer, Type nested)
    {
        if (!_bindings.TryGetValue(outer, out var o) || !o.IsRegistered) return;
        if (!_bindings.TryGetValue(nested, out var n) || !n.IsRegistered) return;
        o.PushStaticTable(L);
        PushString(L, n.LuaName);
        n.PushStaticTable(L);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// Runs a chunk of Lua source; answers what it returns. A syntax or run-time error becomes a
    /// <see cref="LuaScriptException"/> with the Lua traceback.
    public object?[] DoString(string code, string chunkName = "chunk") =>
        DoString(Encoding.UTF8.GetBytes(code), chunkName);

    public object?[] DoString(ReadOnlySpan<byte> code, string chunkName)
    {
        MainThread.Check("LuaEnv.DoString");
        var L = MainState;
        ReleasePending();
        var top = lua_gettop(L);
        PushHandler(L);
        if (LoadBuffer(L, code, chunkName) != LUA_OK)
        {
            var message = ToDisplayString(L, -1);
            lua_settop(L, top);
            throw new LuaScriptException(message, string.Empty);
        }
        return PCallResults(L, top, 0);
    }

    /// Calls the Lua function found at the dotted global path; fails when there is none.
    public object?[] Call(string path, params object?[] args)
    {
        var fn = GetGlobal<LuaFunction>(path)
            ?? throw new InvalidOperationException($"no Lua function at '{path}'");
        return fn.Call(args);
    }

    public object?[] Call(LuaFunction function, params object?[] args) => function.Call(args);

    /// The global value at a dotted path ("Main.update") converted to T: a host delegate type or
    /// <see cref="LuaFunction"/> for a function, <see cref="LuaTable"/> for a table, or a plain
    /// value. Answers default when the path leads through a missing or non-table value, or when
    /// the value found does not convert to T.
    public T? GetGlobal<T>(string path)
    {
        MainThread.Check("LuaEnv.GetGlobal");
        var L = MainState;
        ReleasePending();
        var top = lua_gettop(L);
        try
        {
            PushPath(L, path);
            if (lua_type(L, -1) == LUA_TNIL) return default;
            return TryConvert(L, -1, typeof(T), out var value) ? (T?)value : default;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public object? GetGlobal(string path) => GetGlobal<object>(path);

    /// Sets a global; a dotted name sets the field of the table at the leading path, which must
    /// exist.
    public void SetGlobal(string name, object? value)
    {
        MainThread.Check("LuaEnv.SetGlobal");
        var L = MainState;
        var top = lua_gettop(L);
        try
        {
            var dot = name.LastIndexOf('.');
            if (dot < 0)
            {
                PushGlobals(L);
            }
            else
            {
                PushPath(L, name[..dot]);
                if (lua_type(L, -1) != LUA_TTABLE)
                    throw new InvalidOperationException($"no Lua table at '{name[..dot]}'");
            }
            PushString(L, name[(dot + 1)..]);
            Push(L, value);
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// A new empty Lua table.
    public LuaTable NewTable()
    {
        MainThread.Check("LuaEnv.NewTable");
        var L = MainState;
        lua_newtable(L);
        var t = TableAt(L, -1);
        lua_pop(L, 1);
        return t;
    }

    /// Adds a module source that <c>require</c> consults after the preloaded modules: the loader
    /// receives the module name and answers the chunk's bytes, or null to let the next source
    /// try. An exception thrown by the loader fails the <c>require</c> with its message.
    public void AddLoader(Func<string, byte[]?> loader)
    {
        MainThread.Check("LuaEnv.AddLoader");
        var L = MainState;
        var top = lua_gettop(L);
        try
        {
            if (!StandardLibrary.PushPackage(L) || StandardLibrary.RawField(L, "searchers") != LUA_TTABLE)
                throw new InvalidOperationException("the interpreter has no package.searchers table");
            // inserted raw at its place, the later searchers moved up by one
            var searchers = lua_gettop(L);
            var at = 2 + _loaderCount;
            var n = (long)lua_rawlen(L, searchers);
            for (var i = n; i >= at; i--)
            {
                lua_rawgeti(L, searchers, i);
                lua_rawseti(L, searchers, i + 1);
            }
            PushCallable(L, new HostSearcher(loader));
            lua_rawseti(L, searchers, Math.Min(at, n + 1));
            _loaderCount++;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// Registers a built-in module: <c>require(name)</c> runs <paramref name="open"/> once and
    /// answers what it returns, before any loader is consulted.
    public void RegisterModule(string name, Func<LuaEnv, object?> open)
    {
        MainThread.Check("LuaEnv.RegisterModule");
        var L = MainState;
        var top = lua_gettop(L);
        try
        {
            PushString(L, "_PRELOAD");
            if (lua_rawget(L, LUA_REGISTRYINDEX) != LUA_TTABLE) throw new InvalidOperationException("the interpreter has no package.preload table");
            PushString(L, name);
            PushCallable(L, new ModuleOpener(this, open));
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Dispose()
    {
        if (_state == IntPtr.Zero) return;
        MainThread.Check("LuaEnv.Dispose");
        _watchdog.Dispose();
        lua_close(_state);
        _state = IntPtr.Zero;
        StateCell.Free(_cell);
        HostFunctions.Remove(_functionIds);
        _functionIds.Clear();
        DisposeObjects();
    }

    // ---- internals shared by the references, the bindings and the JSON module ----

    /// Pushes a C closure that runs the host function; the function lives as long as the
    /// interpreter.
    internal void PushCallable(IntPtr L, HostFunction callable) => PushCallable(L, Keep(callable), 0);

    /// Pushes a C closure with extra upvalues already on the stack (above which it is built).
    internal void PushCallable(IntPtr L, HostFunction callable, int extraUpvalues) =>
        PushCallable(L, Keep(callable), extraUpvalues);

    /// Keeps a host function for as long as the interpreter lives; answers its number, which
    /// <see cref="PushCallable(IntPtr, int, int)"/> takes, for closures made over and over.
    internal int Keep(HostFunction callable)
    {
        var id = HostFunctions.Add(callable);
        if (callable.Id == 0) callable.Id = id;
        _functionIds.Add(id);
        return id;
    }

    internal void PushCallable(IntPtr L, int kept, int extraUpvalues)
    {
        lua_pushinteger(L, kept);
        if (extraUpvalues > 0) lua_rotate(L, -1 - extraUpvalues, 1);
        lua_pushcclosure(L, Callbacks.Closure(kept, _entry), 1 + extraUpvalues);
    }

    internal static void PushGlobals(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);

    /// Pushes the value at a dotted path, or nil.
    private void PushPath(IntPtr L, string path)
    {
        PushHandler(L);
        var handler = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _pathLookupRef);
        PushString(L, path);
        if (lua_pcall(L, 1, 1, handler) != LUA_OK) throw PopError(L);
        lua_remove(L, handler);
    }

    /// Pushes the traceback handler. Protected calls push their own each time: stack indices are
    /// relative to the running C function when host code is itself called from Lua.
    internal void PushHandler(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);

    /// Calls the function at top + 2 with the <paramref name="nargs"/> arguments above it under
    /// the traceback handler at top + 1; answers every result and restores the stack to
    /// <paramref name="top"/>.
    internal object?[] PCallResults(IntPtr L, int top, int nargs)
    {
        var handler = top + 1;
        if (lua_pcall(L, nargs, LUA_MULTRET, handler) != LUA_OK)
        {
            var error = PopError(L);
            lua_settop(L, top);
            throw error;
        }
        var n = lua_gettop(L) - handler;
        var results = n == 0 ? [] : new object?[n];
        for (var i = 0; i < n; i++) results[i] = ToObject(L, handler + 1 + i);
        lua_settop(L, top);
        return results;
    }

    /// Turns the error value on the top of the stack into an exception and pops it.
    internal static LuaScriptException PopError(IntPtr L)
    {
        var text = lua_type(L, -1) == LUA_TNIL ? "nil" : ToDisplayString(L, -1);
        lua_pop(L, 1);
        return LuaScriptException.FromLuaText(text);
    }

    internal void QueueRelease(int reference) => _releasedRefs.Enqueue(reference);

    /// Releases the references whose host objects were collected without being disposed.
    internal void ReleasePending()
    {
        if (_releasedRefs.IsEmpty || _state == IntPtr.Zero) return;
        while (_releasedRefs.TryDequeue(out var r)) luaL_unref(_state, LUA_REGISTRYINDEX, r);
        Prune(_functions);
        Prune(_tables);
    }

    private static void Prune<T>(Dictionary<IntPtr, WeakReference<T>> cache) where T : class
    {
        List<IntPtr>? dead = null;
        foreach (var (key, weak) in cache)
            if (!weak.TryGetTarget(out _)) (dead ??= new()).Add(key);
        if (dead is not null) foreach (var key in dead) cache.Remove(key);
    }

    /// The one <see cref="LuaFunction"/> of the function at idx (the same object while it lives).
    internal LuaFunction FunctionAt(IntPtr L, int idx)
    {
        var p = lua_topointer(L, idx);
        if (_functions.TryGetValue(p, out var weak) && weak.TryGetTarget(out var fn) && !fn.IsDisposed) return fn;
        lua_pushvalue(L, idx);
        fn = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX), p);
        _functions[p] = new WeakReference<LuaFunction>(fn);
        return fn;
    }

    internal LuaTable TableAt(IntPtr L, int idx)
    {
        var p = lua_topointer(L, idx);
        if (_tables.TryGetValue(p, out var weak) && weak.TryGetTarget(out var t) && !t.IsDisposed) return t;
        lua_pushvalue(L, idx);
        t = new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX), p);
        _tables[p] = new WeakReference<LuaTable>(t);
        return t;
    }

    internal void Forget(LuaReference reference)
    {
        if (_state == IntPtr.Zero) return;
        luaL_unref(_state, LUA_REGISTRYINDEX, reference.Ref);
        if (reference is LuaFunction) Forget(_functions, reference);
        else Forget(_tables, reference);
    }

    private static void Forget<T>(Dictionary<IntPtr, WeakReference<T>> cache, LuaReference reference) where T : class
    {
        if (cache.TryGetValue(reference.Pointer, out var weak) && (!weak.TryGetTarget(out var t) || ReferenceEquals(t, reference)))
            cache.Remove(reference.Pointer);
    }

    internal bool IsAlive => _state != IntPtr.Zero;

    private void RunInit(string code)
    {
        var L = _state;
        if (LoadBuffer(L, Encoding.UTF8.GetBytes(code), "=init") != LUA_OK || lua_pcall(L, 0, 0, 0) != LUA_OK)
            throw PopError(L);
    }

    private int LoadInitFunction(string code)
    {
        var L = _state;
        if (LoadBuffer(L, Encoding.UTF8.GetBytes(code), "=init") != LUA_OK || lua_pcall(L, 0, 1, 0) != LUA_OK)
            throw PopError(L);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// Lua's print: every argument through tostring, joined by tabs, to the engine log. Only the
    /// start of the line that the log keeps is converted; the rest of a long string is counted
    /// where it lies, so printing a large message costs no copy of it.
    private sealed class PrintFunction : HostFunction
    {
        public override int Call(IntPtr L)
        {
            var n = lua_gettop(L);
            var line = new LineStart(EngineLog.MaxLineLength);
            for (var i = 1; i <= n; i++)
            {
                if (i > 1) line.Append("\t");
                if (lua_type(L, i) is not (LUA_TSTRING or LUA_TNUMBER))
                {
                    // through a protected tostring: a metamethod of the script's cannot raise here
                    line.Append(ToDisplayString(L, i));
                    continue;
                }
                // a string as it is (a number converted on a copy), read where it lies
                lua_pushvalue(L, i);
                var p = lua_tolstring(L, -1, out var len);
                line.AppendUtf8(new ReadOnlySpan<byte>(p, checked((int)len)));
                lua_pop(L, 1);
            }
            EngineLog.Write(LogLevel.Info, line.Start, line.Length);
            return 0;
        }
    }

    /// The first characters of a line (one more than the log keeps, so that it can tell a line
    /// that is longer) and the length of the whole.
    private sealed class LineStart(int keep)
    {
        private readonly StringBuilder _start = new();

        public long Length { get; private set; }

        public ReadOnlySpan<char> Start => _start.ToString();

        private int Room => Math.Max(0, keep + 1 - _start.Length);

        public void Append(string text)
        {
            Length += text.Length;
            _start.Append(text.AsSpan(0, Math.Min(text.Length, Room)));
        }

        public void AppendUtf8(ReadOnlySpan<byte> utf8)
        {
            var chars = Encoding.UTF8.GetCharCount(utf8);
            var room = Room;
            if (chars <= room) _start.Append(Encoding.UTF8.GetString(utf8));
            else if (room > 0)
            {
                // a character takes at most three bytes per code unit; the bytes past a cut
                // character at the end are not among those kept
                var head = Encoding.UTF8.GetString(utf8[..Math.Min(utf8.Length, 3 * room + 3)]);
                _start.Append(head.AsSpan(0, room));
            }
            Length += chars;
        }
    }

    /// A package searcher over a host loader.
    private sealed class HostSearcher(Func<string, byte[]?> loader) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            var name = StringAt(L, 1) ?? throw new LuaRaise("module name expected");
            var bytes = loader(name);
            if (bytes is null)
            {
                PushString(L, $"\n\tno module '{name}' in the host loader");
                return 1;
            }
            if (LoadBuffer(L, bytes, "@" + name) != LUA_OK)
            {
                var message = ToDisplayString(L, -1);
                throw new LuaRaise($"error loading module '{name}' from the host loader:\n\t{message}", false);
            }
            PushString(L, name);
            return 2;
        }
    }

    private sealed class ModuleOpener(LuaEnv env, Func<LuaEnv, object?> open) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            env.Push(L, open(env));
            return 1;
        }
    }
}
