using System.Collections;
using System.Text;
using GameHost.Foundation.Logging;
using GameHost.Lua.Tests.Fixtures;

namespace GameHost.Lua.Tests;

public sealed class EnvTests
{
    [Fact]
    public void Print_writes_its_arguments_joined_by_tabs_to_the_engine_log()
    {
        // The nil in the middle must keep its place between two tabs, and the Chinese text must
        // arrive in the log unharmed.
        using var lua = TestLua.Create();
        using var log = new LogCapture();
        lua.Run("print('a', 1, nil, true, 2.5, '中文')");
        Assert.Contains("a\t1\tnil\ttrue\t2.5\t中文", log.Texts);
    }

    // A line past the log's cap: print writes what the log keeps of the whole line, which it
    // never builds (texts of Lua bytes that are not UTF-8 included).
    [Theory]
    [InlineData("'x'", 20_000)]
    [InlineData("'中'", 20_000)]
    [InlineData(@"'a\u{1D11E}'", 10_000)]   // a pair of code units lies across the cut
    [InlineData(@"'\xff\xe4\xb8'", 10_000)]
    public void Print_writes_the_start_the_log_keeps_of_a_long_line(string piece, int times)
    {
        using var lua = TestLua.Create();
        using var log = new LogCapture();
        var text = (string)lua.Run($"text = string.rep({piece}, {times}) return text")[0]!;

        lua.Run("print('head', text, 7)");

        Assert.Equal(EngineLog.Capped("head\t" + text + "\t7"), Assert.Single(log.Texts));
    }

    [Fact]
    public void Printing_a_long_text_converts_no_more_of_it_than_the_log_keeps()
    {
        using var lua = TestLua.Create();
        using var log = new LogCapture();
        lua.Run("big = string.rep('x', 16 * 1024 * 1024) print('warm')");

        var before = GC.GetAllocatedBytesForCurrentThread();
        lua.Run("print('big', big)");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(allocated, 0, 1024 * 1024);
        Assert.EndsWith($"({16 * 1024 * 1024 + 4 - EngineLog.MaxLineLength} more characters cut)", log.Texts.Last());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(170)]      // still encoded on the stack
    [InlineData(171)]      // encoded in a pooled buffer from here on
    [InlineData(100_000)]
    public void Texts_of_any_length_reach_Lua_whole_and_the_pooled_buffer_leaks_nothing_between_calls(int length)
    {
        using var lua = TestLua.Create();
        lua.Run("function echo(s) return #s .. ':' .. s end");
        var echo = lua.Get<Func<string, string>>("echo")!;
        // A character at an index divisible by 3 takes three UTF-8 bytes, the others one. Length
        // 170 has 57 wide and 113 narrow characters, so 57 * 3 + 113 = 284 bytes; the prefix from
        // Lua's # operator counts bytes, not characters.
        var text = new string(Enumerable.Range(0, length).Select(i => i % 3 == 0 ? '中' : (char)('a' + i % 26)).ToArray());
        var bytes = Encoding.UTF8.GetByteCount(text);

        Assert.Equal(bytes + ":" + text, echo(text));
        // A shorter text after a longer one: only its own bytes reach Lua.
        Assert.Equal("1:z", echo("z"));
    }

    [Fact]
    public void A_failing_tostring_metamethod_never_escapes_print_or_error_reporting()
    {
        using var lua = TestLua.Create(typeof(Calc));
        using var log = new LogCapture();
        // One metamethod raises and the other returns a number, and print must still write its
        // line. Calc[nil] = 1 is an error of another kind, which pcall must be able to catch.
        lua.Run("""
            local bad = setmetatable({}, { __tostring = function() error("no text") end })
            local odd = setmetatable({}, { __tostring = function() return 1 end })
            print("a", bad, odd)
            Calc.Title = "x"
            ok = pcall(function() Calc[nil] = 1 end)
            """);
        // The failing table falls back to its type and address, followed somewhere in the line by
        // a note of the error.
        Assert.Contains(log.Texts, t => t.StartsWith("a\ttable: 0x", StringComparison.Ordinal) && t.Contains("error in __tostring"));
        Assert.False(lua.Get<bool>("ok"));
        // Here the error value itself cannot be turned into text, so building the exception
        // message must survive a second failure.
        var e = Assert.Throws<LuaScriptException>(() => lua.Run("error(setmetatable({}, { __tostring = function() error('x') end }))"));
        Assert.Contains("error in __tostring", e.Message);
        // Title is static and the script changed it, so its initial value is put back for other
        // tests.
        Calc.Title = "title";
    }

