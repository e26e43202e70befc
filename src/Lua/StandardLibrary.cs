using System.Runtime.InteropServices;
using System.Text;
using GameHost.Engine.Platform;
using GameHost.Engine.Storage;
using GameHost.Foundation.Storage;
using GameHost.Lua.Interop;
using GameHost.Lua.Json;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua;

/// The scripts' standard library, bounded as a phone's app sandbox bounds an app: no process is
/// started (`os.execute` and `io.popen` are gone); `os.exit` asks the engine to quit; every path
/// the `io` library, `os.remove`, `os.rename`, `os.tmpname`, `loadfile`, `dofile` and `require`'s
/// file searcher use goes through <see cref="FileSandbox"/> and the resolved path is the one
/// opened. Files load as text only. The math library gains the 5.3 compatibility functions.
///
/// The original C functions are kept only as pointers on the host side, never as Lua values, so a
/// script cannot reach them through the debug library; they run with the thread's hook removed,
/// so no hook can change the checked path between the check and its use.
internal static unsafe class StandardLibrary
{
    private const int EACCES = 13;

    public static void Install(LuaEnv env, IntPtr L)
    {
        var top = lua_gettop(L);
        Replace(env, L, "io", "open", original => new PathCall(original, "open", PathCall.Kind.Open));
        Replace(env, L, "io", "lines", original => new PathCall(original, "lines", PathCall.Kind.Lines));
        Replace(env, L, "io", "input", original => new PathCall(original, "input", PathCall.Kind.Input));
        Replace(env, L, "io", "output", original => new PathCall(original, "output", PathCall.Kind.Output));
        Replace(env, L, "os", "remove", original => new PathCall(original, "remove", PathCall.Kind.Remove));
        Replace(env, L, "os", "rename", original => new PathCall(original, "rename", PathCall.Kind.Rename));
        Replace(env, L, "_G", "loadfile", original => new LoadFile(original));
        Remove(L, "io", "popen");
        Remove(L, "os", "execute");
        Set(env, L, "os", "exit", new Exit());
        Set(env, L, "os", "tmpname", new TempName());
        Set(env, L, "package", "searchpath", new SearchPath());
        foreach (var (name, fn) in MathCompat.Functions) Set(env, L, "math", name, new MathCompat(fn));

        // The file searcher of require, in its usual place after the preloaded modules.
        GetGlobalValue(L, "package");
        GetField(L, -1, "searchers");
        env.PushCallable(L, new FileSearcher());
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

    private static void Replace(LuaEnv env, IntPtr L, string table, string name, Func<IntPtr, INativeCallable> wrap)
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

    private static void Set(LuaEnv env, IntPtr L, string table, string name, INativeCallable callable)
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

    private static void PushLibrary(IntPtr L, string table)
    {
        if (table == "_G") LuaEnv.PushGlobals(L);
        else GetGlobalValue(L, table);
    }

    /// The path argument at <paramref name="idx"/> (a string or a number), or a bad-argument error.
    private static string CheckPath(IntPtr L, int idx)
    {
        if (lua_type(L, idx) is not (LUA_TSTRING or LUA_TNUMBER))
            throw LuaJson.ArgError(L, idx, $"string expected, got {Binding.Conv.TypeName(L, idx)}");
        return StringAt(L, idx)!;
    }

    private static double CheckNumber(IntPtr L, int idx)
    {
        int ok;
        var d = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw LuaJson.ArgError(L, idx, $"number expected, got {Binding.Conv.TypeName(L, idx)}");
        return d;
    }

    private static long CheckInteger(IntPtr L, int idx)
    {
        int ok;
        var i = lua_tointegerx(L, idx, &ok);
        if (ok != 0) return i;
        CheckNumber(L, idx);
        throw LuaJson.ArgError(L, idx, "number has no integer representation");
    }

    /// Calls a C function of the standard library with the arguments on the stack (1..nargs),
    /// under a protected call and with the thread's hook removed; answers the status, with the
    /// results (or the error) on the stack.
    private static int CallOriginal(IntPtr L, IntPtr function, int nargs)
    {
        var hook = lua_gethook(L);
        var mask = lua_gethookmask(L);
        var count = lua_gethookcount(L);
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
        }
    }

    /// Messages of the library name the resolved path; the script reads the one it gave.
    private static string Unresolve(string message, string resolved, string given) =>
        resolved.Length == 0 ? message : message.Replace(resolved, given, StringComparison.Ordinal);

