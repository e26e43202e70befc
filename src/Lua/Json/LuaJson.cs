/*
 * Builds the Lua tables that scripts get as their JSON modules and runs the calls made on them.
 * One JsonConfig is shared by the functions of a table: the settings functions write it, and
 * encode and decode read it on their next call. A call enters through Function.Call, which picks
 * the work by Kind and returns how many results it left on the Lua stack. Conversion failures
 * become a LuaRaise in Convert, which the safe variant turns into nil and a message. The argument
 * helpers work on absolute stack indexes, so ArgInit has to run before the option helpers.
 */
using GameHost.Lua.Interop;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua.Json;

/// The scripts' JSON module, with the interface and observable behaviour of Lua CJSON 2.1:
/// <c>encode</c>, <c>decode</c>, <c>null</c>, <c>new</c> and the settings functions. The safe
/// variant answers nil and the message where the normal one raises an error. Nesting is
/// limited by the depth settings and by the host stack, so deep input fails with an error.
public static class LuaJson
{
    public const string Version = "2.1.0";

    /// Opening function of "cjson" (for <see cref="LuaEnv.RegisterModule"/>).
    public static object? Open(LuaEnv env) => OpenModule(env, safe: false);

    /// Opening function of "cjson.safe".
    public static object? OpenSafe(LuaEnv env) => OpenModule(env, safe: true);

    /// <summary>
    /// Builds the module on the main state's stack and takes a LuaTable for it before the pop, so
    /// the stack ends at the height it started with.
    /// </summary>
    private static LuaTable OpenModule(LuaEnv env, bool safe)
    {
        var L = env.MainState;
        PushModule(env, L, safe);
        var table = env.TableAt(L, -1);
        lua_pop(L, 1);
        return table;
    }

    /// <summary>
    /// Leaves one new table on the stack of L. Each call makes its own config with default
    /// settings, so changing one module instance leaves the others as they were.
    /// </summary>
    internal static void PushModule(LuaEnv env, IntPtr L, bool safe)
    {
        var cfg = new JsonConfig();
        // Presizes for no array slots and 13 named fields: ten functions plus null, _NAME and
        // _VERSION. Keep the count in step when adding a field.
        lua_createtable(L, 0, 13);
        Add(env, L, "encode", new Function(env, cfg, Kind.Encode, safe));
        Add(env, L, "decode", new Function(env, cfg, Kind.Decode, safe));
        Add(env, L, "encode_sparse_array", new Function(env, cfg, Kind.EncodeSparseArray, safe));
        Add(env, L, "decode_max_depth", new Function(env, cfg, Kind.DecodeMaxDepth, safe));
        Add(env, L, "encode_max_depth", new Function(env, cfg, Kind.EncodeMaxDepth, safe));
        Add(env, L, "encode_number_precision", new Function(env, cfg, Kind.EncodeNumberPrecision, safe));
        Add(env, L, "encode_keep_buffer", new Function(env, cfg, Kind.EncodeKeepBuffer, safe));
        Add(env, L, "encode_invalid_numbers", new Function(env, cfg, Kind.EncodeInvalidNumbers, safe));
        Add(env, L, "decode_invalid_numbers", new Function(env, cfg, Kind.DecodeInvalidNumbers, safe));
        Add(env, L, "new", new Function(env, cfg, Kind.New, safe));
        // Lua compares light userdata by address, so this null equals the null of every other
        // module instance, and scripts can test for it with ==.
        lua_pushlightuserdata(L, IntPtr.Zero);
        SetField(L, -2, "null");
        PushString(L, "cjson");
        SetField(L, -2, "_NAME");
        PushString(L, Version);
        SetField(L, -2, "_VERSION");
    }

    /// <summary>
    /// Expects the module table on top of the stack; once the function is pushed, the table is at
    /// -2.
    /// </summary>
    private static void Add(LuaEnv env, IntPtr L, string name, HostFunction fn)
    {
        env.PushCallable(L, fn);
        SetField(L, -2, name);
    }

    private enum Kind
    {
        Encode,
        Decode,
        EncodeSparseArray,
        DecodeMaxDepth,
        EncodeMaxDepth,
        EncodeNumberPrecision,
        EncodeKeepBuffer,
        EncodeInvalidNumbers,
        DecodeInvalidNumbers,
        New,
    }

