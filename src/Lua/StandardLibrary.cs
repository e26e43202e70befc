using System.Runtime.InteropServices;
using System.Text;
using GameHost.Foundation.Logging;
using GameHost.Foundation.Storage;
using GameHost.Lua.Interop;
using GameHost.Lua.Json;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua;

/// The scripts' standard library, bounded as a phone's app sandbox bounds an app: no process is
/// started (`os.execute` and `io.popen` are gone); `os.exit` asks the host to quit; every path
/// the `io` library, `os.remove`, `os.rename`, `os.tmpname`, `loadfile`, `dofile` and `require`'s
/// file searcher use goes through the interpreter's <see cref="FileSandbox"/>, and what is opened
/// is what was checked (<see cref="PinnedPath"/>). Every loader (`load`, `loadfile` and `dofile`
/// from a file or the standard input, `require`) takes text chunks only. The math library gains
/// the 5.3 compatibility functions.
///
/// The original C functions are kept only as pointers on the host side, never as Lua values, so a
/// script cannot reach them through the debug library; they run with the thread's hook removed
/// and the collector paused, so no hook and no finaliser (script code either) runs between a
/// path's check and its use, nor sees the original on the stack.
internal static unsafe class StandardLibrary
{
    private const int EACCES = 13;

    public static void Install(LuaEnv env, IntPtr L)
    {
        var top = lua_gettop(L);
        var sandbox = env.Sandbox;
        Replace(env, L, "io", "open", original => new PathCall(sandbox, original, "open", PathCall.Kind.Open));
        Replace(env, L, "io", "lines", original => new PathCall(sandbox, original, "lines", PathCall.Kind.Lines));
        Replace(env, L, "io", "input", original => new PathCall(sandbox, original, "input", PathCall.Kind.Input));
        Replace(env, L, "io", "output", original => new PathCall(sandbox, original, "output", PathCall.Kind.Output));
        Replace(env, L, "os", "remove", original => new PathCall(sandbox, original, "remove", PathCall.Kind.Remove));
        Replace(env, L, "os", "rename", original => new PathCall(sandbox, original, "rename", PathCall.Kind.Rename));
        Replace(env, L, "_G", "loadfile", original => new LoadFile(sandbox, original));
        Set(env, L, "_G", "load", new Load());
        Remove(L, "io", "popen");
        Remove(L, "os", "execute");
        Set(env, L, "os", "exit", new Exit(env.Options.Quit));
        Set(env, L, "os", "tmpname", new TempName(sandbox));
        Set(env, L, "package", "searchpath", new SearchPath(sandbox));
        foreach (var (name, fn) in MathCompat.Functions) Set(env, L, "math", name, new MathCompat(fn));

        // The file searcher of require, in its usual place after the preloaded modules.
        GetGlobalValue(L, "package");
        GetField(L, -1, "searchers");
        env.PushCallable(L, new FileSearcher(sandbox));
        lua_rawseti(L, -2, 2);
        lua_pop(L, 2);
        SetPackagePath(L);

        // dofile is loadfile and a call; it holds nothing but the bounded loadfile.
        const string dofile = """
            local loadfile, error = loadfile, error
            function dofile(...)
              local f, e = loadfile((...))
              if not f then error(e, 0) end
              return f()
            end
            """;
        if (LoadBuffer(L, Encoding.UTF8.GetBytes(dofile), "=init") != LUA_OK || lua_pcall(L, 0, 0, 0) != LUA_OK)
            throw LuaEnv.PopError(L);

        // The message handler of an error the watchdog raised runs where no hook runs: once the
        // call is stopped, a script's handler is passed by (the error goes on as it was), so none
        // can keep the call going. (A handler of the library, debug.traceback most often, is
        // given as it is.)
        const string xpcall = """
            local rawxpcall, stopped, native, select, type, format, error = xpcall, ...
            function xpcall(f, ...)
              local handler = ...
              if type(handler) ~= "function" then
                error(format("bad argument #2 to 'xpcall' (function expected, got %s)",
                  select("#", ...) == 0 and "no value" or type(handler)), 2)
              end
              if native(handler) then return rawxpcall(f, ...) end
              return rawxpcall(f, function(m)
                if stopped() then return m end
                return handler(m)
              end, select(2, ...))
            end
            """;
        if (LoadBuffer(L, Encoding.UTF8.GetBytes(xpcall), "=init") != LUA_OK) throw LuaEnv.PopError(L);
        env.PushCallable(L, new CallStopped());
        env.PushCallable(L, new IsCFunction());
        GetGlobalValue(L, "select");
        GetGlobalValue(L, "type");
        GetGlobalValue(L, "string");
        GetField(L, -1, "format");
        lua_remove(L, -2);
        GetGlobalValue(L, "error");
        if (lua_pcall(L, 6, 0, 0) != LUA_OK) throw LuaEnv.PopError(L);
        lua_settop(L, top);
    }

