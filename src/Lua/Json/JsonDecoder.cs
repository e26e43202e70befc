/*
 * Decodes by recursive descent, building the result directly on the Lua stack. Decode asks Next
 * for the first token and hands it to ProcessValue, which pushes one value and goes through
 * ParseObject or ParseArray for containers; these call ProcessValue again for each member. The
 * methods share the read position _ptr and one string buffer, _tmp, so a string's bytes must be
 * pushed before the next string token is read. The tokenizer reports bad input as an Error token,
 * and the parse method that expected something else turns it into a JsonError. Decode does not
 * reset _ptr or _depth, so an instance serves one decode.
 */
using System.Runtime.CompilerServices;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua.Json;

/// Parses JSON text into Lua values: objects and arrays as tables, numbers as floats, null as
/// the module's null (a NULL light userdata). The text is read as bytes; a NUL byte ends it.
internal sealed unsafe class JsonDecoder(JsonConfig cfg)
{
    /// <summary>
    /// Unknown is provisional: it marks a first byte that may start a string, number or literal,
    /// and Next settles it by reading on.
    /// </summary>
    private enum T
    {
        ObjBegin, ObjEnd, ArrBegin, ArrEnd, String, Number, Boolean, Null, Colon, Comma, End, Whitespace, Error, Unknown,
    }

    /// <summary>
    /// Indexed by the numeric value of T, so both lists must keep the same order.
    /// </summary>
    private static readonly string[] TokenNames =
    [
        "T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN",
        "T_NULL", "T_COLON", "T_COMMA", "T_END", "T_WHITESPACE", "T_ERROR", "T_UNKNOWN",
    ];

    private static readonly T[] CharTokens = BuildCharTokens();

    /// <summary>
    /// Number, Boolean and Error hold something only for their own Type. A string's bytes are not
    /// here but in _tmp, and Index is zero-based while messages count from 1.
    /// </summary>
    private struct Token
    {
        public T Type;
        public int Index;
        public double Number;
        public bool Boolean;
        public string? Error;
    }

    private byte* _data;
    private int _len;
    private int _ptr;
    private int _depth;
    private byte[] _tmp = new byte[64];
    private int _tmpLen;

    /// <summary>
    /// Every byte value has an entry, so Next can index with any byte; those not listed stay Error.
    /// </summary>
    private static T[] BuildCharTokens()
    {
        var t = new T[256];
        Array.Fill(t, T.Error);
        t['{'] = T.ObjBegin;
        t['}'] = T.ObjEnd;
        t['['] = T.ArrBegin;
        t[']'] = T.ArrEnd;
        t[','] = T.Comma;
        t[':'] = T.Colon;
        t['\0'] = T.End;
        t[' '] = T.Whitespace;
        t['\t'] = T.Whitespace;
        t['\n'] = T.Whitespace;
        t['\r'] = T.Whitespace;
        foreach (var c in "fiInNt\"+-0123456789") t[c] = T.Unknown;
        return t;
    }

    public void Decode(IntPtr L, int idx)
    {
        // The pointer is into memory Lua owns, so the string must stay reachable from Lua until
        // decoding ends.
        _data = lua_tolstring(L, idx, out var len);
        _len = checked((int)len);
        // Valid JSON starts with ASCII, so a zero among the first two bytes means wider code
        // units: '{' in UTF-16 is 7B 00 or 00 7B.
        if (_len >= 2 && (_data[0] == 0 || _data[1] == 0))
            throw new JsonError("JSON parser does not support UTF-16 or UTF-32");
        // As long as the whole text is enough for any string in it, since no escape decodes to
        // more bytes than it is written with.
        _tmp = new byte[Math.Max(16, _len)];
        var token = Next();
        ProcessValue(L, ref token);
        token = Next();
        // Only whitespace may follow the value: "1 2" fails here with T_NUMBER at character 3.
        if (token.Type != T.End) throw ParseError("the end", token);
    }