    /// <summary>
    /// The position of a name is the value stored in the setting: "off" is 0 and "on" is 1.
    /// </summary>
    private static readonly string[] BoolOptions = ["off", "on"];
    /// <summary>
    /// Adds a third state, 2, which a script can select only by the string "null", since booleans
    /// give 0 or 1.
    /// </summary>
    private static readonly string[] InvalidNumberOptions = ["off", "on", "null"];

    private sealed class Function(LuaEnv env, JsonConfig cfg, Kind kind, bool safe) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            switch (kind)
            {
                case Kind.Encode:
                case Kind.Decode:
                    // Checked outside the try below, so a wrong argument count raises an error in
                    // the safe variant too.
                    if (lua_gettop(L) != 1) throw ArgError(L, 1, "expected 1 argument");
                    if (!safe) return Convert(L, null);
                    try
                    {
                        // A non-null name marks the call as protected: the messages then carry no
                        // position, and argument errors skip the name lookup.
                        return Convert(L, "?");
                    }
                    catch (LuaRaise e)
                    {
                        // Drops the argument and anything a failed conversion left behind, so that
                        // nil and the message are the only values on the stack.
                        lua_settop(L, 0);
                        lua_pushnil(L);
                        PushString(L, e.Message);
                        return 2;
                    }
                case Kind.EncodeSparseArray:
                    ArgInit(L, 3);
                    // Each helper pushes the setting's current value above the three arguments, so
                    // indexes 1 to 3 stay valid and the three pushed values are the results, in
                    // order.
                    EnumOption(L, 1, ref cfg.EncodeSparseConvert, null, 1);
                    IntegerOption(L, 2, ref cfg.EncodeSparseRatio, 0, int.MaxValue);
                    IntegerOption(L, 3, ref cfg.EncodeSparseSafe, 0, int.MaxValue);
                    return 3;
                case Kind.DecodeMaxDepth:
                    ArgInit(L, 1);
                    return IntegerOption(L, 1, ref cfg.DecodeMaxDepth, 1, int.MaxValue);
                case Kind.EncodeMaxDepth:
                    ArgInit(L, 1);
                    return IntegerOption(L, 1, ref cfg.EncodeMaxDepth, 1, int.MaxValue);
                case Kind.EncodeNumberPrecision:
                    ArgInit(L, 1);
                    return IntegerOption(L, 1, ref cfg.EncodeNumberPrecision, 1, 14);
                case Kind.EncodeKeepBuffer:
                    ArgInit(L, 1);
                    return EnumOption(L, 1, ref cfg.EncodeKeepBuffer, null, 1);
                case Kind.EncodeInvalidNumbers:
                    ArgInit(L, 1);
                    return EnumOption(L, 1, ref cfg.EncodeInvalidNumbers, InvalidNumberOptions, 1);
                case Kind.DecodeInvalidNumbers:
                    ArgInit(L, 1);
                    return EnumOption(L, 1, ref cfg.DecodeInvalidNumbers, null, 1);
                case Kind.New:
                    // The new instance keeps the safe or raising behaviour of the module it was
                    // made from, but starts from default settings, not from the current ones.
                    PushModule(env, L, safe);
                    return 1;
                default:
                    return 0;
            }
        }

        /// Runs encode or decode; errors carry the caller's position unless run protected
        /// (then the name in argument errors is <paramref name="protectedName"/>).
        private int Convert(IntPtr L, string? protectedName)
        {
            try
            {
                if (kind == Kind.Encode)
                {
                    var text = new JsonEncoder(cfg).Encode(L);
                    // The length is checked before the push, because the push makes Lua allocate a
                    // string of that size.
                    MemoryCeiling.Check(L, text.Length);
                    PushBytes(L, text);
                }
                else
                {
                    // Numbers pass as well as strings, following Lua's usual coercion. The
                    // LuaRaise thrown here matches neither catch below and leaves unchanged.
                    if (lua_type(L, 1) is not (LUA_TSTRING or LUA_TNUMBER))
                        throw ArgError(L, 1, $"string expected, got {TypeErrorName(L, 1)}", protectedName);
                    new JsonDecoder(cfg).Decode(L, 1);
                }
                return 1;
            }
            catch (JsonError e)
            {
                throw new LuaRaise(e.Message, protectedName is null);
            }
            catch (InsufficientExecutionStackException)
            {
                // The runtime throws this exception while some stack is left, so it can be caught
                // and reported; a real stack overflow would end the process.
                throw new LuaRaise(kind == Kind.Encode ? "Cannot serialise, excessive nesting" : "Found too many nested data structures", protectedName is null);
            }
        }
    }

    /// "bad argument #n to 'name' (message)", like luaL_argerror.
    internal static LuaRaise ArgError(IntPtr L, int arg, string message, string? nameOverride = null)
    {
        var name = nameOverride ?? CurrentFunctionName(L) ?? LoadedFunctionName(L) ?? "?";
        // In a method call self is argument 1, so numbers shift down by one: argument 2 is
        // reported as #1, and argument 1 becomes 0, which is reported as a bad self.
        if (name.StartsWith("method:", StringComparison.Ordinal))
        {
            name = name[7..];
            arg--;
            if (arg == 0) return new LuaRaise($"calling '{name}' on bad self ({message})", nameOverride is null);
        }
        return new LuaRaise($"bad argument #{arg} to '{name}' ({message})", nameOverride is null);
    }

    /// The "module.field" under which package.loaded holds the running function, like
    /// luaL_argerror names a function called without a name.
    private static string? LoadedFunctionName(IntPtr L)
    {
        // The search leaves keys and values on the stack at several exits; the finally block
        // resets it to this height for all of them.
        var top = lua_gettop(L);
        try
        {
            if (lua_checkstack(L, 8) == 0) return null;
            PushRunningFunction(L);
            var fn = lua_gettop(L);
            // the loaded modules as the registry holds them, read raw
            PushString(L, "_LOADED");
            if (lua_rawget(L, LUA_REGISTRYINDEX) != LUA_TTABLE) return null;
            var loaded = lua_gettop(L);
            lua_pushnil(L);
            while (lua_next(L, loaded) != 0)
            {
                // The key's type is tested before it is read as a string, because converting a
                // number key in place would confuse lua_next.
                if (lua_type(L, -2) == LUA_TSTRING && lua_type(L, -1) == LUA_TTABLE)
                {
                    lua_pushnil(L);
                    while (lua_next(L, -2) != 0)
                    {
                        // Raw equality, so no __eq metamethod runs during the search.
                        if (lua_type(L, -2) == LUA_TSTRING && lua_rawequal(L, -1, fn) != 0)
                        {
                            // At a match the stack holds, from -4 up, module name, module table,
                            // field name and function. A match in "cjson" under "encode" gives
                            // "cjson.encode"; one in "_G" gives the bare field name.
                            var module = StringAt(L, -4);
                            var field = StringAt(L, -2);
                            return module == "_G" ? field : module + "." + field;
                        }
                        // Pops only the value; lua_next needs the key to find the next entry.
                        lua_pop(L, 1);
                    }
                }
                // The inner loop has used up its own key by now, so this pops the module's value
                // and keeps its name for the outer lua_next.
                lua_pop(L, 1);
            }
            return null;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Pushes the function at call level 0, the one running now. lua_getstack must fill the record
    /// first, as lua_getinfo reads it; the buffer must be at least as large as lua_Debug, and "f"
    /// asks for the function itself.
    /// </summary>
    private static unsafe void PushRunningFunction(IntPtr L)
    {
        byte* ar = stackalloc byte[512];
        lua_getstack(L, 0, ar);
        byte* what = stackalloc byte[] { (byte)'f', 0 };
        lua_getinfo(L, what, ar);
    }

    private static string TypeErrorName(IntPtr L, int idx)
    {
        var t = lua_type(L, idx);
        // Answered before the metatable is looked at, so the module's null is named this way even
        // if light userdata have a metatable with a __name.
        if (t == LUA_TLIGHTUSERDATA) return "light userdata";
        if (lua_getmetatable(L, idx) != 0)
        {
            // raw, like luaL_getmetafield: a metatable's own metatable runs nothing here
            PushString(L, "__name");
            var hasName = lua_rawget(L, -2) == LUA_TSTRING;
            var name = hasName ? StringAt(L, -1) : null;
            // Removes the metatable and the looked-up value, which is there even when it is nil.
            lua_pop(L, 2);
            if (name is not null) return name;
        }
        return Binding.Conv.TypeName(t);
    }

    private static void ArgInit(IntPtr L, int args)
    {
        // Names the first surplus argument: with three allowed and five given, the error is about
        // #4. Missing ones are filled with nil, which the option helpers take as "leave the
        // setting alone".
        if (lua_gettop(L) > args) throw ArgError(L, args + 1, "found too many arguments");
        while (lua_gettop(L) < args) lua_pushnil(L);
    }

    /// <summary>
    /// Changes the setting if the argument is not nil, then pushes the value now in force, so a
    /// call without arguments just reads it. The result is the count of pushed values.
    /// </summary>
    private static unsafe int IntegerOption(IntPtr L, int idx, ref int setting, int min, int max)
    {
        if (lua_type(L, idx) != LUA_TNIL)
        {
            int ok;
            // Accepts what Lua can convert exactly: 5, 5.0 and "5" all give 5. A value such as 2.5
            // is a number but fails here, so it gets the message about integer representation,
            // while "abc" gets the type message.
            var v = lua_tointegerx(L, idx, &ok);
            if (ok == 0)
            {
                throw lua_isnumber(L, idx) != 0
                    ? ArgError(L, idx, "number has no integer representation")
                    : ArgError(L, idx, $"number expected, got {TypeErrorName(L, idx)}");
            }
            var value = unchecked((int)v);
            if (value < min || value > max) throw ArgError(L, 1, $"expected integer between {min} and {max}");
            setting = value;
        }
        lua_pushinteger(L, setting);
        return 1;
    }

    /// <summary>
    /// Reads or changes a setting whose value is an index into options. boolTrue is the index that
    /// true stands for, and 0 would turn booleans off; null options mean plain off and on.
    /// </summary>
    private static int EnumOption(IntPtr L, int idx, ref int setting, string[]? options, int boolTrue)
    {
        if (options is null)
        {
            options = BoolOptions;
            boolTrue = 1;
        }
        if (lua_type(L, idx) != LUA_TNIL)
        {
            if (boolTrue != 0 && lua_type(L, idx) == LUA_TBOOLEAN)
            {
                setting = lua_toboolean(L, idx) * boolTrue;
            }
            else
            {
                if (lua_type(L, idx) is not (LUA_TSTRING or LUA_TNUMBER))
                    throw ArgError(L, idx, $"string expected, got {TypeErrorName(L, idx)}");
                var name = StringAt(L, idx);
                var i = Array.IndexOf(options, name);
                if (i < 0) throw ArgError(L, idx, $"invalid option '{name}'");
                setting = i;
            }
        }
        // Reports a state that a boolean can express as a boolean, and others by name: with the
        // invalid number options, 0 gives false, 1 gives true and 2 gives "null".
        if (boolTrue != 0 && (setting == 0 || setting == boolTrue)) lua_pushboolean(L, setting);
        else PushString(L, options[setting]);
        return 1;
    }
}

/// The settings of one JSON module instance.
internal sealed class JsonConfig
{
    /// <summary>
    /// These are fields rather than properties because the option helpers take them by ref. This
    /// one holds 0 or 1.
    /// </summary>
    public int EncodeSparseConvert;
    public int EncodeSparseRatio = 2;
    public int EncodeSparseSafe = 10;
    public int EncodeMaxDepth = 1000;
    public int DecodeMaxDepth = 1000;
    /// <summary>
    /// Index into InvalidNumberOptions, so it starts as "off"; the decode setting below holds only
    /// 0 or 1 and starts as on.
    /// </summary>
    public int EncodeInvalidNumbers;
    public int DecodeInvalidNumbers = 1;
    public int EncodeKeepBuffer = 1;
    /// <summary>
    /// Starts at the highest value that encode_number_precision accepts, so scripts can only lower
    /// it.
    /// </summary>
    public int EncodeNumberPrecision = 14;
}

/// An encode or decode failure; its message is the module's error text.
internal sealed class JsonError(string message) : Exception(message);