    [Fact]
    public void Native_code_cannot_be_loaded_from_scripts()
    {
        using var lua = TestLua.Create();
        // Standard Lua has four package searchers, two of them for C libraries; only two are
        // expected here. With an empty cpath, the message for a module that is not found must list
        // no shared library either.
        lua.Run("""
            seen = { package.loadlib == nil, #package.searchers, package.cpath }
            ok, err = pcall(require, "socket.core")
            """);
        Assert.Equal(["true", "2", ""], lua.Strings("seen"));
        Assert.False(lua.Get<bool>("ok"));
        Assert.DoesNotContain(".so", lua.Get<string>("err"));
    }

    [Fact]
    public void Modules_come_from_the_host_loader_and_a_loader_failure_fails_the_require()
    {
        using var lua = TestLua.Create();
        var asked = new List<string>();
        // The loader has three outcomes: bytes to compile, an exception that must fail the require
        // with its own text, and null for a name it does not know. The asked list records how
        // often it is consulted.
        lua.Env.AddLoader(name =>
        {
            asked.Add(name);
            return name switch
            {
                "core.Main" => Encoding.UTF8.GetBytes("Main = { started = false } function Main.start() Main.started = true end return 'main'"),
                "broken" => Encoding.UTF8.GetBytes("return +"),
                "missing" => throw new KeyNotFoundException("no script 'missing.lua'"),
                _ => null,
            };
        });
        lua.Run("""
            result = require("core.Main")
            again = require("core.Main")
            Main.start()
            ok1, err1 = pcall(require, "missing")
            ok2, err2 = pcall(require, "broken")
            ok3, err3 = pcall(require, "nowhere")
            """);
        Assert.Equal("main", lua.Get<string>("result"));
        Assert.True(lua.Get<bool>("Main.started"));
        // core.Main appears once although it is required twice, because the second require is
        // answered from the modules already loaded.
        Assert.Equal(["core.Main", "missing", "broken", "nowhere"], asked);
        Assert.Contains("no script 'missing.lua'", lua.Get<string>("err1"));
        Assert.Contains("error loading module 'broken'", lua.Get<string>("err2"));
        Assert.Contains("module 'nowhere' not found", lua.Get<string>("err3"));
    }

    [Fact]
    public void Built_in_modules_are_required_before_any_loader()
    {
        using var lua = TestLua.Create();
        // A loader that throws turns any request reaching it into a failed require, so success
        // proves that registered and built-in modules are found first.
        lua.Env.AddLoader(_ => throw new InvalidOperationException("loader must not be asked"));
        lua.Env.RegisterModule("tools", env =>
        {
            var t = env.NewTable();
            t.Set("name", "tools");
            return t;
        });
        lua.Run("""seen = { require("tools").name, type(require("cjson").encode), type(require("cjson.safe").decode) }""");
        Assert.Equal(["tools", "function", "function"], lua.Strings("seen"));
    }

    [Fact]
    public void A_routine_waits_a_frame_per_bare_yield_and_hands_over_host_objects()
    {
        using var lua = TestLua.Create(typeof(Calc), typeof(Thing));
        lua.Run("""
            steps = {}
            Calc.Start(function()
              steps[#steps + 1] = "a"
              coroutine.yield()
              steps[#steps + 1] = "b"
              coroutine.yield(Thing.Shared)
              coroutine.yield(5)
              steps[#steps + 1] = "c"
            end)
            """);
        var routine = Calc.LastRoutine!;
        // Start only stores the routine, so nothing of the body has run until the first MoveNext.
        Assert.Empty(lua.Strings("steps"));
        // Each MoveNext runs the body to its next yield. The calls give: "a" with a null Current,
        // "b" with Thing.Shared, a null Current again for the yielded 5, and then "c" with false
        // for the end.
        Assert.True(routine.MoveNext());
        Assert.Null(routine.Current);
        Assert.Equal(["a"], lua.Strings("steps"));
        Assert.True(routine.MoveNext());
        Assert.Same(Thing.Shared, routine.Current);
        Assert.True(routine.MoveNext());
        // A yielded number is no host object to wait on, so it counts as a wait of one frame, like
        // a bare yield.
        Assert.Null(routine.Current);
        Assert.False(routine.MoveNext());
        Assert.Equal(["a", "b", "c"], lua.Strings("steps"));
        // A finished routine can be asked again; it keeps answering false instead of throwing.
        Assert.False(routine.MoveNext());
    }

