using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace GameHost.Lua.Native;

/// The Lua 5.4 C API of the native library that the KeraLua package ships, declared directly so
/// that the hot paths take raw pointers and skip marshalling. Calls that can neither allocate nor
/// run Lua code skip the GC transition; every other call (but the one making a state) goes
/// through a method here that first settles the innermost host frame's question (see
/// <see cref="Interop.StateCell.Unsettled"/>), since any of them may run a collection step.
internal static unsafe class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// Status codes shared by loading, protected calls and lua_resume. LUA_YIELD is no failure: the
    /// coroutine is suspended and can be resumed.
    /// </summary>
    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    /// <summary>
    /// The type of an index beyond the top of the stack, that is, an argument that was not given.
    /// Being below LUA_TNIL, it lets "type &lt;= LUA_TNIL" test for absent or nil in one
    /// comparison.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUAI_MAXSTACK = 1000000;
    public const int LUA_REGISTRYINDEX = -LUAI_MAXSTACK - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_MULTRET = -1;
    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCISRUNNING = 9;
    public const int LUA_HOOKCALL = 0;
    public const int LUA_HOOKRET = 1;
    public const int LUA_HOOKLINE = 2;
    public const int LUA_HOOKCOUNT = 3;
    public const int LUA_HOOKTAILCALL = 4;
    public const int LUA_MASKCALL = 1 << LUA_HOOKCALL;
    public const int LUA_MASKRET = 1 << LUA_HOOKRET;
    public const int LUA_MASKLINE = 1 << LUA_HOOKLINE;
    public const int LUA_MASKCOUNT = 1 << LUA_HOOKCOUNT;
    /// <summary>
    /// LUA_REFNIL is what luaL_ref answers for a nil value, while LUA_NOREF differs from every
    /// reference it hands out and so can mark "no reference held". luaL_unref ignores both, as they
    /// are negative.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Upvalues of the running C function lie just below the registry index and count from 1:
    /// UpvalueIndex(1) is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    // state
    [DllImport(Lib)] public static extern IntPtr lua_newstate(delegate* unmanaged<IntPtr, IntPtr, nuint, nuint, IntPtr> f, IntPtr ud);

    public static void luaL_openlibs(IntPtr L)
    {
        Settle(L);
        Raw.luaL_openlibs(L);
    }

    public static void lua_close(IntPtr L)
    {
        Settle(L);
        Raw.lua_close(L);
    }

    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_atpanic(IntPtr L, delegate* unmanaged<IntPtr, int> panicf);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_setwarnf(IntPtr L, delegate* unmanaged<IntPtr, byte*, int, void> f, IntPtr ud);

    public static IntPtr lua_newthread(IntPtr L)
    {
        Settle(L);
        return Raw.lua_newthread(L);
    }

    public static int lua_closethread(IntPtr L, IntPtr from)
    {
        Settle(L);
        return Raw.lua_closethread(L, from);
    }

    /// lua_resume itself, for a script's own resumes (the host's go through <see cref="lua_resume"/>).
    public static int lua_resume_native(IntPtr L, IntPtr from, int narg, out int nres)
    {
        Settle(L);
        return Raw.lua_resume_native(L, from, narg, out nres);
    }

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_status(IntPtr L);

    public static void lua_xmove(IntPtr from, IntPtr to, int n)
    {
        Settle(from);
        Raw.lua_xmove(from, to, n);
    }

    /// The collector's state queries (stop, restart, is-running), which never collect.
    [DllImport(Lib, EntryPoint = "lua_gc"), SuppressGCTransition] public static extern int lua_gc_state(IntPtr L, int what, int arg);

    // stack
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    /// Only ever used where no to-be-closed variable is pending, so it runs no Lua code.
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);

    public static int lua_checkstack(IntPtr L, int n)
    {
        Settle(L);
        return Raw.lua_checkstack(L, n);
    }

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);

    // access
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isnumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tocfunction(IntPtr L, int idx);
    /// Converts numbers in place, which may allocate: no GC-transition shortcut.
    public static byte* lua_tolstring(IntPtr L, int idx, out nuint len)
    {
        Settle(L);
        return Raw.lua_tolstring(L, idx, out len);
    }

    /// lua_tolstring of a value known to be a string, which only answers where its bytes lie.
    [DllImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition] public static extern byte* lua_tolstring_of_string(IntPtr L, int idx, out nuint len);

    // push
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);

    public static byte* lua_pushlstring(IntPtr L, byte* s, nuint len)
    {
        Settle(L);
        return Raw.lua_pushlstring(L, s, len);
    }

    public static void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n)
    {
        Settle(L);
        Raw.lua_pushcclosure(L, fn, n);
    }

    public static int lua_pushthread(IntPtr L)
    {
        Settle(L);
        return Raw.lua_pushthread(L);
    }

    // get
    public static int lua_getglobal(IntPtr L, byte* name)
    {
        Settle(L);
        return Raw.lua_getglobal(L, name);
    }

    public static int lua_gettable(IntPtr L, int idx)
    {
        Settle(L);
        return Raw.lua_gettable(L, idx);
    }

    public static int lua_getfield(IntPtr L, int idx, byte* k)
    {
        Settle(L);
        return Raw.lua_getfield(L, idx, k);
    }

    public static int lua_geti(IntPtr L, int idx, long n)
    {
        Settle(L);
        return Raw.lua_geti(L, idx, n);
    }

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);

    public static void lua_createtable(IntPtr L, int narr, int nrec)
    {
        Settle(L);
        Raw.lua_createtable(L, narr, nrec);
    }

    public static IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue)
    {
        Settle(L);
        return Raw.lua_newuserdatauv(L, size, nuvalue);
    }

    public static int lua_getmetatable(IntPtr L, int idx)
    {
        Settle(L);
        return Raw.lua_getmetatable(L, idx);
    }

    // set
    public static void lua_setglobal(IntPtr L, byte* name)
    {
        Settle(L);
        Raw.lua_setglobal(L, name);
    }

    public static void lua_settable(IntPtr L, int idx)
    {
        Settle(L);
        Raw.lua_settable(L, idx);
    }

    public static void lua_setfield(IntPtr L, int idx, byte* k)
    {
        Settle(L);
        Raw.lua_setfield(L, idx, k);
    }

    public static void lua_rawset(IntPtr L, int idx)
    {
        Settle(L);
        Raw.lua_rawset(L, idx);
    }

    public static void lua_rawseti(IntPtr L, int idx, long n)
    {
        Settle(L);
        Raw.lua_rawseti(L, idx, n);
    }

    public static int lua_setmetatable(IntPtr L, int idx)
    {
        Settle(L);
        return Raw.lua_setmetatable(L, idx);
    }

    /// lua_setmetatable with a metatable that has no __gc: then it neither allocates nor frees.
    [DllImport(Lib, EntryPoint = "lua_setmetatable"), SuppressGCTransition] public static extern int lua_setmetatable_plain(IntPtr L, int idx);

    // calls
    public static int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k)
    {
        Settle(L);
        return Raw.lua_pcallk(L, nargs, nresults, errfunc, ctx, k);
    }

    public static int lua_error(IntPtr L)
    {
        Settle(L);
        return Raw.lua_error(L);
    }

    public static int lua_next(IntPtr L, int idx)
    {
        Settle(L);
        return Raw.lua_next(L, idx);
    }

    public static void lua_concat(IntPtr L, int n)
    {
        Settle(L);
        Raw.lua_concat(L, n);
    }

    public static int lua_getstack(IntPtr L, int level, byte* ar)
    {
        Settle(L);
        return Raw.lua_getstack(L, level, ar);
    }

    public static int lua_getinfo(IntPtr L, byte* what, byte* ar)
    {
        Settle(L);
        return Raw.lua_getinfo(L, what, ar);
    }

    [DllImport(Lib), SuppressGCTransition] public static extern void lua_sethook(IntPtr L, IntPtr hook, int mask, int count);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_gethook(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gethookmask(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gethookcount(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_iscfunction(IntPtr L, int idx);

    public static byte* lua_setupvalue(IntPtr L, int funcindex, int n)
    {
        Settle(L);
        return Raw.lua_setupvalue(L, funcindex, n);
    }

    public static byte* lua_getupvalue(IntPtr L, int funcindex, int n)
    {
        Settle(L);
        return Raw.lua_getupvalue(L, funcindex, n);
    }

    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_upvalueid(IntPtr L, int fidx, int n);

    public static void lua_upvaluejoin(IntPtr L, int fidx1, int n1, int fidx2, int n2)
    {
        Settle(L);
        Raw.lua_upvaluejoin(L, fidx1, n1, fidx2, n2);
    }

    public static byte* lua_setlocal(IntPtr L, byte* ar, int n)
    {
        Settle(L);
        return Raw.lua_setlocal(L, ar, n);
    }

    // auxiliary library
    public static int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode)
    {
        Settle(L);
        return Raw.luaL_loadbufferx(L, buff, sz, name, mode);
    }

    public static int luaL_ref(IntPtr L, int t)
    {
        Settle(L);
        return Raw.luaL_ref(L, t);
    }

    public static void luaL_unref(IntPtr L, int t, int r)
    {
        Settle(L);
        Raw.luaL_unref(L, t, r);
    }

    public static void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level)
    {
        Settle(L);
        Raw.luaL_traceback(L, L1, msg, level);
    }

    public static void luaL_where(IntPtr L, int level)
    {
        Settle(L);
        Raw.luaL_where(L, level);
    }

    /// <summary>
    /// A negative top keeps everything up to that index: popping 1 sets the top to -2, the value
    /// below the current one.
    /// </summary>
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// A protected call from host code: script code runs inside it (the allocator may refuse it
    /// memory, and the outermost one starts the watchdog's clock).
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc)
    {
        var cell = Interop.StateCell.Enter(L, out var saved);
        var status = lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);
        Interop.StateCell.Leave(cell, saved);
        return status;
    }

    /// Resumes a coroutine from host code, protected like <see cref="lua_pcall"/>.
    public static int lua_resume(IntPtr L, IntPtr from, int narg, out int nres)
    {
        var cell = Interop.StateCell.Enter(L, out var saved);
        var status = lua_resume_native(L, from, narg, out nres);
        Interop.StateCell.Leave(cell, saved);
        return status;
    }

    /// <summary>
    /// Rotating by -1 carries the value at idx to the top, where it can be popped: removing index 1
    /// from a, b, c gives b, c, a and then b, c.
    /// </summary>
    public static void lua_remove(IntPtr L, int idx)
    {
        lua_rotate(L, idx, -1);
        lua_pop(L, 1);
    }

    /// <summary>
    /// Moves the top value down to idx and shifts the others up: inserting at 1 turns a, b, c into
    /// c, a, b.
    /// </summary>
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    /// <summary>
    /// Overwrites idx with the top value, then drops the top. A relative idx is counted while that
    /// value is still on the stack.
    /// </summary>
    public static void lua_replace(IntPtr L, int idx)
    {
        lua_copy(L, -1, idx);
        lua_pop(L, 1);
    }

    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    /// <summary>
    /// Gives 0 for a value that does not convert, so check the type first where that matters.
    /// Numeric strings convert too.
    /// </summary>
    public static double ToNumber(IntPtr L, int idx) => lua_tonumberx(L, idx, null);

    public static long ToInteger(IntPtr L, int idx) => lua_tointegerx(L, idx, null);

    /// Pushes a .NET string as UTF-8 bytes.
    public static void PushString(IntPtr L, string s)
    {
        // One UTF-16 unit takes at most 3 bytes in UTF-8 (a surrogate pair takes 4 for its two
        // units), so this bound needs no counting pass.
        var max = s.Length * 3;
        if (max == 0)
        {
            byte empty = 0;
            lua_pushlstring(L, &empty, 0);
            return;
        }
        // The bound decides, not the encoded size: 170 characters (510) use the stack, 171 (513)
        // the pool.
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            fixed (char* c = s)
            {
                var n = Encoding.UTF8.GetBytes(c, s.Length, buf, max);
                lua_pushlstring(L, buf, (nuint)n);
            }
            return;
        }
        // Longer texts are encoded into a pooled buffer: Lua copies the bytes into its own string.
        var pooled = System.Buffers.ArrayPool<byte>.Shared.Rent(max);
        try
        {
            // A rented array may be longer than asked for, so only the n bytes written are passed
            // on.
            var n = Encoding.UTF8.GetBytes(s, pooled);
            PushBytes(L, pooled.AsSpan(0, n));
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(pooled);
        }
    }

    /// <summary>
    /// The length goes along explicitly, so zero bytes inside the data are kept.
    /// </summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// Reads a string or number at idx as a .NET string (numbers are converted in place like
    /// lua_tolstring does), or null for other types.
    public static string? StringAt(IntPtr L, int idx)
    {
        var p = lua_tolstring(L, idx, out var len);
        // The pointer belongs to the Lua string and holds only while that value is referenced, so
        // the text is copied out at once. A length beyond int throws an OverflowException.
        return p == null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>
    /// Like StringAt, with numbers converted in place too, but the bytes are kept exactly, where
    /// decoding would replace invalid UTF-8.
    /// </summary>
    public static byte[]? BytesAt(IntPtr L, int idx)
    {
        var p = lua_tolstring(L, idx, out var len);
        return p == null ? null : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// The standard library's tostring (the C function itself, which scripts cannot replace),
    /// set when the first interpreter starts.
    internal static delegate* unmanaged<IntPtr, int> LibraryToString;

    /// The standard library's next, likewise.
    internal static delegate* unmanaged<IntPtr, int> LibraryNext;

    /// What any value looks like through tostring; the value stays put. Strings and numbers are
    /// taken as they are, like lua_tostring, and a value without a metatable can run no script
    /// code; any other goes through the library's tostring under a protected call, so a
    /// __tostring or __name that raises, loops or yields cannot unwind into the caller.
    public static string ToDisplayString(IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TSTRING) return StringAt(L, idx)!;
        idx = lua_absindex(L, idx);
        lua_checkstack(L, 3);
        if (t == LUA_TNUMBER)
        {
            lua_pushvalue(L, idx);
            var number = StringAt(L, -1)!;
            lua_pop(L, 1);
            return number;
        }
        var hasMetatable = lua_getmetatable(L, idx) != 0;
        if (hasMetatable) lua_pop(L, 1);
        if (!hasMetatable || LibraryToString == null) return PlainDisplay(L, idx, t);
        lua_pushcclosure(L, LibraryToString, 0);
        lua_pushvalue(L, idx);
        var ok = lua_pcall(L, 1, 1, 0) == LUA_OK;
        var text = lua_type(L, -1) == LUA_TSTRING ? StringAt(L, -1) : null;
        lua_pop(L, 1);
        if (ok && text is not null) return text;
        return $"{Binding.Conv.TypeName(t)}: 0x{lua_topointer(L, idx):x} ({(ok ? "'__tostring' must return a string" : "error in __tostring: " + text)})";
    }

    /// tostring of a value that has no metatable: nothing of the script's can run.
    private static string PlainDisplay(IntPtr L, int idx, int t) => t switch
    {
        LUA_TNONE or LUA_TNIL => "nil",
        LUA_TBOOLEAN => lua_toboolean(L, idx) != 0 ? "true" : "false",
        _ => $"{Binding.Conv.TypeName(t)}: 0x{lua_topointer(L, idx):x}",
    };

    /// <summary>
    /// Pushes the field and returns its type, so callers can test for LUA_TSTRING directly; __index
    /// may run.
    /// </summary>
    public static int GetField(IntPtr L, int idx, string key)
    {
        // The extra byte holds the terminating zero C expects. For "path" the buffer has (4 + 1) *
        // 3 + 1 = 16 bytes, and the zero goes to position 4, right after the encoded key.
        Span<byte> buf = stackalloc byte[Encoding.UTF8.GetMaxByteCount(key.Length) + 1];
        var n = Encoding.UTF8.GetBytes(key, buf);
        buf[n] = 0;
        fixed (byte* k = buf) return lua_getfield(L, idx, k);
    }

    /// <summary>
    /// Assigns the value on top and pops it. A relative idx counts that value, so a table just
    /// beneath it is -2.
    /// </summary>
    public static void SetField(IntPtr L, int idx, string key)
    {
        Span<byte> buf = stackalloc byte[Encoding.UTF8.GetMaxByteCount(key.Length) + 1];
        var n = Encoding.UTF8.GetBytes(key, buf);
        buf[n] = 0;
        fixed (byte* k = buf) lua_setfield(L, idx, k);
    }

    /// <summary>
    /// Pushes the global and returns its type; an undefined one normally gives LUA_TNIL, with a nil
    /// still to be popped.
    /// </summary>
    public static int GetGlobalValue(IntPtr L, string name)
    {
        Span<byte> buf = stackalloc byte[Encoding.UTF8.GetMaxByteCount(name.Length) + 1];
        var n = Encoding.UTF8.GetBytes(name, buf);
        buf[n] = 0;
        fixed (byte* k = buf) return lua_getglobal(L, k);
    }

    /// <summary>
    /// Pops the value on top and assigns it to the global.
    /// </summary>
    public static void SetGlobalValue(IntPtr L, string name)
    {
        Span<byte> buf = stackalloc byte[Encoding.UTF8.GetMaxByteCount(name.Length) + 1];
        var n = Encoding.UTF8.GetBytes(name, buf);
        buf[n] = 0;
        fixed (byte* k = buf) lua_setglobal(L, k);
    }

    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        Span<byte> name = stackalloc byte[Encoding.UTF8.GetMaxByteCount(chunkName.Length) + 1];
        var n = Encoding.UTF8.GetBytes(chunkName, name);
        name[n] = 0;
        // Text only: a precompiled chunk is not checked by the interpreter and a crafted one
        // can corrupt the process.
        ReadOnlySpan<byte> textMode = "t\0"u8;
        fixed (byte* nm = name)
        fixed (byte* mode = textMode)
            return LoadBufferX(L, code, nm, mode);
    }

    /// luaL_loadbufferx, which is protected: the parser's memory counts against the ceiling.
    public static int LoadBufferX(IntPtr L, ReadOnlySpan<byte> code, byte* name, byte* mode)
    {
        var cell = Interop.StateCell.Enter(L, out var saved);
        int status;
        fixed (byte* c = code) status = luaL_loadbufferx(L, c, (nuint)code.Length, name, mode);
        Interop.StateCell.Leave(cell, saved);
        return status;
    }

    /// <summary>
    /// Pushes onto L the call stack of L1, which may be another coroutine. Level 0 starts at the
    /// running function, level 1 at its caller; a null msg leaves out the leading message.
    /// </summary>
    public static void Traceback(IntPtr L, IntPtr L1, string? msg, int level)
    {
        if (msg is null)
        {
            luaL_traceback(L, L1, null, level);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(msg + "\0");
        fixed (byte* m = bytes) luaL_traceback(L, L1, m, level);
    }

    // lua_Debug: event, then name, namewhat, what, source, srclen (pointer-sized), then
    // currentline, linedefined, lastlinedefined, four bytes, two shorts and short_src.
    private static int CurrentLineOffset => 6 * IntPtr.Size;
    private static int ShortSourceOffset => 6 * IntPtr.Size + 20;

    /// "what" of a lua_Debug filled with "S": "Lua", "C", "main".
    public static string? What(byte* ar) => Marshal.PtrToStringUTF8((IntPtr)(*(byte**)(ar + 3 * IntPtr.Size)));

    public static int CurrentLine(byte* ar) => *(int*)(ar + CurrentLineOffset);

    /// "chunk:line in function 'name'" of a lua_Debug filled with "Sln".
    public static string Place(byte* ar)
    {
        var source = Marshal.PtrToStringUTF8((IntPtr)(ar + ShortSourceOffset)) ?? "?";
        var line = CurrentLine(ar);
        var name = *(byte**)(ar + IntPtr.Size);
        var place = line > 0 ? source + ":" + line.ToString(System.Globalization.CultureInfo.InvariantCulture) : source;
        return name == null ? place : $"{place} in function '{Marshal.PtrToStringUTF8((IntPtr)name)}'";
    }

    /// The name under which the running C function was called (lua_getinfo "n"), or null.
    public static string? CurrentFunctionName(IntPtr L)
    {
        // lua_Debug is smaller than this on every platform; name is its second field.
        byte* ar = stackalloc byte[512];
        // Level 0 is the function now running; 0 comes back when nothing is being called.
        if (lua_getstack(L, 0, ar) == 0) return null;
        byte* what = stackalloc byte[] { (byte)'n', 0 };
        lua_getinfo(L, what, ar);
        // lua_Debug begins with an int that is padded to pointer size, so name lies at offset 8
        // and namewhat at 16 in a 64-bit process, and at 4 and 8 in a 32-bit one.
        var name = *(byte**)(ar + IntPtr.Size);
        var namewhat = *(byte**)(ar + 2 * IntPtr.Size);
        if (name == null) return null;
        var s = Marshal.PtrToStringUTF8((IntPtr)name);
        var nw = namewhat == null ? "" : Marshal.PtrToStringUTF8((IntPtr)namewhat);
        // The prefix tells call styles apart: obj:move() gives "method:move", obj.move() just
        // "move".
        return nw == "method" ? "method:" + s : s;
    }

    /// Settles, before a call that may run a collection step (any that may allocate or run Lua
    /// code), whether the innermost host frame runs under a finaliser (see
    /// <see cref="Interop.StateCell.Settle"/>).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Settle(IntPtr L)
    {
        var cell = Interop.StateCell.Of(L);
        if (cell != null && cell->HostUnderFinalizer == Interop.StateCell.Unsettled) Interop.StateCell.Settle(cell, L);
    }

    /// The calls that may allocate or run Lua code, as the library exports them.
    private static class Raw
    {
        [DllImport(Lib)] public static extern void luaL_openlibs(IntPtr L);
        [DllImport(Lib)] public static extern void lua_close(IntPtr L);
        [DllImport(Lib)] public static extern IntPtr lua_newthread(IntPtr L);
        [DllImport(Lib)] public static extern int lua_closethread(IntPtr L, IntPtr from);
        [DllImport(Lib, EntryPoint = "lua_resume")] public static extern int lua_resume_native(IntPtr L, IntPtr from, int narg, out int nres);
        [DllImport(Lib)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);
        [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);
        [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, out nuint len);
        [DllImport(Lib)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
        [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int n);
        [DllImport(Lib)] public static extern int lua_pushthread(IntPtr L);
        [DllImport(Lib)] public static extern int lua_getglobal(IntPtr L, byte* name);
        [DllImport(Lib)] public static extern int lua_gettable(IntPtr L, int idx);
        [DllImport(Lib)] public static extern int lua_getfield(IntPtr L, int idx, byte* k);
        [DllImport(Lib)] public static extern int lua_geti(IntPtr L, int idx, long n);
        [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
        [DllImport(Lib)] public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
        [DllImport(Lib)] public static extern int lua_getmetatable(IntPtr L, int idx);
        [DllImport(Lib)] public static extern void lua_setglobal(IntPtr L, byte* name);
        [DllImport(Lib)] public static extern void lua_settable(IntPtr L, int idx);
        [DllImport(Lib)] public static extern void lua_setfield(IntPtr L, int idx, byte* k);
        [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
        [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
        [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
        [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
        [DllImport(Lib)] public static extern int lua_error(IntPtr L);
        [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);
        [DllImport(Lib)] public static extern void lua_concat(IntPtr L, int n);
        [DllImport(Lib)] public static extern int lua_getstack(IntPtr L, int level, byte* ar);
        [DllImport(Lib)] public static extern int lua_getinfo(IntPtr L, byte* what, byte* ar);
        [DllImport(Lib)] public static extern byte* lua_setupvalue(IntPtr L, int funcindex, int n);
        [DllImport(Lib)] public static extern byte* lua_getupvalue(IntPtr L, int funcindex, int n);
        [DllImport(Lib)] public static extern void lua_upvaluejoin(IntPtr L, int fidx1, int n1, int fidx2, int n2);
        [DllImport(Lib)] public static extern byte* lua_setlocal(IntPtr L, byte* ar, int n);
        [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
        [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
        [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
        [DllImport(Lib)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
        [DllImport(Lib)] public static extern void luaL_where(IntPtr L, int level);
    }
}
