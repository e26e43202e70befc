using System.Runtime.CompilerServices;
using System.Text;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua.Binding;

/// Reads a Lua argument as T. The type tests fold away when the JIT specialises a value type,
/// so a number argument costs one native read and no allocation.
internal static unsafe class Arg<T>
{
    public static T Read(IntPtr L, LuaEnv env, int idx)
    {
        if (typeof(T) == typeof(double)) { var v = Conv.Number(L, idx); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = (float)Conv.Number(L, idx); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { var v = (int)Conv.Integer(L, idx, int.MinValue, int.MaxValue); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = Conv.Integer(L, idx); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(short)) { var v = (short)Conv.Integer(L, idx, short.MinValue, short.MaxValue); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(byte)) { var v = (byte)Conv.Integer(L, idx, byte.MinValue, byte.MaxValue); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { var v = (sbyte)Conv.Integer(L, idx, sbyte.MinValue, sbyte.MaxValue); return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { var v = (ushort)Conv.Integer(L, idx, ushort.MinValue, ushort.MaxValue); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(uint)) { var v = (uint)Conv.Integer(L, idx, uint.MinValue, uint.MaxValue); return Unsafe.As<uint, T>(ref v); }
        // Lua integers are 64 bits wide: an unsigned 64-bit value crosses as its bit pattern both ways.
        if (typeof(T) == typeof(ulong)) { var v = unchecked((ulong)Conv.Integer(L, idx)); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(bool)) { var v = Conv.Boolean(L, idx); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(string)) return (T)(object?)Conv.String(L, idx)!;
        if (InlineValue<T>.IsInline) return InlineValue<T>.Read(L, env, idx);
        return (T)env.ReadAs(L, idx, typeof(T))!;
    }

    /// Reads a number, boolean or string argument as <see cref="Read"/> does, answering false
    /// where Read would fail (Read then says why), for a long string, and for every other type;
    /// it fails on nothing itself. Nothing it reads changes on a second read, so a caller may read
    /// again through Read after a false.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryRead(IntPtr L, int idx, out T value)
    {
        Unsafe.SkipInit(out value);
        if (typeof(T) == typeof(double)) return Conv.TryNumber(L, idx, out Unsafe.As<T, double>(ref value));
        if (typeof(T) == typeof(float)) { var ok = Conv.TryNumber(L, idx, out var v); Unsafe.As<T, float>(ref value) = (float)v; return ok; }
        if (typeof(T) == typeof(int)) { var ok = Conv.TryInteger(L, idx, int.MinValue, int.MaxValue, out var v); Unsafe.As<T, int>(ref value) = (int)v; return ok; }
        if (typeof(T) == typeof(long)) return Conv.TryInteger(L, idx, long.MinValue, long.MaxValue, out Unsafe.As<T, long>(ref value));
        if (typeof(T) == typeof(short)) { var ok = Conv.TryInteger(L, idx, short.MinValue, short.MaxValue, out var v); Unsafe.As<T, short>(ref value) = (short)v; return ok; }
        if (typeof(T) == typeof(byte)) { var ok = Conv.TryInteger(L, idx, byte.MinValue, byte.MaxValue, out var v); Unsafe.As<T, byte>(ref value) = (byte)v; return ok; }
        if (typeof(T) == typeof(sbyte)) { var ok = Conv.TryInteger(L, idx, sbyte.MinValue, sbyte.MaxValue, out var v); Unsafe.As<T, sbyte>(ref value) = (sbyte)v; return ok; }
        if (typeof(T) == typeof(ushort)) { var ok = Conv.TryInteger(L, idx, ushort.MinValue, ushort.MaxValue, out var v); Unsafe.As<T, ushort>(ref value) = (ushort)v; return ok; }
        if (typeof(T) == typeof(uint)) { var ok = Conv.TryInteger(L, idx, uint.MinValue, uint.MaxValue, out var v); Unsafe.As<T, uint>(ref value) = (uint)v; return ok; }
        if (typeof(T) == typeof(ulong)) { var ok = Conv.TryInteger(L, idx, long.MinValue, long.MaxValue, out var v); Unsafe.As<T, ulong>(ref value) = unchecked((ulong)v); return ok; }
        if (typeof(T) == typeof(bool)) return Conv.TryBoolean(L, idx, out Unsafe.As<T, bool>(ref value));
        if (typeof(T) == typeof(string)) { var ok = Conv.TryString(L, idx, out var v); value = (T)(object?)v!; return ok; }
        value = default!;
        return false;
    }

    /// An optional parameter: none or nil gives its default.
    public static T ReadOptional(IntPtr L, LuaEnv env, int idx, T fallback) =>
        lua_type(L, idx) <= LUA_TNIL ? fallback : Read(L, env, idx);

    /// A params array: every argument from idx to the top.
    public static T[] ReadRest(IntPtr L, LuaEnv env, int idx)
    {
        var n = lua_gettop(L) - idx + 1;
        if (n <= 0) return [];
        var items = new T[n];
        for (var i = 0; i < n; i++) items[i] = Read(L, env, idx + i);
        return items;
    }
}

/// Pushes a host value of type T; numbers, booleans, strings and values (<see cref="InlineValues"/>)
/// without boxing.
internal static class Ret<T>
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(IntPtr L, LuaEnv env, T value)
    {
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, Unsafe.As<T, double>(ref value)); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, Unsafe.As<T, float>(ref value)); return; }
        if (typeof(T) == typeof(int)) { lua_pushinteger(L, Unsafe.As<T, int>(ref value)); return; }
        if (typeof(T) == typeof(long)) { lua_pushinteger(L, Unsafe.As<T, long>(ref value)); return; }
        if (typeof(T) == typeof(short)) { lua_pushinteger(L, Unsafe.As<T, short>(ref value)); return; }
        if (typeof(T) == typeof(byte)) { lua_pushinteger(L, Unsafe.As<T, byte>(ref value)); return; }
        if (typeof(T) == typeof(sbyte)) { lua_pushinteger(L, Unsafe.As<T, sbyte>(ref value)); return; }
        if (typeof(T) == typeof(ushort)) { lua_pushinteger(L, Unsafe.As<T, ushort>(ref value)); return; }
        if (typeof(T) == typeof(uint)) { lua_pushinteger(L, Unsafe.As<T, uint>(ref value)); return; }
        if (typeof(T) == typeof(ulong)) { lua_pushinteger(L, (long)Unsafe.As<T, ulong>(ref value)); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0); return; }
        if (typeof(T) == typeof(string))
        {
            var s = (string?)(object?)value;
            if (s is null) lua_pushnil(L);
            else PushString(L, s);
            return;
        }
        if (InlineValue<T>.IsInline)
        {
            InlineValue<T>.Push(L, env, value);
            return;
        }
        env.Push(L, value);
    }

    /// A list that the member declares read-only.
    public static void PushReadOnly(IntPtr L, LuaEnv env, T value) => env.PushReadOnlyList(L, value);

    /// An array the method filled, from the argument at idx: a table argument gets the elements
    /// written back and is answered itself; a string (bytes) or anything else is answered as the
    /// filled array's value.
    public static void PushFilled(IntPtr L, LuaEnv env, int idx, T value)
    {
        if (lua_type(L, idx) == LUA_TTABLE && value is Array array)
        {
            var table = lua_absindex(L, idx);
            for (var i = 0; i < array.Length; i++)
            {
                env.Push(L, array.GetValue(i));
                lua_rawseti(L, table, i + 1);
            }
            lua_pushvalue(L, table);
            return;
        }
        Push(L, env, value);
    }
}