    // Relative entries only: they lie in the data folder, as everything the scripts read does.
    private static void SetPackagePath(IntPtr L)
    {
        GetGlobalValue(L, "package");
        PushString(L, "./?.lua;./?/init.lua");
        SetField(L, -2, "path");
        lua_pop(L, 1);
    }

    private static void Replace(LuaEnv env, IntPtr L, string table, string name, Func<IntPtr, HostFunction> wrap)
    {
        PushLibrary(L, table);
        GetField(L, -1, name);
        var original = lua_tocfunction(L, -1);
        lua_pop(L, 1);
        if (original == IntPtr.Zero) throw new InvalidOperationException($"the standard library has no C function {table}.{name}");
        env.PushCallable(L, wrap(original));
        SetField(L, -2, name);
        lua_pop(L, 1);
    }

    private static void Set(LuaEnv env, IntPtr L, string table, string name, HostFunction callable)
    {
        PushLibrary(L, table);
        env.PushCallable(L, callable);
        SetField(L, -2, name);
        lua_pop(L, 1);
    }

    private static void Remove(IntPtr L, string table, string name)
    {
        PushLibrary(L, table);
        lua_pushnil(L);
        SetField(L, -2, name);
        lua_pop(L, 1);
    }

    /// Pushes the package module as the loaded modules hold it (whatever the global `package`
    /// now is); false, with a value of another kind pushed, when there is none.
    internal static bool PushPackage(IntPtr L)
    {
        PushString(L, "_LOADED");
        lua_rawget(L, LUA_REGISTRYINDEX);
        if (lua_type(L, -1) != LUA_TTABLE) return false;
        PushString(L, "package");
        lua_rawget(L, -2);
        lua_remove(L, -2);
        return lua_type(L, -1) == LUA_TTABLE;
    }

    /// Pushes the field of the table on the top, read raw.
    internal static int RawField(IntPtr L, string key)
    {
        PushString(L, key);
        return lua_rawget(L, -2);
    }

    private static void PushLibrary(IntPtr L, string table)
    {
        if (table == "_G") LuaEnv.PushGlobals(L);
        else GetGlobalValue(L, table);
    }

    /// The path argument at <paramref name="idx"/> (a string or a number), or a bad-argument error.
    internal static string CheckPath(IntPtr L, int idx)
    {
        if (lua_type(L, idx) is not (LUA_TSTRING or LUA_TNUMBER))
            throw LuaJson.ArgError(L, idx, $"string expected, got {Binding.Conv.TypeName(L, idx)}");
        return StringAt(L, idx)!;
    }

    internal static double CheckNumber(IntPtr L, int idx)
    {
        int ok;
        var d = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw LuaJson.ArgError(L, idx, $"number expected, got {Binding.Conv.TypeName(L, idx)}");
        return d;
    }

    internal static long CheckInteger(IntPtr L, int idx)
    {
        int ok;
        var i = lua_tointegerx(L, idx, &ok);
        if (ok != 0) return i;
        CheckNumber(L, idx);
        throw LuaJson.ArgError(L, idx, "number has no integer representation");
    }