    /// Reads a file the sandbox allows and loads it as a text chunk named "@path".
    private static bool LoadConfined(IntPtr L, string path, string mode, out string error)
    {
        if (!ScriptSandbox.ForScripts().TryResolve(path, FileSandboxAccess.Read, out var real, out var refused))
        {
            error = $"cannot open {path}: {refused}";
            return false;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(real);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"cannot read {path}: {e.Message}";
            return false;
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
        fixed (byte* c = code)
        fixed (byte* n = name)
        fixed (byte* m = modeBytes)
            return luaL_loadbufferx(L, c, (nuint)code.Length, n, m);
    }

    /// A file function of the io and os libraries in front of its original: the path arguments
    /// are resolved in the sandbox and replaced by their real paths.
    private sealed class PathCall(IntPtr original, string name, PathCall.Kind kind) : INativeCallable
    {
        public enum Kind { Open, Lines, Input, Output, Remove, Rename }

        public int Call(IntPtr L)
        {
            var nargs = lua_gettop(L);
            var given = new List<(string Given, string Real)>(2);
            if (kind == Kind.Rename)
            {
                if (!Resolve(L, 1, FileSandboxAccess.Entry, given) || !Resolve(L, 2, FileSandboxAccess.Entry, given)) return Refused(L, given);
            }
            else if (kind is Kind.Open or Kind.Remove || lua_type(L, 1) > LUA_TNIL)
            {
                var isFile = lua_type(L, 1) is LUA_TSTRING or LUA_TNUMBER;
                if (kind is Kind.Input or Kind.Output && !isFile) return Forward(L, nargs, given);
                var access = kind switch
                {
                    Kind.Remove => FileSandboxAccess.Entry,
                    Kind.Output => FileSandboxAccess.Write,
                    Kind.Open => OpenAccess(L),
                    _ => FileSandboxAccess.Read,
                };
                if (!Resolve(L, 1, access, given)) return Refused(L, given);
            }
            return Forward(L, nargs, given);
        }

        private static FileSandboxAccess OpenAccess(IntPtr L)
        {
            var mode = lua_type(L, 2) <= LUA_TNIL ? "r"
                : lua_type(L, 2) is LUA_TSTRING or LUA_TNUMBER ? StringAt(L, 2)!
                : throw LuaJson.ArgError(L, 2, $"string expected, got {Binding.Conv.TypeName(L, 2)}");
            if (!IsMode(mode)) throw LuaJson.ArgError(L, 2, "invalid mode");
            return mode.IndexOfAny(['w', 'a', '+']) >= 0 ? FileSandboxAccess.Write : FileSandboxAccess.Read;
        }

        private static bool IsMode(string mode)
        {
            if (mode.Length == 0 || mode[0] is not ('r' or 'w' or 'a')) return false;
            var rest = mode.AsSpan(1);
            if (rest.StartsWith("+")) rest = rest[1..];
            return !rest.ContainsAnyExcept('b');
        }

        private bool Resolve(IntPtr L, int idx, FileSandboxAccess access, List<(string, string)> given)
        {
            var path = CheckPath(L, idx);
            if (!ScriptSandbox.ForScripts().TryResolve(path, access, out var real, out var error))
            {
                given.Add((path, error));
                return false;
            }
            given.Add((path, real));
            PushString(L, real);
            lua_replace(L, idx);
            return true;
        }

        /// A refused path: a nil, message, code result where the library answers failures so, an
        /// error where it raises them.
        private int Refused(IntPtr L, List<(string Given, string Error)> given)
        {
            var error = given[^1].Error;
            if (kind is Kind.Open or Kind.Remove or Kind.Rename)
            {
                lua_settop(L, 0);
                lua_pushnil(L);
                PushString(L, error);
                lua_pushinteger(L, EACCES);
                return 3;
            }
            throw new LuaRaise($"cannot open file '{given[^1].Given}' ({error})");
        }

        private int Forward(IntPtr L, int nargs, List<(string Given, string Real)> given)
        {
            if (CallOriginal(L, original, nargs) != LUA_OK)
            {
                var message = ToDisplayString(L, -1);
                foreach (var (g, r) in given) message = Unresolve(message, r, g);
                throw new LuaRaise(message.Replace("'?'", $"'{name}'", StringComparison.Ordinal));
            }
            var n = lua_gettop(L);
            if (n >= 2 && lua_type(L, 1) == LUA_TNIL && lua_type(L, 2) == LUA_TSTRING)
            {
                var message = StringAt(L, 2)!;
                foreach (var (g, r) in given) message = Unresolve(message, r, g);
                PushString(L, message);
                lua_replace(L, 2);
            }
            return n;
        }
    }

    /// loadfile(filename, mode, env) over the sandbox, text chunks only; without a file name it
    /// is the library's own (standard input).
    private sealed class LoadFile(IntPtr original) : INativeCallable
    {
        public int Call(IntPtr L)
        {
            var nargs = lua_gettop(L);
            if (lua_type(L, 1) <= LUA_TNIL)
            {
                if (CallOriginal(L, original, nargs) != LUA_OK) throw new LuaRaise(ToDisplayString(L, -1), false);
                return lua_gettop(L);
            }
            var path = CheckPath(L, 1);
            var mode = lua_type(L, 2) <= LUA_TNIL ? "bt" : CheckPath(L, 2);
            if (!LoadConfined(L, path, mode.Replace("b", "", StringComparison.Ordinal), out var error))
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

    /// package.searchpath(name, path [, sep [, rep]]): the first file of the templates that the
    /// sandbox lets the scripts read and that opens.
    private sealed class SearchPath : INativeCallable
    {
        public int Call(IntPtr L)
        {
            var name = CheckPath(L, 1);
            var path = CheckPath(L, 2);
            var sep = lua_type(L, 3) <= LUA_TNIL ? "." : CheckPath(L, 3);
            var rep = lua_type(L, 4) <= LUA_TNIL ? "/" : CheckPath(L, 4);
            var found = Search(name, path, sep, rep, out var tried);
            if (found is not null)
            {
                PushString(L, found);
                return 1;
            }
            lua_pushnil(L);
            PushString(L, tried);
            return 2;
        }

        public static string? Search(string name, string path, string sep, string rep, out string tried)
        {
            if (sep.Length > 0) name = name.Replace(sep, rep, StringComparison.Ordinal);
            var sandbox = ScriptSandbox.ForScripts();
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
    private sealed class FileSearcher : INativeCallable
    {
        public int Call(IntPtr L)
        {
            var name = CheckPath(L, 1);
            GetGlobalValue(L, "package");
            var isString = lua_type(L, -1) == LUA_TTABLE && GetField(L, -1, "path") == LUA_TSTRING;
            if (!isString) throw new LuaRaise("'package.path' must be a string");
            var path = StringAt(L, -1)!;
            lua_settop(L, 1);
            var file = SearchPath.Search(name, path, ".", "/", out var tried);
            if (file is null)
            {
                PushString(L, tried);
                return 1;
            }
            if (!LoadConfined(L, file, "t", out var error))
                throw new LuaRaise($"error loading module '{name}' from file '{file}':\n\t{error}", false);
            PushString(L, file);
            return 2;
        }
    }

    /// os.exit([code]): the engine quits after the frame with the code (true: 0, false: 1), the
    /// preferences saved; the script goes on to the end of its call.
    private sealed class Exit : INativeCallable
    {
        public int Call(IntPtr L)
        {
            var code = lua_type(L, 1) switch
            {
                LUA_TNONE or LUA_TNIL => 0,
                LUA_TBOOLEAN => lua_toboolean(L, 1) != 0 ? 0 : 1,
                _ => (int)Math.Clamp(CheckInteger(L, 1), int.MinValue, int.MaxValue),
            };
            Application.Quit(code);
            return 0;
        }
    }

    /// os.tmpname(): the name of a new empty file in the data folder's "tmp" folder.
    private sealed class TempName : INativeCallable
    {
        public int Call(IntPtr L)
        {
            var folder = Path.Combine(ScriptSandbox.ForScripts().DataFolder, "tmp");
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

    /// The math library's 5.3 compatibility functions.
    private sealed class MathCompat(Func<IntPtr, int> body) : INativeCallable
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

        public int Call(IntPtr L) => body(L);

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

    [DllImport("lua54")] private static extern void lua_sethook(IntPtr L, IntPtr hook, int mask, int count);
    [DllImport("lua54")] private static extern IntPtr lua_gethook(IntPtr L);
    [DllImport("lua54")] private static extern int lua_gethookmask(IntPtr L);
    [DllImport("lua54")] private static extern int lua_gethookcount(IntPtr L);
    [DllImport("lua54")] private static extern byte* lua_setupvalue(IntPtr L, int funcindex, int n);
}