    /// <summary>
    /// Reading past the end gives 0, the same as a NUL byte, so lookahead needs no bounds check and
    /// simply fails to match.
    /// </summary>
    private byte At(int i) => i < _len ? _data[i] : (byte)0;

    private JsonError ParseError(string expected, in Token token)
    {
        var found = token.Type == T.Error ? token.Error : TokenNames[(int)token.Type];
        return new JsonError($"Expected {expected} but found {found} at character {token.Index + 1}");
    }

    /// <summary>
    /// Called on entering a container, with the stack slots it needs: table, key and value for an
    /// object, table and value for an array. The depth limit comes from the configuration, and the
    /// execution stack is checked too because nesting recurses. _ptr is already past the bracket,
    /// so it equals the bracket's position counted from 1: the second '[' of "[[" is character 2.
    /// </summary>
    private void Descend(IntPtr L, int slots)
    {
        _depth++;
        // what the text decodes to counts against the interpreter's ceiling as it grows
        Interop.MemoryCeiling.Check(L, 0);
        if (_depth <= cfg.DecodeMaxDepth && lua_checkstack(L, slots) != 0 && RuntimeHelpers.TryEnsureSufficientExecutionStack()) return;
        throw new JsonError($"Found too many nested data structures ({_depth}) at character {_ptr}");
    }

    /// <summary>
    /// Leaves exactly one new value on the Lua stack or throws; the callers' relative indices
    /// depend on that.
    /// </summary>
    private void ProcessValue(IntPtr L, ref Token token)
    {
        switch (token.Type)
        {
            case T.String:
                PushTmp(L);
                break;
            case T.Number:
                lua_pushnumber(L, token.Number);
                break;
            case T.Boolean:
                lua_pushboolean(L, token.Boolean ? 1 : 0);
                break;
            case T.ObjBegin:
                ParseObject(L);
                break;
            case T.ArrBegin:
                ParseArray(L);
                break;
            case T.Null:
                lua_pushlightuserdata(L, IntPtr.Zero);
                break;
            default:
                // Closers, separators, the end and errors land here, which is how a trailing comma
                // is refused: "[1,]" gives T_ARR_END at character 4.
                throw ParseError("value", token);
        }
    }

    private void ParseObject(IntPtr L)
    {
        Descend(L, 3);
        lua_newtable(L);
        var token = Next();
        if (token.Type == T.ObjEnd)
        {
            _depth--;
            return;
        }
        while (true)
        {
            if (token.Type != T.String) throw ParseError("object key string", token);
            // The key goes onto the stack before Next runs, since a string value would overwrite
            // _tmp.
            PushTmp(L);
            token = Next();
            if (token.Type != T.Colon) throw ParseError("colon", token);
            token = Next();
            ProcessValue(L, ref token);
            // Pops key and value, leaving the table on top. A repeated key overwrites the earlier
            // value, and a null is kept because it is a light userdata, not nil.
            lua_rawset(L, -3);
            token = Next();
            if (token.Type == T.ObjEnd)
            {
                _depth--;
                return;
            }
            if (token.Type != T.Comma) throw ParseError("comma or object end", token);
            token = Next();
        }
    }

    private void ParseArray(IntPtr L)
    {
        Descend(L, 2);
        lua_newtable(L);
        var token = Next();
        if (token.Type == T.ArrEnd)
        {
            _depth--;
            return;
        }
        for (var i = 1; ; i++)
        {
            ProcessValue(L, ref token);
            // Lua indices start at 1, and a null fills its slot, so it leaves no hole in the
            // sequence.
            lua_rawseti(L, -2, i);
            token = Next();
            if (token.Type == T.ArrEnd)
            {
                _depth--;
                return;
            }
            if (token.Type != T.Comma) throw ParseError("comma or array end", token);
            token = Next();
        }
    }

    private void PushTmp(IntPtr L)
    {
        fixed (byte* p = _tmp) lua_pushlstring(L, p, (nuint)_tmpLen);
    }