    [Fact]
    public void A_routine_over_a_script_coroutine_and_nested_routines()
    {
        using var lua = TestLua.Create(typeof(Calc));
        lua.Run("""
            local co = coroutine.create(function(a, b)
              coroutine.yield(coroutine.create(function() coroutine.yield() end))
              result = a + b
            end)
            Calc.Start(co)
            """);
        // The cast is needed because LastRoutine is typed as IEnumerator, which has no IsDone.
        var routine = (LuaRoutine)Calc.LastRoutine!;
        Assert.True(routine.MoveNext());
        // A coroutine that the script yields comes out as an enumerator of its own. The outer
        // routine does not advance it; whoever drives the routine does, as this test does before
        // it resumes the outer one.
        var nested = Assert.IsAssignableFrom<IEnumerator>(routine.Current);
        Assert.True(nested.MoveNext());
        Assert.False(nested.MoveNext());
        Assert.False(routine.MoveNext());
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void An_error_inside_a_routine_is_logged_with_its_traceback_and_ends_it()
    {
        using var lua = TestLua.Create(typeof(Calc));
        using var log = new LogCapture();
        // explode is a named function so that its name can be looked for in the traceback.
        lua.Run("""
            local function explode() error("routine failed") end
            Calc.Start(function() coroutine.yield() explode() end)
            """);
        var routine = Calc.LastRoutine!;
        Assert.True(routine.MoveNext());
        // The script error does not leave MoveNext as an exception. It becomes one log entry of
        // level Error, and the routine ends with false.
        Assert.False(routine.MoveNext());
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("routine failed", line.Text);
        Assert.Contains("stack traceback:", line.Text);
        Assert.Contains("explode", line.Text);
        Assert.False(routine.MoveNext());
    }

    [Fact]
    public void A_routine_started_inside_a_bound_call_runs_to_its_first_wait_and_calls_the_host()
    {
        using var lua = TestLua.Create(typeof(Calc));
        using var log = new LogCapture();
        // The body runs inside the bound StartNow call and itself calls back into the host, so
        // calls nest from host to script, to host, to script and to host again. Add returns a
        // double, hence "3.0"; it comes before "after start" because the first stretch finishes
        // within StartNow.
        lua.Run("""
            steps = {}
            running = Calc.StartNow(function()
              steps[#steps + 1] = Calc.Add(1, 2)
              coroutine.yield()
              steps[#steps + 1] = "resumed"
              Calc.Fail("host failure inside a routine")
            end)
            steps[#steps + 1] = "after start"
            """);
        Assert.True(lua.Get<bool>("running"));
        Assert.Equal(["3.0", "after start"], lua.Strings("steps"));
        // The host exception from Calc.Fail is treated like a script error: it is logged and ends
        // the routine, and does not reach the caller of MoveNext.
        Assert.False(Calc.LastRoutine!.MoveNext());
        Assert.Equal(["3.0", "after start", "resumed"], lua.Strings("steps"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("host failure inside a routine"));
    }

    [Fact]
    public void A_routine_made_on_the_host_side_passes_its_arguments()
    {
        using var lua = TestLua.Create();
        lua.Run("function body(a, b) coroutine.yield() total = a .. b end");
        // The arguments go to the body at its first resume and must still be there after the
        // yield. The integer 2 joins as "2", not "2.0", which gives "x2".
        var routine = new LuaRoutine(lua.Get<LuaFunction>("body")!, "x", 2);
        Assert.True(routine.MoveNext());
        Assert.False(routine.MoveNext());
        Assert.Equal("x2", lua.Get<string>("total"));
    }
}
