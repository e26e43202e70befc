using System.Runtime.InteropServices;
using GameHost.Lua.Native;
using GameHost.Lua.Tests.Fixtures;

namespace GameHost.Lua.Tests;

/// What crosses the boundary between the scripts and the host converts as Lua itself converts,
/// and nothing a script holds or loads can reach memory it should not.
public sealed class NumberConversionTests
{
    /// <summary>
    /// The ^ operator yields a float in Lua, so -2^31 and 2^53 arrive as floats whose exact integer
    /// value must be kept. The Ints methods widen to long because the comparison is between boxed
    /// values, where an int or a double would not equal the expected long.
    /// </summary>
    [Theory]
    [InlineData("return Ints.Int(3.0)", 3L)]
    [InlineData("return Ints.Int('12')", 12L)]
    [InlineData("return Ints.Int(-2^31)", -2147483648L)]
    [InlineData("return Ints.Long(2^53)", 9007199254740992L)]
    [InlineData("return Ints.Byte(255)", 255L)]
    [InlineData("return Ints.UInt(4294967295)", 4294967295L)]
    [InlineData("return Ints.Colour(2.0)", 2L)]
    public void Numbers_with_an_exact_integer_value_convert(string code, long expected)
    {
        using var lua = TestLua.Create(typeof(Ints));
        Assert.Equal(expected, lua.Run(code)[0]);
    }

    /// <summary>
    /// The cases cover plain, nullable, overloaded and enum parameters, a static field and an
    /// instance property. 4294967303 is 2^32 + 7, so merely dropping the high bits would give a
    /// plausible 7; 2^31 and 2^63 lie one past the largest int and long.
    /// </summary>
    [Theory]
    [InlineData("Ints.Int(2^40)")]
    [InlineData("Ints.Int(4294967303)")]
    [InlineData("Ints.Int(3.9)")]
    [InlineData("Ints.Int(0/0)")]
    [InlineData("Ints.Int(2^31)")]
    [InlineData("Ints.Long(2^63)")]
    [InlineData("Ints.Byte(256)")]
    [InlineData("Ints.UInt(-1)")]
    [InlineData("Ints.Maybe(1.5)")]
    [InlineData("Ints.Mixed(7.25)")]
    [InlineData("Ints.Colour(1.5)")]
    [InlineData("Ints.Field = 2^40")]
    [InlineData("local t = Thing() t.Value = 3.5")]
    public void A_fraction_or_an_out_of_range_value_is_refused_on_every_path(string code)
    {
        using var lua = TestLua.Create(typeof(Ints), typeof(Thing));
        var e = Assert.Throws<LuaScriptException>(() => lua.Run(code));
        Assert.Contains("number has no integer representation", e.Message);
        // A refused assignment must leave the static field at its initial 0.
        Assert.Equal(0, Ints.Field);
    }

    /// <summary>
    /// Lua's own truthiness would accept 1, 0 and nil here, but the binding is strict. A property
    /// has no argument position, so its message names the member instead.
    /// </summary>
    [Theory]
    [InlineData("Ints.Flag(1)", "bad argument #1 to 'Flag' (boolean expected, got number)")]
    [InlineData("Ints.Flag(nil)", "bad argument #1 to 'Flag' (boolean expected, got nil)")]
    [InlineData("Ints.Flag('true')", "bad argument #1 to 'Flag' (boolean expected, got string)")]
    [InlineData("Ints.Switch = 0", "cannot set 'Switch' (boolean expected, got number)")]
    public void Boolean_parameters_take_booleans_only(string code, string message)
    {
        using var lua = TestLua.Create(typeof(Ints));
        var e = Assert.Throws<LuaScriptException>(() => lua.Run(code));
        Assert.Contains(message, e.Message);
        // The same state must stay usable after the error, and both real booleans must still
        // convert.
        Assert.Equal(["no", "yes"], (string[])[(string)lua.Run("return Ints.Flag(false)")[0]!, (string)lua.Run("return Ints.Flag(true)")[0]!]);
    }
}

public sealed class ReleasedHandleTests
{
    [Fact]
    public void A_userdata_kept_past_its_release_raises_and_never_answers_a_newer_object()
    {
        // Thing is created after the holder got its __gc metatable, which marks the holder first
        // and so finalizes it last. The second Thing is made only after the collections, when it
        // could take over a handle the first one gave up.
        using var lua = TestLua.Create(typeof(Thing));
        // The holder's finalizer runs after the userdata's (finalizers run in reverse order of
        // marking), so it hands back a userdata whose handle has been released.
        lua.Run("""
            do
              local holder = setmetatable({}, { __gc = function(h) saved = h.thing end })
              holder.thing = Thing("first")
            end
            collectgarbage() collectgarbage()
            newer = Thing("second")
            ok, err = pcall(function() return saved.Name end)
            callOk = pcall(function() return saved:Describe() end)
            text = tostring(saved)
            """);

        // The host read throws directly, while inside the script the same condition is a Lua error
        // that pcall catches. The tostring call has no pcall around it, so it must return a text
        // instead of raising.
        Assert.Contains("released", Assert.Throws<InvalidOperationException>(() => lua.Get<object>("saved")).Message);
        Assert.False(lua.Get<bool>("ok"));
        Assert.Contains("released", lua.Get<string>("err"));
        Assert.False(lua.Get<bool>("callOk"));
        Assert.Contains("released", lua.Get<string>("text"));
        Assert.Equal("second", lua.Run("return newer.Name")[0]);
    }
}