    private Token Next()
    {
        var token = default(Token);
        int ch;
        while (true)
        {
            ch = At(_ptr);
            token.Type = CharTokens[ch];
            if (token.Type != T.Whitespace) break;
            _ptr++;
        }
        token.Index = _ptr;
        if (token.Type == T.Error)
        {
            SetError(ref token, "invalid token");
            return token;
        }
        // _ptr stays put at the end, so further calls answer End again.
        if (token.Type == T.End) return token;
        if (token.Type != T.Unknown)
        {
            _ptr++;
            return token;
        }
        if (ch == '"')
        {
            StringToken(ref token);
            return token;
        }
        if (ch == '-' || (ch >= '0' && ch <= '9'))
        {
            // Signed and digit-led forms are judged before conversion, so "01" or "-inf" is an
            // invalid number when the configuration forbids them.
            if (cfg.DecodeInvalidNumbers == 0 && IsInvalidNumber())
            {
                SetError(ref token, "invalid number");
                return token;
            }
            NumberToken(ref token);
            return token;
        }
        // Literals match by prefix alone: "nullx" yields Null, and the 'x' then fails as the next
        // token.
        if (Matches("true"))
        {
            token.Type = T.Boolean;
            token.Boolean = true;
            _ptr += 4;
            return token;
        }
        if (Matches("false"))
        {
            token.Type = T.Boolean;
            token.Boolean = false;
            _ptr += 5;
            return token;
        }
        if (Matches("null"))
        {
            token.Type = T.Null;
            _ptr += 4;
            return token;
        }
        // Reached by '+', "inf" and "nan" forms, after "null" has been ruled out. With such
        // numbers forbidden they end as an invalid token instead.
        if (cfg.DecodeInvalidNumbers != 0 && IsInvalidNumber())
        {
            NumberToken(ref token);
            return token;
        }
        SetError(ref token, "invalid token");
        return token;
    }

    private void SetError(ref Token token, string error)
    {
        token.Type = T.Error;
        // Moves the index to where reading stopped, so an error inside a string points at the bad
        // escape or the end, not at the opening quote.
        token.Index = _ptr;
        token.Error = error;
    }

    private bool Matches(string word)
    {
        for (var k = 0; k < word.Length; k++)
            if (At(_ptr + k) != word[k]) return false;
        return true;
    }

    private bool CaseMatches(int at, string word)
    {
        // Setting bit 0x20 lowers ASCII capitals ('I' 0x49 becomes 0x69), so word must be given in
        // lower case.
        for (var k = 0; k < word.Length; k++)
            if ((At(at + k) | 0x20) != word[k]) return false;
        return true;
    }

    /// Numbers JSON does not allow: a leading '+', hexadecimal, leading zeros, inf and nan.
    private bool IsInvalidNumber()
    {
        var p = _ptr;
        if (At(p) == '+') return true;
        if (At(p) == '-') p++;
        if (At(p) == '0')
        {
            var ch2 = At(p + 1);
            // "0x1F" and "-012" are caught here, while "0", "0.5" and "0e1" pass.
            return (ch2 | 0x20) == 'x' || (ch2 >= '0' && ch2 <= '9');
        }
        if (At(p) <= '9') return false;
        return CaseMatches(p, "inf") || CaseMatches(p, "nan");
    }

    private void NumberToken(ref Token token)
    {
        token.Type = T.Number;
        token.Number = JsonNumbers.Strtod(new ReadOnlySpan<byte>(_data, _len), _ptr, out var used);
        // Zero bytes used means no number was found; otherwise reading resumes right after the
        // bytes consumed.
        if (used == 0) SetError(ref token, "invalid number");
        else _ptr += used;
    }