/// The primitive reads behind <see cref="Arg{T}"/>, failing on values that are no number.
internal static unsafe class Conv
{
    public static double Number(IntPtr L, int idx) =>
        TryNumber(L, idx, out var v) ? v : throw new LuaArgumentError(idx, "number", L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryNumber(IntPtr L, int idx, out double v)
    {
        int ok;
        v = lua_tonumberx(L, idx, &ok);
        return ok != 0;
    }

    public static long Integer(IntPtr L, int idx)
    {
        int ok;
        var v = lua_tointegerx(L, idx, &ok);
        if (ok != 0) return v;
        // Lua converts a float (or a numeric string) only when its value is an integer in range.
        lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw new LuaArgumentError(idx, "number", L);
        throw new LuaArgumentError(idx, NoIntegerRepresentation);
    }

    /// An integer that must also fit the parameter's range; nothing is narrowed silently.
    public static long Integer(IntPtr L, int idx, long min, long max)
    {
        if (TryInteger(L, idx, min, max, out var v)) return v;
        // not an integer (the read says which way), or one out of the range
        _ = Integer(L, idx);
        throw new LuaArgumentError(idx, NoIntegerRepresentation);
    }

    /// An integer in the range, or false (<see cref="Integer(IntPtr, int, long, long)"/> says why).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryInteger(IntPtr L, int idx, long min, long max, out long v)
    {
        int ok;
        v = lua_tointegerx(L, idx, &ok);
        return ok != 0 && v >= min && v <= max;
    }

    public const string NoIntegerRepresentation = "number has no integer representation";

    public static bool Boolean(IntPtr L, int idx) =>
        TryBoolean(L, idx, out var v) ? v : throw new LuaArgumentError(idx, "boolean", L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryBoolean(IntPtr L, int idx, out bool v)
    {
        if (lua_type(L, idx) != LUA_TBOOLEAN)
        {
            v = false;
            return false;
        }
        v = lua_toboolean(L, idx) != 0;
        return true;
    }

    /// The integral parameter types and their ranges, for conversions by run-time type.
    public static bool IntegralRange(Type type, out long min, out long max)
    {
        (min, max) = Type.GetTypeCode(type) switch
        {
            TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
            TypeCode.Byte => (byte.MinValue, byte.MaxValue),
            TypeCode.Int16 => (short.MinValue, short.MaxValue),
            TypeCode.UInt16 or TypeCode.Char => (ushort.MinValue, ushort.MaxValue),
            TypeCode.Int32 => (int.MinValue, int.MaxValue),
            TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
            TypeCode.Int64 or TypeCode.UInt64 => (long.MinValue, long.MaxValue),
            _ => (1L, 0L),
        };
        return min <= max && !type.IsEnum;
    }

    /// A string parameter: a string (its bytes read where they lie), a number as its text, or nil.
    public static string? String(IntPtr L, int idx) =>
        TryString(L, idx, out var v) ? v
        : lua_type(L, idx) == LUA_TSTRING ? StringAt(L, idx) : throw new LuaArgumentError(idx, "string", L);

    /// Strings longer than this are left to <see cref="String"/> by <see cref="TryString"/>, whose
    /// callers may have no handler for a failure to make one.
    private const ulong QuickLength = 1 << 16;

    /// A string parameter as <see cref="String"/> reads it, or false for a value of another type
    /// and for a long string.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryString(IntPtr L, int idx, out string? v)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            var p = lua_tolstring_of_string(L, idx, out var length);
            v = length <= QuickLength ? Encoding.UTF8.GetString(p, (int)length) : null;
            return v is not null;
        }
        v = null;
        if (t <= LUA_TNIL) return true;
        if (t != LUA_TNUMBER) return false;
        v = StringAt(L, idx);
        return true;
    }

    public static string TypeName(IntPtr L, int idx) => TypeName(lua_type(L, idx));

    public static string TypeName(int luaType) => luaType switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };
}

/// A Lua argument that does not convert to its parameter; the method group names the member.
internal sealed class LuaArgumentError : Exception
{
    public LuaArgumentError(int index, string detail) : base(detail) => Index = index;

    public LuaArgumentError(int index, string expected, IntPtr L)
        : base($"{expected} expected, got {Conv.TypeName(L, index)}") => Index = index;

    public int Index { get; }
}