    /// Calls a C function of the standard library with the arguments on the stack (1..nargs),
    /// under a protected call, with the thread's hook removed and the collector paused; answers
    /// the status, with the results (or the error) on the stack.
    private static int CallOriginal(IntPtr L, IntPtr function, int nargs)
    {
        var hook = lua_gethook(L);
        var mask = lua_gethookmask(L);
        var count = lua_gethookcount(L);
        var collecting = PauseCollector(L);
        lua_sethook(L, IntPtr.Zero, 0, 0);
        try
        {
            lua_pushcclosure(L, (delegate* unmanaged<IntPtr, int>)function, 0);
            lua_insert(L, 1);
            return lua_pcall(L, nargs, LUA_MULTRET, 0);
        }
        finally
        {
            lua_sethook(L, hook, mask, count);
            ResumeCollector(L, collecting);
        }
    }

    /// Stops the collector, whose finalisers are script code; answers whether it was running.
    private static bool PauseCollector(IntPtr L)
    {
        if (lua_gc_state(L, LUA_GCISRUNNING, 0) != 1) return false;
        lua_gc_state(L, LUA_GCSTOP, 0);
        return true;
    }

    private static void ResumeCollector(IntPtr L, bool wasRunning)
    {
        if (wasRunning) lua_gc_state(L, LUA_GCRESTART, 0);
    }

    /// Messages of the library name the resolved path; the script reads the one it gave.
    private static string Unresolve(string message, string resolved, string given) =>
        resolved.Length == 0 ? message : message.Replace(resolved, given, StringComparison.Ordinal);

    /// Reads a file the sandbox allows and loads it as a text chunk named "@path".
    private static bool LoadConfined(IntPtr L, FileSandbox sandbox, string path, string mode, out string error)
    {
        if (!sandbox.TryResolve(path, FileSandboxAccess.Read, out var real, out var refused))
        {
            error = $"cannot open {path}: {refused}";
            return false;
        }
        byte[] bytes;
        PinnedPath? pinned = null;
        try
        {
            if (PinnedPath.Supported)
            {
                pinned = PinnedPath.OpenFile(sandbox, real, "r", FileSandboxAccess.Read, out var errno);
                if (pinned is null)
                {
                    error = errno == PinnedPath.Outside
                        ? $"cannot open {path}: {FileSandbox.OutsideMessage(path, FileSandboxAccess.Read)}"
                        : $"cannot read {path}: {PinnedPath.Describe(errno)}";
                    return false;
                }
            }
            bytes = File.ReadAllBytes(pinned?.Path ?? real);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"cannot read {path}: {e.Message}";
            return false;
        }
        finally
        {
            pinned?.Dispose();
        }
        var code = bytes.AsSpan();
        if (code.StartsWith("\xEF\xBB\xBF"u8)) code = code[3..];
        if (code.Length > 0 && code[0] == (byte)'#')
        {
            var eol = code.IndexOf((byte)'\n');
            code = eol < 0 ? [] : code[eol..];
        }
        if (LoadText(L, code, "@" + path, mode) != LUA_OK)
        {
            error = ToDisplayString(L, -1);
            lua_pop(L, 1);
            return false;
        }
        error = "";
        return true;
    }

    private static int LoadText(IntPtr L, ReadOnlySpan<byte> code, string chunkName, string mode)
    {
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        var modeBytes = Encoding.ASCII.GetBytes(mode + "\0");
        fixed (byte* n = name)
        fixed (byte* m = modeBytes)
            return LoadBufferX(L, code, n, m);
    }

    /// A file function of the io and os libraries in front of its original: the path arguments
    /// are resolved in the sandbox, pinned (<see cref="PinnedPath"/>) and handed on as what was
    /// opened; nothing of the script's runs in between.
    private sealed class PathCall(FileSandbox sandbox, IntPtr original, string name, PathCall.Kind kind) : HostFunction
    {
        public enum Kind { Open, Lines, Input, Output, Remove, Rename }

