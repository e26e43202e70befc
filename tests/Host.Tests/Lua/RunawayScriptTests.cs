/*
 * Drives LuaMgr frame by frame with scripts that loop forever or eat memory, and checks that each
 * failure is logged and later frames still run. Scripts are handed over as a zip made in memory,
 * InitLuaEnv starts them, and Host.Step then calls their per-frame functions. ScriptLimits and
 * LuaMgr hold static state, so limits are set before the interpreter starts and all of it is
 * cleared after each test.
 */
using GameHost.Engine;
using GameHost.Lua;

namespace GameHost.Host.Tests.Lua;

/// The Lua host under the watchdog and the memory ceiling: a per-frame function that runs away is
/// stopped and logged like any script error, the frame goes on and the next one calls it again;
/// the limits come from the command line, else from the manifest, else the defaults.
public sealed class RunawayScriptTests : IDisposable
{
    private readonly HostFixture _fx;

    public RunawayScriptTests()
    {
        _fx = new HostFixture();
        LuaMgr.ResetForTests();
    }

    public void Dispose()
    {
        LuaMgr.ResetForTests();
        // Null means not given on the command line, which lets the manifest or the defaults count
        // again.
        ScriptLimits.TimeLimitSeconds = null;
        ScriptLimits.MemoryLimitMiB = null;
        _fx.Dispose();
    }

    [Fact]
    public void A_per_frame_function_that_never_returns_is_stopped_each_frame_and_the_frames_go_on()
    {
        ScriptLimits.TimeLimitSeconds = 0.1;
        var mgr = new SceneObject("Main").AddComponent<LuaMgr>();
        mgr.UnzipScriptsFromBytes(ZipBytes.Of([("core/Main.lua", """
            Main = {}
            calls = { update = 0, late = 0, fixed = 0 }
            function Main.start() end
            function Main.update() calls.update = calls.update + 1 while true do end end
            function Main.lateUpdate() calls.late = calls.late + 1 end
            function Main.fixedUpdate() calls.fixed = calls.fixed + 1 end
            """)]));
        mgr.InitLuaEnv();

        // Each of the three updates uses up its 0.1 s, so this call takes at least 0.3 s of real
        // time.
        _fx.Host.Step(3);

        Assert.Equal(3, _fx.Host.Frames);
        Assert.Equal(3L, LuaMgr.GetLuaFunc<long>("calls.update"));
        // stopped in its update, a frame's late update waits for the next frame; the fixed steps
        // of the frame came before
        Assert.Equal(0L, LuaMgr.GetLuaFunc<long>("calls.late"));
        // Only a lower bound, because a frame may hold more than one fixed step.
        Assert.True(LuaMgr.GetLuaFunc<long>("calls.fixed") >= 3);
        var stops = _fx.Log.Texts.Where(t => t.Contains("the script ran longer than 0.1 s and was stopped at core.Main:4", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, stops.Count);
        Assert.All(stops, t => Assert.StartsWith("LuaMgr on \"Main\"", t));
    }

    /// <summary>
    /// A number written as text counts ("0.5"), and a memory limit of 0 is kept as 0. Unusable
    /// values, "soon" and -3, fall back to 5 s and 1024 MiB.
    /// </summary>
    [Theory]
    [InlineData("{}", null, null, 5.0, 1024L)]
    [InlineData("""{"luaTimeLimit": 2, "luaMemoryLimit": 256}""", null, null, 2.0, 256L)]
    [InlineData("""{"luaTimeLimit": "0.5", "luaMemoryLimit": 0}""", null, null, 0.5, 0L)]
    [InlineData("""{"luaTimeLimit": 2, "luaMemoryLimit": 256}""", 0.25, 64L, 0.25, 64L)]
    [InlineData("""{"luaTimeLimit": "soon", "luaMemoryLimit": -3}""", null, null, 5.0, 1024L)]
    public void The_limits_come_from_the_command_line_then_the_manifest_then_the_defaults(string manifest, double? seconds, long? mib, double expectedSeconds, long expectedMiB)
    {
        using var fx = new HostFixture(manifest);
        ScriptLimits.TimeLimitSeconds = seconds;
        ScriptLimits.MemoryLimitMiB = mib;
        var limits = ScriptLimits.Resolve();
        Assert.Equal(expectedSeconds, limits.CallTime.TotalSeconds, 6);
        // The shift turns MiB into bytes: 64 becomes 67,108,864.
        Assert.Equal(expectedMiB << 20, limits.MemoryBytes);
    }

    [Fact]
    public void The_scripts_interpreter_has_the_ceiling_and_the_host_goes_on_past_it()
    {
        ScriptLimits.MemoryLimitMiB = 32;
        var mgr = new SceneObject("Main").AddComponent<LuaMgr>();
        // Each update begins with a new hog table, which makes the one from the frame before
        // collectable; the second frame can therefore fill memory up to the ceiling again and fail
        // in the same way.
        mgr.UnzipScriptsFromBytes(ZipBytes.Of([("core/Main.lua", """
            Main = {}
            frames = 0
            function Main.start() end
            function Main.update() frames = frames + 1 hog = {} for i = 1, 1e9 do hog[i] = { i } end end
            function Main.lateUpdate() hog = nil collectgarbage() end
            """)]));
        mgr.InitLuaEnv();

        _fx.Host.Step(2);

        Assert.Equal(2L, LuaMgr.GetLuaFunc<long>("frames"));
        Assert.Equal(2, _fx.Log.Texts.Count(t => t.Contains("not enough memory", StringComparison.Ordinal)));
        Assert.InRange(LuaMgr.luaEnv!.MemoryInUse, 0, 32L << 20);
    }
}
