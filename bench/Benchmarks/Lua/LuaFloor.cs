using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace GameHost.Benchmarks.Lua;

/// The floor under the binding layer: C functions registered through the Lua C API directly,
/// entered as unmanaged-callers-only functions (no delegate marshalling), reaching the stack
/// through the same C calls the binding makes (those that can neither allocate nor run Lua code
/// skip the GC transition, as the binding's do). They do the same work as the bound methods they
/// are measured against: numbers in and out, and a managed string in and out (UTF-8 decoded to a
/// string, and encoded back).
internal static unsafe partial class LuaFloor
{
    private const string Lib = "lua54";

    [LibraryImport(Lib), SuppressGCTransition] private static partial double lua_tonumberx(IntPtr l, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] private static partial void lua_pushnumber(IntPtr l, double n);
    [LibraryImport(Lib)] private static partial byte* lua_tolstring(IntPtr l, int idx, out nuint len);
    [LibraryImport(Lib)] private static partial byte* lua_pushlstring(IntPtr l, byte* s, nuint len);
    [LibraryImport(Lib)] private static partial void lua_pushcclosure(IntPtr l, delegate* unmanaged<IntPtr, int> fn, int n);
    [LibraryImport(Lib)] private static partial void lua_setglobal(IntPtr l, byte* name);

    /// Sets the floor's functions as globals of the state: add(a, b), name() and echo(s), their
    /// names after <paramref name="prefix"/>.
    public static void Register(IntPtr l, string prefix = "")
    {
        Set(l, prefix + "add", &Add);
        Set(l, prefix + "name", &Name);
        Set(l, prefix + "echo", &Echo);
    }

    private static void Set(IntPtr l, string name, delegate* unmanaged<IntPtr, int> fn)
    {
        lua_pushcclosure(l, fn, 0);
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) lua_setglobal(l, p);
    }

    [UnmanagedCallersOnly]
    private static int Add(IntPtr l)
    {
        lua_pushnumber(l, lua_tonumberx(l, 1, null) + lua_tonumberx(l, 2, null));
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int Name(IntPtr l)
    {
        Push(l, BenchObject.Value);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int Echo(IntPtr l)
    {
        var p = lua_tolstring(l, 1, out var length);
        Push(l, BenchMath.Echo(Encoding.UTF8.GetString(p, (int)length)));
        return 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Push(IntPtr l, string value)
    {
        Span<byte> buffer = stackalloc byte[256];
        var n = Encoding.UTF8.GetBytes(value, buffer);
        fixed (byte* p = buffer) lua_pushlstring(l, p, (nuint)n);
    }
}