        public override int Call(IntPtr L)
        {
            // the collector's finalisers are script code: none runs from the check to the use
            var collecting = PauseCollector(L);
            var pins = new List<PinnedPath>(2);
            try
            {
                return Run(L, pins);
            }
            finally
            {
                foreach (var pin in pins) pin.Dispose();
                ResumeCollector(L, collecting);
            }
        }

        private int Run(IntPtr L, List<PinnedPath> pins)
        {
            var nargs = lua_gettop(L);
            var given = new List<Passed>(2);
            if (kind == Kind.Rename)
            {
                if (!Resolve(L, 1, FileSandboxAccess.Entry, null, given, pins) || !Resolve(L, 2, FileSandboxAccess.Entry, null, given, pins))
                    return Refused(L, given[^1]);
            }
            else if (kind is Kind.Open or Kind.Remove || lua_type(L, 1) > LUA_TNIL)
            {
                var isFile = lua_type(L, 1) is LUA_TSTRING or LUA_TNUMBER;
                if (kind is Kind.Input or Kind.Output && !isFile) return Forward(L, nargs, given);
                var mode = kind switch
                {
                    Kind.Open => OpenMode(L),
                    Kind.Output => "w",
                    Kind.Remove => null,
                    _ => "r",
                };
                var access = mode is null ? FileSandboxAccess.Entry
                    : mode.IndexOfAny(['w', 'a', '+']) >= 0 ? FileSandboxAccess.Write : FileSandboxAccess.Read;
                if (!Resolve(L, 1, access, mode, given, pins)) return Refused(L, given[^1]);
            }
            return Forward(L, nargs, given);
        }

        /// A path as the script gave it and as it was handed on; or, refused, the reason (and
        /// the system's error number, 0 for the sandbox's refusal).
        private readonly record struct Passed(string Given, string Real, string? Reason = null, int Errno = 0);

        private static string OpenMode(IntPtr L)
        {
            var mode = lua_type(L, 2) <= LUA_TNIL ? "r"
                : lua_type(L, 2) is LUA_TSTRING or LUA_TNUMBER ? StringAt(L, 2)!
                : throw LuaJson.ArgError(L, 2, $"string expected, got {Binding.Conv.TypeName(L, 2)}");
            if (!IsMode(mode)) throw LuaJson.ArgError(L, 2, "invalid mode");
            return mode;
        }

        private static bool IsMode(string mode)
        {
            if (mode.Length == 0 || mode[0] is not ('r' or 'w' or 'a')) return false;
            var rest = mode.AsSpan(1);
            if (rest.StartsWith("+")) rest = rest[1..];
            return !rest.ContainsAnyExcept('b');
        }

        private bool Resolve(IntPtr L, int idx, FileSandboxAccess access, string? mode, List<Passed> given, List<PinnedPath> pins)
        {
            var path = CheckPath(L, idx);
            if (!sandbox.TryResolve(path, access, out var real, out var error))
            {
                given.Add(new(path, "", error));
                return false;
            }
            if (PinnedPath.Supported)
            {
                var pinned = mode is null ? PinnedPath.OpenEntry(sandbox, real, out var errno) : PinnedPath.OpenFile(sandbox, real, mode, access, out errno);
                if (pinned is null)
                {
                    given.Add(errno == PinnedPath.Outside
                        ? new(path, "", FileSandbox.OutsideMessage(path, access))
                        : new(path, "", PinnedPath.Describe(errno), errno));
                    return false;
                }
                pins.Add(pinned);
                real = pinned.Path;
            }
            given.Add(new(path, real));
            PushString(L, real);
            lua_replace(L, idx);
            return true;
        }

        /// A refused path: a nil, message, code result where the library answers failures so, an
        /// error where it raises them.
        private int Refused(IntPtr L, Passed refused)
        {
            if (kind is Kind.Open or Kind.Remove or Kind.Rename)
            {
                lua_settop(L, 0);
                lua_pushnil(L);
                PushString(L, refused.Errno == 0 ? refused.Reason! : $"{refused.Given}: {refused.Reason}");
                lua_pushinteger(L, refused.Errno == 0 ? EACCES : refused.Errno);
                return 3;
            }
            throw new LuaRaise($"cannot open file '{refused.Given}' ({refused.Reason})");
        }

