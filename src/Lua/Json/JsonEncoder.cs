/*
 * Turns a Lua value into JSON bytes by walking it recursively through the Lua stack. Encode starts
 * AppendData at depth 0; for a table, AppendData asks ArrayLength which form to use, and
 * AppendArray or AppendObject then pushes one element at a time and calls AppendData again. When
 * these return normally, they leave the stack as they found it, which the lua_next loops depend
 * on. The text gathers in _out, and a value that cannot be written ends the walk with a JsonError.
 */
using System.Runtime.CompilerServices;
using System.Text;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua.Json;

/// Writes the Lua value on the top of the stack as JSON text. Tables whose keys are all
/// positive integers become arrays (unless excessively sparse), any other table an object;
/// metatables are not consulted.
internal sealed unsafe class JsonEncoder(JsonConfig cfg)
{
    private static readonly string?[] Escapes = BuildEscapes();
    /// <summary>
    /// Nothing clears this buffer, so an encoder serves one Encode call; a second would return the
    /// first text again in front of its own.
    /// </summary>
    private readonly List<byte> _out = new(256);

    public byte[] Encode(IntPtr L)
    {
        AppendData(L, 0);
        return _out.ToArray();
    }

    private static string?[] BuildEscapes()
    {
        var e = new string?[256];
        // A null entry means the byte is copied as it is, so UTF-8 bytes of 0x80 and up pass
        // through unchanged. The short forms below must come after this loop because they
        // overwrite some of its entries.
        for (var c = 0; c < 0x20; c++) e[c] = $"\\u{c:x4}";
        e['\b'] = "\\b";
        e['\t'] = "\\t";
        e['\n'] = "\\n";
        e['\f'] = "\\f";
        e['\r'] = "\\r";
        e['"'] = "\\\"";
        e['\\'] = "\\\\";
        e['/'] = "\\/";
        e[0x7F] = "\\u007f";
        return e;
    }

    private void AppendData(IntPtr L, int depth)
    {
        switch (lua_type(L, -1))
        {
            case LUA_TSTRING:
                AppendString(L, -1);
                break;
            case LUA_TNUMBER:
                AppendNumber(L, -1);
                break;
            case LUA_TBOOLEAN:
                Append(lua_toboolean(L, -1) != 0 ? "true" : "false");
                break;
            case LUA_TTABLE:
                depth++;
                // The outermost table has depth 1, so a limit of 1000 admits 1000 nested tables,
                // and a table that contains itself ends here too. The host stack is tested because
                // .NET cannot catch a stack overflow.
                if (depth > cfg.EncodeMaxDepth || lua_checkstack(L, 3) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
                    throw new JsonError($"Cannot serialise, excessive nesting ({depth})");
                var len = ArrayLength(L);
                // An empty table gives length 0 and is therefore written as {}, not [].
                if (len > 0) AppendArray(L, depth, len);
                else AppendObject(L, depth);
                break;
            case LUA_TNIL:
                Append("null");
                break;
            // The module's null field is this null pointer; other light userdata falls through to
            // the error below.
            case LUA_TLIGHTUSERDATA when lua_touserdata(L, -1) == IntPtr.Zero:
                Append("null");
                break;
            default:
                throw Unsupported(L, -1, "type not supported");
        }
    }

    private static JsonError Unsupported(IntPtr L, int idx, string reason) =>
        new($"Cannot serialise {LuaTypeName(lua_type(L, idx))}: {reason}");

    private static string LuaTypeName(int t) => t == LUA_TLIGHTUSERDATA ? "userdata" : Binding.Conv.TypeName(t);

    /// The array length of the table on the top, or -1 when it is to be an object.
    private int ArrayLength(IntPtr L)
    {
        var max = 0;
        var items = 0;
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            if (lua_type(L, -2) == LUA_TNUMBER)
            {
                var k = lua_tonumberx(L, -2, null);
                if (k != 0 && Math.Floor(k) == k && k >= 1)
                {
                    if (k > max) max = k > int.MaxValue ? int.MinValue : (int)k;
                    items++;
                    lua_pop(L, 1);
                    continue;
                }
            }
            // Key and value both go, since leaving the loop early must still leave the table on
            // top.
            lua_pop(L, 2);
            return -1;
        }
        // With ratio 2 and safe 10, keys 1 and 11 give max 11, above both 2 * 2 and 10, so the
        // table is too sparse; keys 1 and 10 stay an array with eight nulls between them. The cast
        // to long keeps the product from overflowing.
        if (cfg.EncodeSparseRatio > 0 && max > (long)items * cfg.EncodeSparseRatio && max > cfg.EncodeSparseSafe)
        {
            if (cfg.EncodeSparseConvert == 0) throw Unsupported(L, -1, "excessively sparse array");
            return -1;
        }
        return max;
    }

    private void AppendArray(IntPtr L, int depth, int len)
    {
        _out.Add((byte)'[');
        for (var i = 1; i <= len; i++)
        {
            if (i > 1) _out.Add((byte)',');
            // A missing index pushes nil, which is written as null and keeps later elements at
            // their positions.
            lua_rawgeti(L, -1, i);
            AppendData(L, depth);
            lua_pop(L, 1);
        }
        _out.Add((byte)']');
    }

    private void AppendObject(IntPtr L, int depth)
    {
        _out.Add((byte)'{');
        var first = true;
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            if (!first) _out.Add((byte)',');
            first = false;
            var keyType = lua_type(L, -2);
            // The type is tested before the key is read because lua_tolstring turns a number into
            // a string in place, which would confuse the next lua_next.
            if (keyType == LUA_TNUMBER)
            {
                _out.Add((byte)'"');
                AppendNumber(L, -2);
                Append("\":");
            }
            else if (keyType == LUA_TSTRING)
            {
                AppendString(L, -2);
                _out.Add((byte)':');
            }
            else
            {
                throw Unsupported(L, -2, "table key must be a number or string");
            }
            AppendData(L, depth);
            lua_pop(L, 1);
        }
        _out.Add((byte)'}');
    }

    private void AppendString(IntPtr L, int idx)
    {
        var p = lua_tolstring(L, idx, out var len);
        _out.Add((byte)'"');
        // Counting by length rather than to a terminator keeps zero bytes inside the string.
        for (nuint i = 0; i < len; i++)
        {
            var c = p[i];
            var escape = Escapes[c];
            if (escape is null) _out.Add(c);
            else Append(escape);
        }
        _out.Add((byte)'"');
    }

    private void AppendNumber(IntPtr L, int idx)
    {
        var num = lua_tonumberx(L, idx, null);
        var invalid = double.IsNaN(num) || double.IsInfinity(num);
        switch (cfg.EncodeInvalidNumbers)
        {
            case 0:
                if (invalid) throw Unsupported(L, idx, "must not be NaN or Inf");
                break;
            case 1:
                // Returning here keeps FormatG from printing a signed -nan; infinities go on to it
                // and come out as inf or -inf.
                if (double.IsNaN(num))
                {
                    Append("nan");
                    return;
                }
                break;
            default:
                if (invalid)
                {
                    Append("null");
                    return;
                }
                break;
        }
        Append(JsonNumbers.FormatG(num, cfg.EncodeNumberPrecision));
    }

    /// <summary>
    /// Each char is cut to one byte, so callers may pass ASCII only.
    /// </summary>
    private void Append(string ascii)
    {
        foreach (var ch in ascii) _out.Add((byte)ch);
    }

    public override string ToString() => Encoding.UTF8.GetString(_out.ToArray());
}
