using System.Text;
using GameHost.Lua.Interop;
using GameHost.Lua.Json;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua;

/// The scripts' debug library: the stock one, except where it would reach into the host.
/// - The upvalues of C functions (the host's functions and the library's own) are neither read
///   nor written: <c>getupvalue</c> and <c>setupvalue</c> find none, <c>upvalueid</c> answers nil
///   and <c>upvaluejoin</c> takes Lua functions only. A Lua function's upvalues work as ever.
/// - <c>setlocal</c> writes no slot of a C function's frame.
/// - <c>setmetatable</c> leaves the metatables of userdata (host objects, files) alone.
/// - <c>getregistry</c> is a read-only view of the registry's named entries, without the
///   references the host keeps there.
/// - <c>sethook</c> and <c>gethook</c> behave as the stock ones, but run the script's hook
///   through the watchdog's (see <see cref="Watchdog"/>), which no script can take off.
/// - <c>debug.debug</c> loads its commands as text.
internal sealed unsafe class DebugLibrary
{
    private readonly Dictionary<IntPtr, ScriptHook> _hooks = new();
    private readonly int _hookFunctionsRef;
    private readonly int _registryViewRef;

    private DebugLibrary(LuaEnv env, IntPtr L)
    {
        _hookFunctionsRef = NewWeakKeyedTable(L);
        lua_newtable(L);
        lua_newtable(L);
        env.PushCallable(L, new Function(this, Kind.RegistryIndex));
        SetField(L, -2, "__index");
        env.PushCallable(L, new Function(this, Kind.RegistryNewIndex));
        SetField(L, -2, "__newindex");
        PushString(L, "registry");
        SetField(L, -2, "__metatable");
        lua_setmetatable(L, -2);
        _registryViewRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private enum Kind
    {
        GetUpvalue, SetUpvalue, UpvalueId, UpvalueJoin, SetLocal, SetHook, GetHook, SetMetatable, GetRegistry, Debug,
        RegistryIndex, RegistryNewIndex,
    }

    private static readonly (string Name, Kind Kind)[] Replaced =
    [
        ("getupvalue", Kind.GetUpvalue), ("setupvalue", Kind.SetUpvalue), ("upvalueid", Kind.UpvalueId),
        ("upvaluejoin", Kind.UpvalueJoin), ("setlocal", Kind.SetLocal), ("sethook", Kind.SetHook),
        ("gethook", Kind.GetHook), ("setmetatable", Kind.SetMetatable), ("getregistry", Kind.GetRegistry),
        ("debug", Kind.Debug),
    ];

    private static readonly string[] EventNames = ["call", "return", "line", "count", "tail call"];

    /// Replaces the functions of the debug table; answers the library's state for the watchdog.
    public static DebugLibrary Install(LuaEnv env, IntPtr L)
    {
        var library = new DebugLibrary(env, L);
        GetGlobalValue(L, "debug");
        foreach (var (name, kind) in Replaced)
        {
            env.PushCallable(L, new Function(library, kind));
            SetField(L, -2, name);
        }
        lua_pop(L, 1);
        return library;
    }

    private static int NewWeakKeyedTable(IntPtr L)
    {
        lua_newtable(L);
        lua_newtable(L);
        PushString(L, "k");
        SetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// A script's hook on one thread: the events it asked for and its count.
    private sealed class ScriptHook(int mask, int count, bool hookAlways)
    {
        public int Mask { get; } = mask;
        public int Count { get; } = count;
        public int Remaining { get; set; } = count;
        /// The events the thread's hook is set for: the script's, and the watchdog's check
        /// where the hook is on all the time.
        public int NativeMask => Mask | (hookAlways ? LUA_MASKCOUNT : 0);

        /// Instructions to the next count event: the script's next one, or sooner the watchdog's check.
        public int NextCount => !hookAlways ? Count
            : Count > 0 ? Math.Min(Watchdog.CheckInterval, Remaining) : Watchdog.CheckInterval;
    }

    /// The watchdog's hook found more than its own check on the thread: the script's hook
    /// (called for its events), or a thread that goes back to the plain check. Answers -1 with the
    /// script hook's error on the top, for the watchdog to raise.
    internal int RunScriptHook(IntPtr L, IntPtr ar, int ev, int mask, int count)
    {
        var hook = PushHookFunction(L, L);
        if (hook is null)
        {
            Watchdog.Install(L);
            return 0;
        }
        // an event the script asked for (a stopped thread back from its stop sees others)
        var deliver = ev != LUA_HOOKCOUNT && (hook.Mask & (1 << (ev == LUA_HOOKTAILCALL ? LUA_HOOKCALL : ev))) != 0;
        if (ev == LUA_HOOKCOUNT && hook.Count > 0)
        {
            hook.Remaining -= count;
            if (hook.Remaining <= 0)
            {
                hook.Remaining = hook.Count;
                deliver = true;
            }
        }
        if (hook.NextCount != count || hook.NativeMask != mask) lua_sethook(L, Watchdog.HookPointer, hook.NativeMask, hook.NextCount);
        if (!deliver)
        {
            lua_pop(L, 1);
            return 0;
        }
        PushString(L, EventNames[ev]);
        var line = CurrentLine((byte*)ar);
        if (line >= 0) lua_pushinteger(L, line);
        else lua_pushnil(L);
        return lua_pcall(L, 2, 0, 0) == LUA_OK ? 0 : -1;
    }

    /// Pushes the hook function a script set on <paramref name="thread"/> onto L and answers its
    /// hook; answers null (nothing pushed) when the thread has none.
    private ScriptHook? PushHookFunction(IntPtr L, IntPtr thread)
    {
        if (!_hooks.TryGetValue(thread, out var hook)) return null;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _hookFunctionsRef);
        PushThread(L, thread);
        lua_rawget(L, -2);
        lua_remove(L, -2);
        if (lua_type(L, -1) == LUA_TFUNCTION) return hook;
        // a thread that died and whose address a new one took
        lua_pop(L, 1);
        _hooks.Remove(thread);
        return null;
    }

    private static void PushThread(IntPtr L, IntPtr thread)
    {
        if (thread == L)
        {
            lua_pushthread(L);
            return;
        }
        if (lua_checkstack(thread, 1) == 0) throw new LuaRaise("stack overflow");
        lua_pushthread(thread);
        lua_xmove(thread, L, 1);
    }

    private void SetHook(IntPtr L)
    {
        var (thread, arg) = Thread(L);
        if (lua_type(L, arg + 1) <= LUA_TNIL)
        {
            Forget(L, thread);
            return;
        }
        var smask = StandardLibrary.CheckPath(L, arg + 2);
        if (lua_type(L, arg + 1) != LUA_TFUNCTION)
            throw LuaJson.ArgError(L, arg + 1, $"function expected, got {Binding.Conv.TypeName(L, arg + 1)}");
        var count = lua_type(L, arg + 3) <= LUA_TNIL ? 0 : unchecked((int)StandardLibrary.CheckInteger(L, arg + 3));
        var mask = (smask.Contains('c') ? LUA_MASKCALL : 0) | (smask.Contains('r') ? LUA_MASKRET : 0)
                   | (smask.Contains('l') ? LUA_MASKLINE : 0) | (count > 0 ? LUA_MASKCOUNT : 0);
        if (mask == 0)
        {
            Forget(L, thread);
            return;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _hookFunctionsRef);
        PushThread(L, thread);
        lua_pushvalue(L, arg + 1);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        var hook = new ScriptHook(mask, Math.Max(count, 0), StateCell.Of(thread)->HookAlways != 0);
        _hooks[thread] = hook;
        lua_sethook(thread, Watchdog.HookPointer, hook.NativeMask, hook.NextCount);
    }

    /// Takes the script's hook off the thread; the watchdog's own hook stays as it is.
    private void Forget(IntPtr L, IntPtr thread)
    {
        if (_hooks.Remove(thread))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _hookFunctionsRef);
            PushThread(L, thread);
            lua_pushnil(L);
            lua_rawset(L, -3);
            lua_pop(L, 1);
        }
        Watchdog.Install(thread);
    }

    private int GetHook(IntPtr L)
    {
        var (thread, _) = Thread(L);
        var hook = PushHookFunction(L, thread);
        if (hook is null)
        {
            lua_pushnil(L);
            return 1;
        }
        var mask = new StringBuilder(3);
        if ((hook.Mask & LUA_MASKCALL) != 0) mask.Append('c');
        if ((hook.Mask & LUA_MASKRET) != 0) mask.Append('r');
        if ((hook.Mask & LUA_MASKLINE) != 0) mask.Append('l');
        PushString(L, mask.ToString());
        lua_pushinteger(L, hook.Count);
        return 3;
    }

    /// The thread a debug function works on (its optional first argument) and the index before
    /// its other arguments.
    private static (IntPtr Thread, int Arg) Thread(IntPtr L) =>
        lua_type(L, 1) == LUA_TTHREAD ? (lua_tothread(L, 1), 1) : (L, 0);

    private static void CheckFunction(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TFUNCTION)
            throw LuaJson.ArgError(L, idx, $"function expected, got {Binding.Conv.TypeName(L, idx)}");
    }

    /// The upvalue index at argnup of the function at argf, checked like the stock library does.
    private static int CheckUpvalue(IntPtr L, int argf, int argnup)
    {
        var n = unchecked((int)StandardLibrary.CheckInteger(L, argnup));
        CheckFunction(L, argf);
        return n;
    }

    private static bool IsCFunction(IntPtr L, int idx) => lua_iscfunction(L, idx) != 0;

    private int Upvalue(IntPtr L, bool get)
    {
        if (!get && lua_type(L, 3) == LUA_TNONE) throw LuaJson.ArgError(L, 3, "value expected");
        var n = CheckUpvalue(L, 1, 2);
        if (IsCFunction(L, 1)) return 0;
        var name = get ? lua_getupvalue(L, 1, n) : lua_setupvalue(L, 1, n);
        if (name == null) return 0;
        PushString(L, Utf8(name));
        if (get) lua_insert(L, -2);
        return get ? 2 : 1;
    }

    private static int UpvalueId(IntPtr L)
    {
        var n = CheckUpvalue(L, 1, 2);
        var id = IsCFunction(L, 1) ? IntPtr.Zero : lua_upvalueid(L, 1, n);
        if (id == IntPtr.Zero) lua_pushnil(L);
        else lua_pushlightuserdata(L, id);
        return 1;
    }

    private static int UpvalueJoin(IntPtr L)
    {
        var n1 = CheckUpvalue(L, 1, 2);
        if (!IsCFunction(L, 1) && lua_upvalueid(L, 1, n1) == IntPtr.Zero) throw LuaJson.ArgError(L, 2, "invalid upvalue index");
        var n2 = CheckUpvalue(L, 3, 4);
        if (!IsCFunction(L, 3) && lua_upvalueid(L, 3, n2) == IntPtr.Zero) throw LuaJson.ArgError(L, 4, "invalid upvalue index");
        if (IsCFunction(L, 1)) throw LuaJson.ArgError(L, 1, "Lua function expected");
        if (IsCFunction(L, 3)) throw LuaJson.ArgError(L, 3, "Lua function expected");
        lua_upvaluejoin(L, 1, n1, 3, n2);
        return 0;
    }

    private static int SetLocal(IntPtr L)
    {
        var (thread, arg) = Thread(L);
        var level = unchecked((int)StandardLibrary.CheckInteger(L, arg + 1));
        var n = unchecked((int)StandardLibrary.CheckInteger(L, arg + 2));
        byte* ar = stackalloc byte[512];
        if (lua_getstack(thread, level, ar) == 0) throw LuaJson.ArgError(L, arg + 1, "level out of range");
        if (lua_type(L, arg + 3) == LUA_TNONE) throw LuaJson.ArgError(L, arg + 3, "value expected");
        byte* what = stackalloc byte[] { (byte)'S', 0 };
        lua_getinfo(thread, what, ar);
        if (What(ar) == "C")
        {
            // a C function's slots are the host's own
            lua_pushnil(L);
            return 1;
        }
        lua_settop(L, arg + 3);
        if (thread != L && lua_checkstack(thread, 1) == 0) throw new LuaRaise("stack overflow");
        lua_xmove(L, thread, 1);
        var name = lua_setlocal(thread, ar, n);
        if (name == null)
        {
            lua_pop(thread, 1);
            lua_pushnil(L);
        }
        else
        {
            PushString(L, Utf8(name));
        }
        return 1;
    }

    private static int SetMetatable(IntPtr L)
    {
        var t = lua_type(L, 2);
        if (t is not (LUA_TNIL or LUA_TTABLE))
            throw LuaJson.ArgError(L, 2, $"nil or table expected, got {Binding.Conv.TypeName(t)}");
        if (lua_type(L, 1) == LUA_TUSERDATA) throw LuaJson.ArgError(L, 1, "the metatable of a userdata belongs to the host");
        lua_settop(L, 2);
        lua_setmetatable(L, 1);
        return 1;
    }

    /// debug.debug(): commands from the standard input, each run as a text chunk, until "cont".
    private static int Debug(IntPtr L)
    {
        while (true)
        {
            Console.Error.Write("lua_debug> ");
            var line = Console.In.ReadLine();
            if (line is null or "cont") return 0;
            var top = lua_gettop(L);
            if (LoadBuffer(L, Encoding.UTF8.GetBytes(line + "\n"), "=(debug command)") != LUA_OK || lua_pcall(L, 0, 0, 0) != LUA_OK)
                Console.Error.WriteLine(ToDisplayString(L, -1));
            lua_settop(L, top);
        }
    }

    private static string Utf8(byte* s) => System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)s) ?? "";

    private sealed class Function(DebugLibrary library, Kind kind) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            switch (kind)
            {
                case Kind.GetUpvalue: return library.Upvalue(L, get: true);
                case Kind.SetUpvalue: return library.Upvalue(L, get: false);
                case Kind.UpvalueId: return UpvalueId(L);
                case Kind.UpvalueJoin: return UpvalueJoin(L);
                case Kind.SetLocal: return SetLocal(L);
                case Kind.SetHook:
                    library.SetHook(L);
                    return 0;
                case Kind.GetHook: return library.GetHook(L);
                case Kind.SetMetatable: return SetMetatable(L);
                case Kind.GetRegistry:
                    lua_rawgeti(L, LUA_REGISTRYINDEX, library._registryViewRef);
                    return 1;
                case Kind.Debug: return Debug(L);
                case Kind.RegistryIndex:
                    if (lua_type(L, 2) != LUA_TSTRING) return 0;
                    lua_pushvalue(L, 2);
                    lua_rawget(L, LUA_REGISTRYINDEX);
                    return 1;
                case Kind.RegistryNewIndex:
                    throw new LuaRaise("the registry cannot be changed from a script");
                default:
                    return 0;
            }
        }
    }
}