        private int Forward(IntPtr L, int nargs, List<Passed> given)
        {
            if (CallOriginal(L, original, nargs) != LUA_OK)
            {
                var message = ToDisplayString(L, -1);
                foreach (var p in given) message = Unresolve(message, p.Real, p.Given);
                throw new LuaRaise(message.Replace("'?'", $"'{name}'", StringComparison.Ordinal));
            }
            var n = lua_gettop(L);
            if (n >= 2 && lua_type(L, 1) == LUA_TNIL && lua_type(L, 2) == LUA_TSTRING)
            {
                var message = StringAt(L, 2)!;
                foreach (var p in given) message = Unresolve(message, p.Real, p.Given);
                PushString(L, message);
                lua_replace(L, 2);
            }
            return n;
        }
    }

    /// loadfile(filename, mode, env) over the sandbox; without a file name the library's own
    /// (standard input). Text chunks only, whatever the mode asks.
    private sealed class LoadFile(FileSandbox sandbox, IntPtr original) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            var nargs = lua_gettop(L);
            if (lua_type(L, 1) <= LUA_TNIL)
            {
                if (lua_type(L, 2) > LUA_TNIL) CheckPath(L, 2);
                if (nargs < 2)
                {
                    lua_settop(L, 2);
                    nargs = 2;
                }
                PushString(L, "t");
                lua_replace(L, 2);
                if (CallOriginal(L, original, nargs) != LUA_OK) throw new LuaRaise(ToDisplayString(L, -1), false);
                return lua_gettop(L);
            }
            var path = CheckPath(L, 1);
            var mode = lua_type(L, 2) <= LUA_TNIL ? "bt" : CheckPath(L, 2);
            if (!LoadConfined(L, sandbox, path, mode.Replace("b", "", StringComparison.Ordinal), out var error))
            {
                lua_pushnil(L);
                PushString(L, error);
                return 2;
            }
            if (nargs >= 3)
            {
                lua_pushvalue(L, 3);
                if (lua_setupvalue(L, -2, 1) == null) lua_pop(L, 1);
            }
            return 1;
        }
    }

    /// load(chunk [, chunkname [, mode [, env]]]) with text chunks only: a string is parsed as it
    /// is, a function's pieces are gathered first (each call of it protected).
    private sealed class Load : HostFunction
    {
        private static readonly byte[] TextMode = "t\0"u8.ToArray();

        public override int Call(IntPtr L)
        {
            var env = lua_type(L, 4) != LUA_TNONE ? 4 : 0;
            if (lua_type(L, 3) > LUA_TNIL) CheckPath(L, 3);
            int status;
            if (lua_type(L, 1) is LUA_TSTRING or LUA_TNUMBER)
            {
                var chunk = lua_tolstring(L, 1, out var length);
                var name = lua_type(L, 2) > LUA_TNIL ? NameBytes(CheckPath(L, 2)) : NulTerminated(new ReadOnlySpan<byte>(chunk, checked((int)length)));
                fixed (byte* n = name)
                fixed (byte* m = TextMode)
                    status = LoadBufferX(L, new ReadOnlySpan<byte>(chunk, checked((int)length)), n, m);
            }
            else
            {
                var name = NameBytes(lua_type(L, 2) > LUA_TNIL ? CheckPath(L, 2) : "=(load)");
                if (lua_type(L, 1) != LUA_TFUNCTION)
                    throw LuaJson.ArgError(L, 1, $"function expected, got {Binding.Conv.TypeName(L, 1)}");
                if (!Gather(L, out var code)) return Failed(L);
                fixed (byte* n = name)
                fixed (byte* m = TextMode)
                    status = LoadBufferX(L, code, n, m);
            }
            if (status != LUA_OK) return Failed(L);
            if (env != 0)
            {
                lua_pushvalue(L, env);
                if (lua_setupvalue(L, -2, 1) == null) lua_pop(L, 1);
            }
            return 1;
        }

        /// The pieces the reader function at 1 answers, up to nil or an empty string; false with
        /// the error on the top when a call fails or answers another kind of value.
        private static bool Gather(IntPtr L, out byte[] code)
        {
            var pieces = new List<byte>();
            code = [];
            while (true)
            {
                lua_checkstack(L, 2);
                lua_pushvalue(L, 1);
                if (lua_pcall(L, 0, 1, 0) != LUA_OK) return false;
                var t = lua_type(L, -1);
                if (t == LUA_TNIL) break;
                if (t is not (LUA_TSTRING or LUA_TNUMBER))
                {
                    lua_pop(L, 1);
                    luaL_where(L, 1);
                    PushString(L, "reader function must return a string");
                    lua_concat(L, 2);
                    return false;
                }
                var p = lua_tolstring(L, -1, out var length);
                if (length == 0)
                {
                    lua_pop(L, 1);
                    break;
                }
                MemoryCeiling.Check(L, pieces.Count + (long)length);
                pieces.AddRange(new ReadOnlySpan<byte>(p, checked((int)length)));
                lua_pop(L, 1);
            }
            code = pieces.ToArray();
            return true;
        }

        /// nil and the error on the top.
        private static int Failed(IntPtr L)
        {
            lua_pushnil(L);
            lua_insert(L, -2);
            return 2;
        }

        private static byte[] NameBytes(string name) => Encoding.UTF8.GetBytes(name + "\0");

        private static byte[] NulTerminated(ReadOnlySpan<byte> text)
        {
            var end = text.IndexOf((byte)0);
            var name = new byte[(end < 0 ? text.Length : end) + 1];
            text[..(name.Length - 1)].CopyTo(name);
            return name;
        }
    }

    /// package.searchpath(name, path [, sep [, rep]]): the first file of the templates that the
    /// sandbox lets the scripts read and that opens.
    private sealed class SearchPath(FileSandbox sandbox) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            var name = CheckPath(L, 1);
            var path = CheckPath(L, 2);
            var sep = lua_type(L, 3) <= LUA_TNIL ? "." : CheckPath(L, 3);
            var rep = lua_type(L, 4) <= LUA_TNIL ? "/" : CheckPath(L, 4);
            var found = Search(sandbox, name, path, sep, rep, out var tried);
            if (found is not null)
            {
                PushString(L, found);
                return 1;
            }
            lua_pushnil(L);
            PushString(L, tried);
            return 2;
        }

        public static string? Search(FileSandbox sandbox, string name, string path, string sep, string rep, out string tried)
        {
            if (sep.Length > 0) name = name.Replace(sep, rep, StringComparison.Ordinal);
            var missing = new StringBuilder();
            foreach (var template in path.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                var file = template.Replace("?", name, StringComparison.Ordinal);
                if (sandbox.TryResolve(file, FileSandboxAccess.Read, out var real, out _) && Readable(real))
                {
                    tried = "";
                    return file;
                }
                if (missing.Length > 0) missing.Append("\n\t");
                missing.Append("no file '").Append(file).Append('\'');
            }
            tried = missing.ToString();
            return null;
        }

        private static bool Readable(string real)
        {
            try
            {
                using var _ = new FileStream(real, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return false;
            }
        }
    }

    /// require's searcher of Lua files along package.path, inside the sandbox.
    private sealed class FileSearcher(FileSandbox sandbox) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            var name = CheckPath(L, 1);
            // read raw from the package module itself, as the library's own searcher does
            var isString = PushPackage(L) && RawField(L, "path") == LUA_TSTRING;
            if (!isString) throw new LuaRaise("'package.path' must be a string");
            var path = StringAt(L, -1)!;
            lua_settop(L, 1);
            var file = SearchPath.Search(sandbox, name, path, ".", "/", out var tried);
            if (file is null)
            {
                PushString(L, tried);
                return 1;
            }
            if (!LoadConfined(L, sandbox, file, "t", out var error))
                throw new LuaRaise($"error loading module '{name}' from file '{file}':\n\t{error}", false);
            PushString(L, file);
            return 2;
        }
    }

    /// os.exit([code]): the host's quit call with the code (true: 0, false: 1); the script goes on
    /// to the end of its call. The program's host quits after the frame, the preferences saved.
    private sealed class Exit(Action<int>? quit) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            var code = lua_type(L, 1) switch
            {
                LUA_TNONE or LUA_TNIL => 0,
                LUA_TBOOLEAN => lua_toboolean(L, 1) != 0 ? 0 : 1,
                _ => (int)Math.Clamp(CheckInteger(L, 1), int.MinValue, int.MaxValue),
            };
            if (quit is null) EngineLog.Warning($"os.exit({code}): this interpreter has no host to quit; the script goes on");
            else quit(code);
            return 0;
        }
    }

    /// os.tmpname(): the name of a new empty file in the data folder's "tmp" folder.
    private sealed class TempName(FileSandbox sandbox) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            var folder = Path.Combine(sandbox.DataFolder, "tmp");
            try
            {
                Directory.CreateDirectory(folder);
                for (var attempt = 0; attempt < 16; attempt++)
                {
                    var file = Path.Combine(folder, "lua_" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4)));
                    try
                    {
                        new FileStream(file, FileMode.CreateNew, FileAccess.Write).Dispose();
                        PushString(L, file);
                        return 1;
                    }
                    catch (IOException) when (File.Exists(file))
                    {
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            throw new LuaRaise("unable to generate a unique filename");
        }
    }

    /// Whether the watchdog has stopped the running call.
    private sealed class CallStopped : HostFunction
    {
        public override int Call(IntPtr L)
        {
            var cell = StateCell.Of(L);
            lua_pushboolean(L, cell != null && StateCell.IsStopped(cell) ? 1 : 0);
            return 1;
        }
    }

    /// Whether the value is a C function (one of the library's or the host's, no script code).
    private sealed class IsCFunction : HostFunction
    {
        public override int Call(IntPtr L)
        {
            lua_pushboolean(L, lua_iscfunction(L, 1));
            return 1;
        }
    }

    /// The math library's 5.3 compatibility functions.
    private sealed class MathCompat(Func<IntPtr, int> body) : HostFunction
    {
        public static readonly (string Name, Func<IntPtr, int> Body)[] Functions =
        [
            ("pow", L => Push(L, Math.Pow(CheckNumber(L, 1), CheckNumber(L, 2)))),
            ("log10", L => Push(L, Math.Log10(CheckNumber(L, 1)))),
            ("atan2", L => Push(L, Math.Atan2(CheckNumber(L, 1), lua_type(L, 2) <= LUA_TNIL ? 1.0 : CheckNumber(L, 2)))),
            ("cosh", L => Push(L, Math.Cosh(CheckNumber(L, 1)))),
            ("sinh", L => Push(L, Math.Sinh(CheckNumber(L, 1)))),
            ("tanh", L => Push(L, Math.Tanh(CheckNumber(L, 1)))),
            ("ldexp", L => Push(L, Math.ScaleB(CheckNumber(L, 1), (int)Math.Clamp(CheckInteger(L, 2), int.MinValue, int.MaxValue)))),
            ("frexp", Frexp),
        ];

        public override int Call(IntPtr L) => body(L);

        private static int Push(IntPtr L, double value)
        {
            lua_pushnumber(L, value);
            return 1;
        }

        private static int Frexp(IntPtr L)
        {
            var x = CheckNumber(L, 1);
            var exponent = 0;
            var mantissa = x;
            if (x != 0 && double.IsFinite(x))
            {
                exponent = Math.ILogB(x) + 1;
                mantissa = Math.ScaleB(x, -exponent);
            }
            lua_pushnumber(L, mantissa);
            lua_pushinteger(L, exponent);
            return 2;
        }
    }
}
