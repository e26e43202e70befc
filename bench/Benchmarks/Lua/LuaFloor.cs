using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace GameHost.Benchmarks.Lua;

/// The floor under the binding layer: C functions registered through the Lua C API directly,
/// entered as unmanaged-callers-only functions (no delegate marshalling), reaching the stack
/// through the same C calls the binding makes (those that can neither allocate nor run Lua code
/// skip the GC transition, as the binding's do). They do the same work as the bound methods they
/// are measured against: numbers in and out, a managed string in and out (UTF-8 decoded to a
/// string, and encoded back), and a method of a managed object held by a userdata, found through
/// its metatable's methods table and checked for its type.
internal static unsafe partial class LuaFloor
{
    private const string Lib = "lua54";

    [LibraryImport(Lib), SuppressGCTransition] private static partial double lua_tonumberx(IntPtr l, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] private static partial void lua_pushnumber(IntPtr l, double n);
    [LibraryImport(Lib)] private static partial byte* lua_tolstring(IntPtr l, int idx, out nuint len);
    [LibraryImport(Lib)] private static partial byte* lua_pushlstring(IntPtr l, byte* s, nuint len);
    [LibraryImport(Lib)] private static partial void lua_pushcclosure(IntPtr l, delegate* unmanaged<IntPtr, int> fn, int n);
    [LibraryImport(Lib)] private static partial void lua_setglobal(IntPtr l, byte* name);
    [LibraryImport(Lib), SuppressGCTransition] private static partial void* lua_touserdata(IntPtr l, int idx);
    [LibraryImport(Lib)] private static partial void* lua_newuserdatauv(IntPtr l, nuint size, int nuvalue);
    [LibraryImport(Lib)] private static partial void lua_createtable(IntPtr l, int narr, int nrec);
    [LibraryImport(Lib)] private static partial void lua_setfield(IntPtr l, int idx, byte* name);
    [LibraryImport(Lib)] private static partial int lua_setmetatable(IntPtr l, int idx);
    [LibraryImport(Lib)] private static partial void lua_pushvalue(IntPtr l, int idx);

    /// Sets the floor's functions as globals of the state: add(a, b), name() and echo(s), and
    /// an object whose method Name answers its name, their names after <paramref name="prefix"/>.
    public static void Register(IntPtr l, string prefix = "")
    {
        Set(l, prefix + "add", &Add);
        Set(l, prefix + "name", &Name);
        Set(l, prefix + "echo", &Echo);
        // the object: a userdata holding a handle of it, whose metatable's __index is its methods
        var handle = (IntPtr*)lua_newuserdatauv(l, (nuint)sizeof(IntPtr), 0);
        *handle = GCHandle.ToIntPtr(GCHandle.Alloc(new BenchObject()));
        lua_createtable(l, 0, 1);
        lua_createtable(l, 0, 1);
        lua_pushcclosure(l, &ObjectName, 0);
        SetField(l, "Name");
        SetField(l, "__index");
        lua_setmetatable(l, -2);
        SetGlobal(l, prefix + "obj");
    }

    private static void SetField(IntPtr l, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) lua_setfield(l, -2, p);
    }

    private static void SetGlobal(IntPtr l, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) lua_setglobal(l, p);
    }

    private static void Set(IntPtr l, string name, delegate* unmanaged<IntPtr, int> fn)
    {
        lua_pushcclosure(l, fn, 0);
        SetGlobal(l, name);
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

    /// The object's method: self is the userdata at 1, its object checked for its type.
    [UnmanagedCallersOnly]
    private static int ObjectName(IntPtr l)
    {
        var handle = (IntPtr*)lua_touserdata(l, 1);
        if (handle == null || GCHandle.FromIntPtr(*handle).Target is not BenchObject self) return 0;
        Push(l, self.Name());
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
