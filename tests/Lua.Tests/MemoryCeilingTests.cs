using System.Reflection;
using System.Runtime.InteropServices;
using GameHost.Lua.Native;
using GameHost.Lua.Tests.Fixtures;

namespace GameHost.Lua.Tests;

/// Past its memory ceiling the interpreter refuses script code memory: the script gets "not
/// enough memory", and the host and the interpreter go on.
public sealed class MemoryCeilingTests
{
    private const long Ceiling = 32L << 20;

    /// managed: the allocator of the platforms without its native fast path.
    private static LuaEnv Env(bool managed = false)
    {
        var env = new LuaEnv(new LuaEnvOptions { Limits = new LuaLimits(LuaLimits.DefaultCallTime, Ceiling), ManagedAllocator = managed });
        env.Register(typeof(Calc));
        return env;
    }

    [Theory]
    [InlineData("local t = {} local i = 0 while true do i = i + 1 t[i] = { i } end", false)]
    [InlineData("local t = {} local i = 0 while true do i = i + 1 t[i] = { i } end", true)]
    [InlineData("return #string.rep('x', 1 << 30)", false)]
    [InlineData("local s = 'x' while true do s = s .. s end", false)]
    [InlineData("local s = 'x' while true do s = s .. s end", true)]
    [InlineData("return Calc.Apply(function(x) local t = {} for i = 1, 1e9 do t[i] = tostring(i) end return x end, 1)", false)]
    [InlineData("return require('cjson').decode('[' .. string.rep('[1,2,3,4,5,6,7,8],', 600000) .. '[]]')", false)]
    public void Growing_past_the_ceiling_is_an_error_and_the_interpreter_goes_on(string code, bool managed)
    {
        using var env = Env(managed);
        var e = Assert.Throws<LuaScriptException>(() => env.DoString(code));
        Assert.Contains("not enough memory", e.Message);
        env.DoString("collectgarbage()");
        Assert.InRange(env.MemoryInUse, 0, Ceiling);
        Assert.Equal("hello world", env.DoString("return Calc.Greet()")[0]);
        // the host's own work with the interpreter is unharmed
        var t = env.NewTable();
        t["x"] = string.Concat(Enumerable.Repeat("host", 100));
        var length = (LuaFunction)env.DoString("return function(t) return #t.x end")[0]!;
        Assert.Equal(400L, length.Call(t)[0]);
    }

    [Fact]
    public void A_script_catches_the_error_and_carries_on_with_what_it_freed()
    {
        using var env = Env();
        var results = env.DoString("""
            local ok, e = pcall(function() local t = {} for i = 1, 1e9 do t[i] = { i } end end)
            collectgarbage()
            local again = {}
            for i = 1, 1000 do again[i] = { i } end
            return ok, e, #again
            """);
        Assert.Equal([false, "not enough memory", 1000L], results);
    }

    [Fact]
    public void Without_a_ceiling_the_interpreter_takes_what_it_needs()
    {
        using var env = new LuaEnv(new LuaLimits(LuaLimits.DefaultCallTime, 0));
        Assert.Equal(64L << 20, env.DoString("return #string.rep('x', 64 << 20)")[0]);
        Assert.True(env.MemoryInUse > 64L << 20);
    }

    /// A host function's entry leaves open whether it runs under a finaliser until a call of the
    /// library that may run a collection step (one that may allocate or run Lua code, so one that
    /// does not skip the GC transition) settles it; none is left for host code to call directly,
    /// but the one that makes a state.
    [Fact]
    public void Every_library_call_that_may_collect_settles_the_host_frame_first()
    {
        var direct = typeof(LuaNative).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.Attributes.HasFlag(MethodAttributes.PinvokeImpl) && m.GetCustomAttribute<SuppressGCTransitionAttribute>() is null)
            .Select(m => m.Name);
        Assert.Equal(["lua_newstate"], direct);
    }
}
