/*
 * Checks that the watchdog stops a host call into Lua that exceeds its time limit and leaves the
 * interpreter usable. Env builds an interpreter with the 0.1 s limit in Short, with the hook
 * either set when needed or kept on throughout. Runaway scripts run in both modes, and the
 * remaining facts cover time shared by nested calls, routines, script hooks and an interpreter
 * without a limit. WatchdogStops is the counter that tells whether a stop took place.
 */
using GameHost.Foundation.Logging;
using GameHost.Lua.Tests.Fixtures;

namespace GameHost.Lua.Tests;

/// A call from the host into Lua that runs past its limit is stopped with an error naming where
/// the script was; the interpreter then serves the next call with a fresh limit.
public sealed class WatchdogTests
{
    /// <summary>
    /// Long enough for ordinary calls to finish, and short enough that a runaway case ends quickly.
    /// The expected message quotes it as 0.1 s, so both must change together.
    /// </summary>
    private static readonly LuaLimits Short = new(TimeSpan.FromSeconds(0.1), LuaLimits.DefaultMemoryBytes);

    /// hookOnAllTheTime: the way of the platforms where the hook cannot be set from outside.
    private static LuaEnv Env(bool hookOnAllTheTime = false)
    {
        EngineLog.EchoToConsole = false;
        var env = new LuaEnv(new LuaEnvOptions { Limits = Short, HookOnAllTheTime = hookOnAllTheTime });
        env.Register(typeof(Calc));
        return env;
    }

    /// <summary>
    /// Pairs the eight scripts with both hook modes, giving sixteen cases.
    /// </summary>
    public static TheoryData<string, string, bool> RunawayCases()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var hookOnAllTheTime in new[] { false, true })
        foreach (var (code, where) in Runaways) data.Add(code, where, hookOnAllTheTime);
        return data;
    }

    /// <summary>
    /// Each script tries to outlive the stop: by catching the error and looping again, by hiding in
    /// a coroutine or host callback, or by removing or replacing the debug hook. Where the stop may
    /// land either in the coroutine or in the loop that resumes it, the expected place is just
    /// "loop:" without a line number.
    /// </summary>
    private static readonly (string Code, string Where)[] Runaways =
    [
        ("local function spin() while true do end end spin()", "stopped at loop:1 in function 'spin'"),
        ("while true do pcall(function() while true do end end) end", "stopped at loop:1"),
        ("while true do xpcall(function() while true do end end, function(m) while true do end end) end", "stopped at loop:1"),
        ("coroutine.wrap(function() while true do end end)()", "stopped at loop:1"),
        ("local co = coroutine.create(function() while true do coroutine.yield() end end)\nwhile true do coroutine.resume(co) end", "stopped at loop:"),
        ("Calc.Apply(function(x) while true do end end, 1)", "stopped at loop:1"),
        ("debug.sethook() debug.sethook(function() end, '', 2147483647)\nwhile true do end", "stopped at loop:2"),
        ("local co = coroutine.create(function() debug.sethook() while true do end end)\ncoroutine.resume(co)\nwhile true do end", "stopped at loop:"),
    ];

    [Theory]
    [MemberData(nameof(RunawayCases))]
    public void A_call_that_runs_away_is_stopped_whatever_the_script_does_to_keep_going(string code, string where, bool hookOnAllTheTime)
    {
        using var env = Env(hookOnAllTheTime);
        var e = Assert.Throws<LuaScriptException>(() => env.DoString(code, "=loop"));
        Assert.Contains("the script ran longer than 0.1 s and was", e.Message);
        Assert.Contains(where, e.Message);
        // A script that catches the error and carries on still counts as one stop for the call.
        // The next call then has to succeed on the same interpreter, which shows that no stop is
        // left pending.
        Assert.Equal(1, env.WatchdogStops);
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void The_limit_is_per_call_from_the_host_and_calls_inside_it_share_it()
    {
        using var env = Env();
        // busy(0.09) fits the 0.1 s limit once, but nested runs it twice, about 0.18 s. The first
        // run goes through Calc.Apply, so a call from the host back into Lua must not start a new
        // limit.
        env.DoString("""
            function busy(n) local t = os.clock() while os.clock() - t < n do end return 1 end
            function step() local s = 0 for i = 1, 20000 do s = s + i end return s end
            function nested() return Calc.Apply(function(x) return busy(0.09) end, 1) + busy(0.09) end
            """);
        var step = env.GetGlobal<LuaFunction>("step")!;
        // each call is far under the limit, however long all of them take together
        var started = System.Diagnostics.Stopwatch.StartNew();
        var calls = 0;
        // Goes on until at least 0.3 s have passed and at least 100 calls were made. Together the
        // calls exceed the limit, so a limit that was not renewed per call would trip.
        while (started.Elapsed < Short.CallTime * 3 || calls < 100)
        {
            // The sum from 1 to 20000 is 20000 * 20001 / 2 = 200010000.
            Assert.Equal(200010000L, step.Call()[0]);
            calls++;
        }
        Assert.Equal(0, env.WatchdogStops);
        // two stretches under one call from the host pass its limit together
        var e = Assert.Throws<LuaScriptException>(() => env.GetGlobal<LuaFunction>("nested")!.Call());
        Assert.Contains("ran longer than", e.Message);
    }

    [Fact]
    public void A_routine_that_runs_away_ends_with_its_error_in_the_log()
    {
        using var env = Env();
        // The capture has to be in place before the script runs, because the routine fails inside
        // StartNow and its error goes to the log instead of being thrown from DoString.
        using var log = new LogCapture();
        env.DoString("ran = Calc.StartNow(function() while true do end end)");
        Assert.False(env.GetGlobal<bool>("ran"));
        Assert.Contains(log.Texts, l => l.Contains("Lua routine error", StringComparison.Ordinal) && l.Contains("ran longer than", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_script_hook_runs_as_the_stock_library_runs_it_beside_the_watchdog(bool hookOnAllTheTime)
    {
        using var env = Env(hookOnAllTheTime);
        env.DoString("""
            local lines, counts = {}, 0
            debug.sethook(function(ev, line) lines[#lines + 1] = ev .. ":" .. tostring(line) end, "l")
            local x = 1
            x = x + 1
            debug.sethook()
            local cleared = debug.gethook()
            debug.sethook(function(ev) counts = counts + 1 end, "", 100)
            for i = 1, 10000 do end
            local f, mask, count = debug.gethook()
            debug.sethook()
            seen = { #lines, lines[1], lines[2], tostring(cleared), mask, count, type(f) }
            counted = counts
            """);
        Assert.Equal(["3", "line:3", "line:4", "nil", "", "100", "function"], Strings(env, "seen"));
        // a count event every 100 instructions of a loop of 10,000
        Assert.InRange(env.GetGlobal<long>("counted"), 100, 110);
    }

    [Fact]
    public void Without_a_limit_nothing_is_stopped()
    {
        // A call time of zero switches the limit off. The script spins for 0.15 s, longer than the
        // limit used elsewhere here, so a limit still in force would show.
        using var env = new LuaEnv(new LuaLimits(TimeSpan.Zero, LuaLimits.DefaultMemoryBytes));
        Assert.Equal(0.15, (double)env.DoString("local t = os.clock() while os.clock() - t < 0.15 do end return 0.15")[0]!, 3);
        Assert.Equal(0, env.WatchdogStops);
    }

    private static string[] Strings(LuaEnv env, string global)
    {
        var joined = (string)env.DoString($"local out = {{}} for i, v in ipairs({global}) do out[i] = tostring(v) end return table.concat(out, '\\0')")[0]!;
        return joined.Split('\0');
    }
}