    /// <summary>
    /// Decodes from the opening quote into _tmp, restarting the buffer each time. Bytes other than
    /// a quote, backslash or NUL are copied unchanged, raw control characters and non-ASCII bytes
    /// included.
    /// </summary>
    private void StringToken(ref Token token)
    {
        _ptr++;
        _tmpLen = 0;
        int ch;
        while ((ch = At(_ptr)) != '"')
        {
            if (ch == 0)
            {
                SetError(ref token, "unexpected end of string");
                return;
            }
            if (ch == '\\')
            {
                var esc = At(_ptr + 1);
                int translated = esc switch
                {
                    (byte)'"' => '"',
                    (byte)'\\' => '\\',
                    (byte)'/' => '/',
                    (byte)'b' => '\b',
                    (byte)'f' => '\f',
                    (byte)'n' => '\n',
                    (byte)'r' => '\r',
                    (byte)'t' => '\t',
                    (byte)'u' => 'u',
                    _ => 0,
                };
                if (translated == 'u')
                {
                    // UnicodeEscape has already moved _ptr past the escape, so the shared append
                    // and advance below must be skipped.
                    if (UnicodeEscape()) continue;
                    SetError(ref token, "invalid unicode escape code");
                    return;
                }
                if (translated == 0)
                {
                    SetError(ref token, "invalid escape code");
                    return;
                }
                // Steps over the backslash; the advance at the loop's end then covers the escape
                // letter.
                _ptr++;
                ch = translated;
            }
            AppendTmp((byte)ch);
            _ptr++;
        }
        _ptr++;
        token.Type = T.String;
    }

    private void AppendTmp(byte b)
    {
        if (_tmpLen == _tmp.Length) Array.Resize(ref _tmp, _tmp.Length * 2);
        _tmp[_tmpLen++] = b;
    }

    /// <summary>
    /// Answers 0 to 0xFFFF, or -1 at the first byte that is not a hex digit, which includes the end
    /// of the text.
    /// </summary>
    private int Hex4(int at)
    {
        var value = 0;
        for (var k = 0; k < 4; k++)
        {
            var c = At(at + k);
            int d;
            if (c >= '0' && c <= '9') d = c - '0';
            else if ((c | 0x20) >= 'a' && (c | 0x20) <= 'f') d = (c | 0x20) - 'a' + 10;
            else return -1;
            value = value * 16 + d;
        }
        return value;
    }

    /// Translates \uXXXX (or a surrogate pair of them) at the pointer to UTF-8.
    private bool UnicodeEscape()
    {
        var escapeLen = 6;
        var codepoint = Hex4(_ptr + 2);
        if (codepoint < 0) return false;
        if ((codepoint & 0xF800) == 0xD800)
        {
            if ((codepoint & 0x400) != 0) return false;
            if (At(_ptr + escapeLen) != '\\' || At(_ptr + escapeLen + 1) != 'u') return false;
            var low = Hex4(_ptr + 2 + escapeLen);
            if (low < 0 || (low & 0xFC00) != 0xDC00) return false;
            codepoint = (((codepoint & 0x3FF) << 10) | (low & 0x3FF)) + 0x10000;
            escapeLen = 12;
        }
        if (codepoint <= 0x7F) AppendTmp((byte)codepoint);
        else if (codepoint <= 0x7FF)
        {
            AppendTmp((byte)(0xC0 | (codepoint >> 6)));
            AppendTmp((byte)(0x80 | (codepoint & 0x3F)));
        }
        else if (codepoint <= 0xFFFF)
        {
            AppendTmp((byte)(0xE0 | (codepoint >> 12)));
            AppendTmp((byte)(0x80 | ((codepoint >> 6) & 0x3F)));
            AppendTmp((byte)(0x80 | (codepoint & 0x3F)));
        }
        else if (codepoint <= 0x1FFFFF)
        {
            AppendTmp((byte)(0xF0 | (codepoint >> 18)));
            AppendTmp((byte)(0x80 | ((codepoint >> 12) & 0x3F)));
            AppendTmp((byte)(0x80 | ((codepoint >> 6) & 0x3F)));
            AppendTmp((byte)(0x80 | (codepoint & 0x3F)));
        }
        else return false;
        // Advanced only on success, so a failed escape is reported at its backslash.
        _ptr += escapeLen;
        return true;
    }
}
