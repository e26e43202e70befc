/*
 * Carries values across the boundary between host objects and the Lua stack. Outward, Push picks a
 * Lua form by the host value's run-time type, and callers count on one new value on top of the
 * stack. Inward, ToObject lets the Lua type decide, while TryConvert is led by the wanted host
 * type: it recurses through TryArray for table items and ends at TryHostObject for userdata.
 * ReadAs wraps TryConvert and turns a refusal into a LuaArgumentError, whereas GetGlobal calls it
 * directly and answers default. Tables and functions come from TableAt and FunctionAt, which
 * answer the same live reference for the same Lua pointer.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using GameHost.Lua.Binding;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua;

// Conversion of values between the host and Lua.
public sealed unsafe partial class LuaEnv
{
    /// <summary>
    /// Keys are held weakly and compared by reference, so an entry lasts as long as its delegate,
    /// keeps the LuaFunction reachable until then, and is not found through a merely equal
    /// delegate.
    /// </summary>
    private static readonly ConditionalWeakTable<Delegate, LuaFunction> DelegateSources = new();

    /// Pushes a host value: null as nil, numbers, booleans, strings (UTF-8), byte arrays as
    /// strings of the same bytes, enums as integers, Lua references as themselves, delegates made
    /// from Lua functions as those functions, anything else as a host-object userdata.
    internal void Push(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case double d: lua_pushnumber(L, d); return;
            // Widening to double exposes the float's rounding: 0.1f arrives in Lua as about
            // 0.100000001490116.
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            // A boxed enum does not match the integer cases, whatever its underlying type, so it
            // needs this case to avoid becoming userdata.
            case Enum e: lua_pushinteger(L, EnumValue(e)); return;
            case short i: lua_pushinteger(L, i); return;
            case byte i: lua_pushinteger(L, i); return;
            case sbyte i: lua_pushinteger(L, i); return;
            case ushort i: lua_pushinteger(L, i); return;
            case uint i: lua_pushinteger(L, i); return;
            case ulong i: lua_pushinteger(L, (long)i); return;
            // A char travels as its code, so 'A' arrives as 65 and ToObject would give it back as
            // the long 65.
            case char c: lua_pushinteger(L, c); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case LuaReference r:
                // A reference is a slot number in one interpreter's registry; in another the same
                // number could name an unrelated value.
                if (!ReferenceEquals(r.Env, this)) throw new InvalidOperationException("a Lua reference of another interpreter");
                r.Push(L);
                return;
            case IntPtr p: lua_pushlightuserdata(L, p); return;
            // An adapter over a table goes back as that table, so scripts see the identity they
            // handed out. When the table is disposed or belongs to another interpreter, the guard
            // fails and the adapter is pushed as an ordinary host object.
            case ILuaTableBacked backed when ReferenceEquals(backed.Table.Env, this) && !backed.Table.IsDisposed:
                backed.Table.Push(L);
                return;
            case Delegate d when DelegateSources.TryGetValue(d, out var source) && !source.IsDisposed:
                source.Push(L);
                return;
            default: PushObject(L, value); return;
        }
    }

    /// <summary>
    /// Convert.ToInt64 throws for a ulong above long.MaxValue, so enums over ulong are read
    /// unsigned and then cast, keeping the bits: a member with all 64 bits set becomes -1.
    /// </summary>
    private static long EnumValue(Enum e) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64
            ? (long)Convert.ToUInt64(e, System.Globalization.CultureInfo.InvariantCulture)
            : Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A second call for the same delegate replaces its source instead of throwing, as Add would.
    /// </summary>
    internal static void RememberDelegate(Delegate d, LuaFunction source) => DelegateSources.AddOrUpdate(d, source);

    /// The natural host value of a Lua value: integers as long, floats as double, strings,
    /// booleans, tables and functions as references, host userdata as their objects.
    internal object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                // The cast to object keeps the two branches apart; without it the conditional
                // would settle on double and integers would lose their type, and above 2^53 their
                // exact value.
                return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : lua_tonumberx(L, idx, null);
            case LUA_TSTRING: return StringAt(L, idx);
            case LUA_TTABLE: return TableAt(L, idx);
            case LUA_TFUNCTION: return FunctionAt(L, idx);
            case LUA_TUSERDATA: return ObjectAt(L, idx);
            case LUA_TLIGHTUSERDATA: return lua_touserdata(L, idx);
            case LUA_TTHREAD: return LuaRoutine.FromThread(this, L, idx);
            // Reached for nil and for an index that holds no value.
            default: return null;
        }
    }

    /// The Lua value at idx as a parameter of the type; fails with the reason otherwise.
    internal object? ReadAs(IntPtr L, int idx, Type type)
    {
        // Reasons are worked out only after a refusal, so a successful conversion pays nothing for
        // them.
        if (TryConvert(L, idx, type, out var value)) return value;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum && lua_type(L, idx) == LUA_TSTRING)
            throw new LuaArgumentError(idx, $"'{StringAt(L, idx)}' is not a name of {TypeDisplayName(target)}");
        if (target.IsEnum && lua_type(L, idx) == LUA_TNUMBER)
        {
            int exact;
            var n = lua_tointegerx(L, idx, &exact);
            // For an enum without a member 7, the number 7 is reported as no value of it, while
            // 1.5 leaves exact at 0 and is reported as having no integer form.
            throw new LuaArgumentError(idx, exact == 0 ? Conv.NoIntegerRepresentation : $"{n} is not a value of {TypeDisplayName(target)}");
        }
        // The value is a number already, so naming its type would not explain the refusal; a
        // fraction and an integer outside the type's range share this message.
        if (Conv.IntegralRange(target, out _, out _) && lua_type(L, idx) == LUA_TNUMBER)
            throw new LuaArgumentError(idx, Conv.NoIntegerRepresentation);
        throw new LuaArgumentError(idx, $"{TypeDisplayName(type)} expected, got {DescribeValue(L, idx)}");
    }

    /// <summary>
    /// Userdata is named by its host type where ObjectAt finds an object, and by its Lua type
    /// otherwise.
    /// </summary>
    private string DescribeValue(IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TUSERDATA && ObjectAt(L, idx) is { } o ? TypeDisplayName(o.GetType()) : Conv.TypeName(L, idx);

    /// <summary>
    /// Cuts the arity mark from a generic name: in Dictionary`2 the tick is at 10, leaving
    /// Dictionary. Without a tick IndexOf gives -1 and the name stays whole.
    /// </summary>
    internal static string TypeDisplayName(Type t) => t.Name.IndexOf('`') is var tick and >= 0 ? t.Name[..tick] : t.Name;

    /// <summary>
    /// The order of the tests matters, since the first one that fits decides. Use value only when
    /// the answer is true: a true answer may carry null for nil, and a false one may leave a host
    /// object of the wrong type in it.
    /// </summary>
    internal bool TryConvert(IntPtr L, int idx, Type type, out object? value)
    {
        value = null;
        var lt = lua_type(L, idx);
        if (type == typeof(object))
        {
            value = ToObject(L, idx);
            return true;
        }
        // LUA_TNONE is -1 and LUA_TNIL is 0, so a missing argument counts as nil. This must come
        // before Nullable is unwrapped, or int? would refuse nil just as int does.
        if (lt <= LUA_TNIL) return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        if (Nullable.GetUnderlyingType(type) is { } inner) type = inner;

        if (type == typeof(string))
        {
            if (lt is not (LUA_TSTRING or LUA_TNUMBER)) return false;
            value = StringAt(L, idx);
            return true;
        }
        if (type == typeof(byte[]))
        {
            if (lt == LUA_TSTRING)
            {
                value = BytesAt(L, idx);
                return true;
            }
            // Each item must itself convert to byte, so {1, 300} is refused as a whole.
            if (lt == LUA_TTABLE) return TryArray(L, idx, type, out value);
            return TryHostObject(L, idx, type, out value);
        }
        if (type.IsEnum)
        {
            // a defined value only: a number that is none (or that would wrap into one) and texts
            // such as "999" or "A,B" are refused, not converted
            if (lt == LUA_TNUMBER)
            {
                int exact;
                var n = lua_tointegerx(L, idx, &exact);
                if (exact == 0 || !TypeShape.Of(type).IsEnumValue(n)) return false;
                value = Enum.ToObject(type, n);
                return true;
            }
            if (lt == LUA_TSTRING && TypeShape.Of(type).EnumByName(StringAt(L, idx) ?? "") is { } named)
            {
                value = named;
                return true;
            }
            // Accepts a boxed enum held by userdata; a string that names no member also ends here
            // and is refused.
            return TryHostObject(L, idx, type, out value);
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (type == typeof(bool))
            {
                if (lt != LUA_TBOOLEAN) return false;
                value = lua_toboolean(L, idx) != 0;
                return true;
            }
            if (type == typeof(IntPtr) && lt == LUA_TLIGHTUSERDATA)
            {
                value = lua_touserdata(L, idx);
                return true;
            }
            // Must precede the numeric reading, because Lua converts numeric text and would take
            // "7" for the number 7 rather than the character.
            if (type == typeof(char) && lt == LUA_TSTRING && StringAt(L, idx) is { Length: 1 } one)
            {
                value = one[0];
                return true;
            }
            int ok;
            if (Conv.IntegralRange(type, out var min, out var max))
            {
                // Lua also converts numeric strings here, so "10" and 10.0 both give 10, while 1.5
                // sets ok to 0.
                var n = lua_tointegerx(L, idx, &ok);
                if (ok == 0 || n < min || n > max) return false;
                // The box must hold the exact type, as a boxed long cannot be unboxed as int. For
                // ulong the 64 bits are reinterpreted, mirroring how Push sends them.
                value = type == typeof(ulong) ? unchecked((ulong)n) : Convert.ChangeType(n, type, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            var d = lua_tonumberx(L, idx, &ok);
            if (ok == 0) return false;
            if (type == typeof(double)) value = d;
            else if (type == typeof(float)) value = (float)d;
            else if (type == typeof(decimal))
            {
                // The cast to decimal throws for NaN, infinities and magnitudes past about
                // 7.92e28; the slightly lower bound turns those into a refusal.
                if (!double.IsFinite(d) || Math.Abs(d) >= 7.9e28) return false;
                value = (decimal)d;
            }
            else return false;
            return true;
        }
        if (type == typeof(Type) && lt == LUA_TTABLE)
        {
            value = TypeTableAt(L, idx);
            return value is not null;
        }
        if (type == typeof(LuaFunction))
        {
            if (lt != LUA_TFUNCTION) return false;
            value = FunctionAt(L, idx);
            return true;
        }
        if (type == typeof(LuaTable))
        {
            if (lt != LUA_TTABLE) return false;
            value = TableAt(L, idx);
            return true;
        }
        if (typeof(Delegate).IsAssignableFrom(type) && lt == LUA_TFUNCTION)
        {
            value = FunctionAt(L, idx).ToDelegate(type);
            return true;
        }
        // The "or" belongs to the pattern, so the type test applies to functions and threads
        // alike. A function gets a new routine, a thread goes through FromThread, whose null means
        // refusal.
        if ((type == typeof(IEnumerator) || type == typeof(LuaRoutine)) && lt is LUA_TFUNCTION or LUA_TTHREAD)
        {
            value = lt == LUA_TFUNCTION ? new LuaRoutine(FunctionAt(L, idx)) : LuaRoutine.FromThread(this, L, idx);
            return value is not null;
        }
        if (lt == LUA_TTABLE && type.IsArray) return TryArray(L, idx, type, out value);
        if (lt == LUA_TTABLE && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (!TryArray(L, idx, type.GetGenericArguments()[0].MakeArrayType(), out var array)) return false;
            // The array variable is typed object, so it is passed as the single constructor
            // argument; typed as object[], its items would be spread as separate arguments.
            value = Activator.CreateInstance(type, array);
            return true;
        }
        if (lt == LUA_TTABLE && LuaTable.HasAdapter(type))
        {
            value = TableAt(L, idx).AdapterFor(type);
            return true;
        }
        // Serves types LuaTable derives from or implements; LuaTable itself, object and adapter
        // types were settled above.
        if (lt == LUA_TTABLE && type.IsAssignableFrom(typeof(LuaTable)))
        {
            value = TableAt(L, idx);
            return true;
        }
        if (lt == LUA_TFUNCTION && type.IsAssignableFrom(typeof(LuaFunction)))
        {
            value = FunctionAt(L, idx);
            return true;
        }
        return TryHostObject(L, idx, type, out value);
    }

    private bool TryHostObject(IntPtr L, int idx, Type type, out object? value)
    {
        value = lua_type(L, idx) == LUA_TUSERDATA ? ObjectAt(L, idx) : null;
        return value is not null && type.IsInstanceOfType(value);
    }

    private bool TryArray(IntPtr L, int idx, Type arrayType, out object? value)
    {
        value = null;
        var element = arrayType.GetElementType()!;
        // Pushing an item shifts relative indices: -1 would then mean the item instead of the
        // table.
        idx = lua_absindex(L, idx);
        // Raw access runs no metamethods. With a hole, as in {1, nil, 3}, the length is 3 and the
        // nil becomes null in a string array but makes an int array fail.
        var n = (int)lua_rawlen(L, idx);
        var array = Array.CreateInstance(element, n);
        // One slot for the item and one for the copy that TableAt or FunctionAt pushes; nested
        // arrays reserve their own.
        lua_checkstack(L, 2);
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            var ok = TryConvert(L, -1, element, out var item);
            // Popped before the result is checked, so a refused item also leaves the stack as it
            // was.
            lua_pop(L, 1);
            if (!ok) return false;
            array.SetValue(item, i);
        }
        value = array;
        return true;
    }
}
