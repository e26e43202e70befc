using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua.Binding;

/// The header in front of a value's bytes in its userdata: a mark, and the process-wide number
/// of the value's type (<see cref="InlineValues"/>).
[StructLayout(LayoutKind.Sequential)]
internal struct InlineHeader
{
    public long Mark;
    public int TypeId;
    public int Size;
}

/// Values of a bound type that holds no references (vectors, colours, quaternions, rectangles,
/// dates): such a value crosses the boundary as a userdata holding its bytes behind a header, with
/// its type's own metatable and no finaliser, and is read back from there. Passing one either way
/// makes nothing on the host's heap, and the collector has no handle to release when Lua drops it.
/// Each push is a new copy, as a value is; a method that changes its value changes that copy.
/// Types read here are numbered once per process; the generic paths (a parameter of type object,
/// a list's element) see a boxed copy (<see cref="Box"/>).
internal static unsafe class InlineValues
{
    public const long Mark = 0x4555_4C41_5645_4E49;

    /// What the generic paths need of a value type without knowing it at compile time.
    internal sealed class Info(Type type, int size, Func<IntPtr, object> box, Func<IntPtr, string?> display,
        Func<IntPtr, IntPtr, bool> equal, Action<IntPtr, LuaEnv, object> pushBoxed)
    {
        public Type Type { get; } = type;

        /// The type's process-wide number, given when it is first read.
        public int Id { get; private set; } = -1;

        internal void Number(int id) => Id = id;
        public int Size { get; } = size;
        public Func<IntPtr, object> Box { get; } = box;
        public Func<IntPtr, string?> Display { get; } = display;
        public Func<IntPtr, IntPtr, bool> Equal { get; } = equal;
        public Action<IntPtr, LuaEnv, object> PushBoxed { get; } = pushBoxed;
    }

    private static readonly object Gate = new();
    private static Info[] _infos = [];
    private static readonly ConcurrentDictionary<Type, Info?> ByType = new();

    /// Whether values of the type cross as their bytes: a struct with no references that the
    /// binding does not push as something else (a number, a boolean, an enum's integer).
    public static bool Qualifies(Type t) =>
        t.IsValueType && !t.IsPrimitive && !t.IsEnum && !t.IsByRefLike && !t.ContainsGenericParameters
        && t != typeof(decimal) && Nullable.GetUnderlyingType(t) is null
        && InvokerBuilder.TupleItems(t) is null && !ContainsReferences(t);

    private static bool ContainsReferences(Type t) =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(t).Invoke(null, null)!;

    /// The value type's record, or null for a type that does not cross as its bytes.
    public static Info? Of(Type t) =>
        ByType.GetOrAdd(t, static t => Qualifies(t)
            ? (Info)typeof(InlineValue<>).MakeGenericType(t).GetField(nameof(InlineValue<int>.Record), BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!
            : null);

    /// Numbers a value type (once per process).
    internal static int Add(Info info)
    {
        lock (Gate)
        {
            var id = _infos.Length;
            info.Number(id);
            _infos = [.. _infos, info];
            return id;
        }
    }

    /// The header of the value userdata at idx, or null for any other value.
    public static InlineHeader* At(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA) return null;
        var length = lua_rawlen(L, idx);
        if (length <= (ulong)sizeof(InlineHeader)) return null;
        var header = (InlineHeader*)lua_touserdata(L, idx);
        return header->Mark == Mark && (ulong)(sizeof(InlineHeader) + header->Size) == length ? header : null;
    }

    /// The record of a value's type from its header.
    public static Info InfoOf(InlineHeader* header) => Volatile.Read(ref _infos)[header->TypeId];

    /// The bytes of the value behind its header.
    public static IntPtr Data(InlineHeader* header) => (IntPtr)(header + 1);

    /// A boxed copy of the value userdata at idx, or null for any other value.
    public static object? Box(IntPtr L, int idx)
    {
        var header = At(L, idx);
        return header == null ? null : InfoOf(header).Box(Data(header));
    }
}

/// The value type T as it crosses as its bytes (see <see cref="InlineValues"/>); the type tests
/// fold away where the JIT specialises T, so a read or a push is a few native calls.
internal static unsafe class InlineValue<T>
{
    /// Whether T crosses as its bytes.
    public static readonly bool IsInline = InlineValues.Qualifies(typeof(T));

    /// T's record (null when T does not cross as its bytes).
    public static readonly InlineValues.Info? Record = IsInline ? NewRecord() : null;

    /// T's process-wide number.
    public static readonly int Id = Record is null ? -1 : InlineValues.Add(Record);

    private static InlineValues.Info NewRecord() => new(typeof(T), Unsafe.SizeOf<T>(),
        static p => Unsafe.Read<T>((void*)p)!,
        static p => Unsafe.Read<T>((void*)p)?.ToString(),
        static (a, b) => EqualityComparer<T>.Default.Equals(Unsafe.Read<T>((void*)a), Unsafe.Read<T>((void*)b)),
        static (L, env, boxed) => Push(L, env, (T)boxed));

    /// Pushes a copy of the value with its type's metatable; where the interpreter has not
    /// registered T, as the host object it then is.
    public static void Push(IntPtr L, LuaEnv env, T value)
    {
        var metatable = env.InlineMetatable(Id, typeof(T));
        if (metatable == LUA_NOREF)
        {
            env.PushObject(L, value!);
            return;
        }
        var size = Unsafe.SizeOf<T>();
        var header = (InlineHeader*)lua_newuserdatauv(L, (nuint)(sizeof(InlineHeader) + size), 0);
        header->Mark = InlineValues.Mark;
        header->TypeId = Id;
        header->Size = size;
        Unsafe.Write(header + 1, value);
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatable);
        lua_setmetatable_plain(L, -2);
    }

    /// The value at idx: a value userdata of T, or else whatever the binding converts to T (a
    /// host object holding a T); fails with the reason otherwise.
    public static T Read(IntPtr L, LuaEnv env, int idx)
    {
        var header = InlineValues.At(L, idx);
        if (header != null && header->TypeId == Id) return Unsafe.Read<T>(header + 1);
        return (T)env.ReadAs(L, idx, typeof(T))!;
    }

    /// The self of an instance member of T: a copy of the value at stack index 1.
    public static T Self(IntPtr L, LuaEnv env)
    {
        var header = InlineValues.At(L, 1);
        if (header != null && header->TypeId == Id) return Unsafe.Read<T>(header + 1);
        if (env.ObjectAt(L, 1) is T boxed) return boxed;
        throw SelfReader.Expected(typeof(T));
    }

    /// Writes a method's changed self back into the value userdata at stack index 1.
    public static void StoreSelf(IntPtr L, T value)
    {
        var header = InlineValues.At(L, 1);
        if (header != null && header->TypeId == Id) Unsafe.Write(header + 1, value);
    }
}
