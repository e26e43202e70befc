using System.Reflection;
using System.Runtime.CompilerServices;

namespace GameHost.Lua.Interop;

/// The typed entries written at build time for bound methods (see <see cref="TypedEntriesAttribute"/>):
/// for a method whose arguments and result the binding reads and pushes one way only, an
/// unmanaged-callers-only method that reads its arguments through <see cref="Binding.Arg{T}"/>,
/// calls it and pushes through <see cref="Binding.Ret{T}"/>, as its compiled invoker does, with no
/// lookup and no delegate between the native entry and the call. Where the arguments and the
/// result are numbers, booleans or strings (and self, if any, a host object), the entry reads them
/// without failing (<see cref="Binding.Arg{T}.TryRead"/>) and, where a read does not take its
/// argument, makes the call the shared entry's way (<see cref="Slow"/>), which fails with the
/// same words as ever; so does a call given fewer arguments than the method takes where one of
/// them could be nil. A method group of one overload is entered through its overload's typed
/// entry from its first call, where it has one and its own native entry
/// (<see cref="HostEntries"/>); on other platforms, and for every other function, nothing changes. Each assembly holding entries adds its lookup when it is loaded.
internal static unsafe class TypedEntries
{
    private static readonly object Gate = new();
    private static IntPtr[] _lookups = [];

    /// Adds an assembly's lookup: the entry of a method by its declaring type and documentation
    /// id, or zero.
    public static void Add(delegate*<Type, string, IntPtr> lookup)
    {
        lock (Gate) _lookups = [.. _lookups, (IntPtr)lookup];
    }

    /// Whether any assembly loaded so far holds typed entries.
    public static bool Any => Volatile.Read(ref _lookups).Length > 0;

    /// The typed entry of a method read from the stack from <paramref name="firstArg"/> on (self
    /// below it for an instance method), or zero.
    public static IntPtr For(MethodBase method, int firstArg)
    {
        var lookups = Volatile.Read(ref _lookups);
        if (method is not MethodInfo m || firstArg != (m.IsStatic ? 1 : 2)) return IntPtr.Zero;
        if (m.DeclaringType is not { } declaring || Binding.DocComments.Id(m) is not { } id) return IntPtr.Zero;
        // what the method's own metadata says outweighs what the build saw of it
        foreach (var p in m.GetParameters())
            if (p.IsOut || p.ParameterType.IsByRef) return IntPtr.Zero;
        foreach (var lookup in lookups)
        {
            var entry = ((delegate*<Type, string, IntPtr>)lookup)(declaring, id);
            if (entry != IntPtr.Zero) return entry;
        }
        return IntPtr.Zero;
    }

    /// The interpreter of the function numbered <paramref name="id"/>, for an entry whose reads or
    /// pushes need it (null for a number that is none: <see cref="Slow"/> then says so).
    public static LuaEnv? Env(int id) => HostFunctions.At(id)?.Env;

    /// The self of an instance method of a class, where it is a host object of the class; null
    /// for anything else, which <see cref="Slow"/> then tells apart.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? Self<T>(IntPtr L, LuaEnv env) where T : class => env.HostObjectAt(L, 1) as T;

    /// The call made the shared entry's way, for an entry whose quick reads did not take the
    /// arguments: it fails as that way does, with the same words.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Slow(IntPtr L, int id) => Callbacks.RunNumbered(L, id);

    /// Pushes the error of a failed call for the native entry to raise, as the shared entry does
    /// (an argument that did not convert worded by its function, as its own call would), and
    /// answers -1.
    public static int Fail(IntPtr L, Exception e, int id)
    {
        var function = HostFunctions.At(id);
        if (e is Binding.LuaArgumentError argument && function is not null) e = function.ArgumentError(L, argument);
        return Callbacks.Fail(L, e, function);
    }
}