/// A host method reads its self only from a userdata the host made for an object: nothing else in
/// its place is read as one, not even a pointer to a copy of such a userdata's bytes.
public sealed class HostSelfTests
{
    [Theory]
    [InlineData("forged")]
    // as long as a host object's userdata, and (a file) a userdata of that size
    [InlineData("string.rep('x', size)")]
    [InlineData("(function() local t = {} for i = 1, size do t[i] = i end return t end)()")]
    [InlineData("io.stdout")]
    [InlineData("require('cjson').null")]
    public void A_value_that_is_no_host_userdata_is_refused_as_self(string self)
    {
        using var lua = TestLua.Create(typeof(Thing));
        lua.Run("real = Thing('real')");
        var L = lua.Env.MainState;
        LuaNative.GetGlobalValue(L, "real");
        var size = (int)LuaNative.lua_rawlen(L, -1);
        var bytes = new byte[size];
        Marshal.Copy(LuaNative.lua_touserdata(L, -1), bytes, 0, size);
        LuaNative.lua_pop(L, 1);
        var forged = Marshal.AllocHGlobal(size);
        try
        {
            // a light userdata whose memory holds what the real object's userdata holds
            Marshal.Copy(bytes, 0, forged, size);
            lua.Env.SetGlobal("forged", forged);
            lua.Env.SetGlobal("size", size);

            var e = Assert.Throws<LuaScriptException>(() => lua.Run($"return real.Describe({self})"));
            Assert.Contains("Thing expected as self", e.Message);
            Assert.Equal("real:0", lua.Run("return real.Describe(real)")[0]);
        }
        finally
        {
            Marshal.FreeHGlobal(forged);
        }
    }
}

public sealed class TextChunkTests
{
    private const string BinaryRefused = "attempt to load a binary chunk";

    [Fact]
    public void Load_refuses_precompiled_chunks_whatever_mode_is_asked()
    {
        // string.dump yields a binary chunk. load reports failure as nil plus a message instead of
        // raising, so no pcall is needed; the last two loads show that text still works, with and
        // without a custom environment.
        using var lua = TestLua.Create();
        lua.Run("""
            local dumped = string.dump(function() return 1 end)
            f1, e1 = load(dumped)
            f2, e2 = load(dumped, "x", "b")
            f3, e3 = load(dumped, "x", "bt", {})
            text = load("return x", "c", "t", { x = 5 })()
            plain = load("return 2")()
            """);
        foreach (var n in new[] { "1", "2", "3" })
        {
            Assert.Null(lua.Get<object>("f" + n));
            Assert.Contains(BinaryRefused, lua.Get<string>("e" + n));
        }
        Assert.Equal(5L, lua.Get<long>("text"));
        Assert.Equal(2L, lua.Get<long>("plain"));
    }

    [Fact]
    public void Host_loaders_and_module_files_refuse_precompiled_chunks()
    {
        var dir = Directory.CreateTempSubdirectory("textchunk").FullName;
        try
        {
            // the scripts' files live in the data folder
            using var lua = TestLua.Create(new LuaEnvOptions { Sandbox = new Foundation.Storage.FileSandbox(dir) });
            lua.Run("dumped = string.dump(function() return 'ran' end)");
            var bytes = lua.Get<byte[]>("dumped")!;
            File.WriteAllBytes(Path.Combine(dir, "ondisk.lua"), bytes);
            File.WriteAllText(Path.Combine(dir, "fine.lua"), "return 'text module'");
            lua.Env.AddLoader(name => name == "fromhost" ? bytes : null);
            lua.Env.SetGlobal("dir", dir.Replace('\\', '/'));

            lua.Run("""
                package.path = dir .. "/?.lua"
                okHost, errHost = pcall(require, "fromhost")
                okFile, errFile = pcall(require, "ondisk")
                fine = require("fine")
                lf, errLoadfile = loadfile(dir .. "/ondisk.lua", "b")
                okDofile, errDofile = pcall(dofile, dir .. "/ondisk.lua")
                """);

            Assert.False(lua.Get<bool>("okHost"));
            Assert.False(lua.Get<bool>("okFile"));
            Assert.False(lua.Get<bool>("okDofile"));
            Assert.Null(lua.Get<object>("lf"));
            foreach (var e in new[] { "errHost", "errFile", "errLoadfile", "errDofile" })
                Assert.Contains(BinaryRefused, lua.Get<string>(e));
            Assert.Equal("text module", lua.Get<string>("fine"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
