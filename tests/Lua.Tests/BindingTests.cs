/*
 * Tests the binding between Lua scripts and host types. Each test creates a Lua environment with
 * the fixture types it needs, runs a script, and compares what the script left in globals, mostly
 * a table named seen that is read back as strings. Script failures reach the host as
 * LuaScriptException, with positions such as test:1: that count lines within the script. Several
 * fixtures keep static state that outlives an environment, so tests that use it set it up first
 * and some put it back afterwards.
 */
using GameHost.Lua.Interop;
using GameHost.Lua.Tests.Fixtures;

namespace GameHost.Lua.Tests;

public sealed class BindingTests
{
    [Fact]
    public void Static_fields_and_properties_read_and_write_through_the_type_table()
    {
        using var lua = TestLua.Create(typeof(Calc));
        // The counter is static and may hold a value from another test, while the 41 expected
        // below assumes a start from zero.
        Calc.Counter = 0;
        lua.Run("""
            seen = { Calc.Limit, Calc.Fixed, Calc.Title }
            Calc.Counter = Calc.Counter + 41
            Calc.Title = "renamed"
            """);
        // The table was filled before the script changed the title, so it still shows the old one.
        Assert.Equal(["99", "fixed", "title"], lua.Strings("seen"));
        Assert.Equal(41, Calc.Counter);
        Assert.Equal("renamed", Calc.Title);
        // Puts the static title back, since the first assertion of this test expects it on any
        // later run in the same process.
        Calc.Title = "title";
    }

    /// <summary>
    /// The rows cover a member that can't be written, a value of the wrong Lua type and a name the
    /// type doesn't have. Each must raise an error rather than be dropped silently.
    /// </summary>
    [Theory]
    [InlineData("Calc.Limit = 1", "read-only")]
    [InlineData("Calc.Fixed = 'x'", "read-only")]
    [InlineData("Calc.Counter = {}", "number expected, got table")]
    [InlineData("Thing('a').Missing = 1", "Thing has no field or property 'Missing'")]
    public void Writing_a_member_that_cannot_take_the_value_is_a_lua_error(string code, string message)
    {
        using var lua = TestLua.Create(typeof(Calc), typeof(Thing));
        var e = Assert.Throws<LuaScriptException>(() => lua.Run(code));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Instances_are_made_by_calling_the_type_or_New_and_keep_their_identity()
    {
        using var lua = TestLua.Create(typeof(Thing));
        lua.Run("""
            local a = Thing("a")
            local b = Thing.New()
            a.Value = 5
            seen = {
              a:Describe(), b.Name, a:Add(1, 2),
              Thing.Shared == Thing.Shared, rawequal(Thing.Shared, Thing.Shared),
              a:Self() == a, a == b, tostring(a)
            }
            """);
        // Value is 5, so Describe gives a:5 and Add(1, 2) gives 5+1+2 = 8. The rawequal result
        // shows that a host object is handed out as the same userdata each time, not merely as one
        // that compares equal.
        Assert.Equal(["a:5", "unnamed", "8", "true", "true", "true", "false", "Thing a"], lua.Strings("seen"));
    }

    [Fact]
    public void A_host_object_handed_to_lua_comes_back_as_the_same_object()
    {
        using var lua = TestLua.Create(typeof(Thing));
        var thing = new Thing("mine");
        lua.Env.SetGlobal("thing", thing);
        lua.Run("again = thing:Self() seen = { again == thing }");
        // Identity is checked on both sides: here as a host reference, and in the script with the
        // Lua == operator.
        Assert.Same(thing, lua.Get<Thing>("again"));
        Assert.Equal(["true"], lua.Strings("seen"));
    }

    [Fact]
    public void Strings_cross_as_utf8_both_ways_byte_exact()
    {
        using var lua = TestLua.Create(typeof(Calc));
        lua.Run("""
            local s = Calc.Chinese()
            local bytes = {}
            for i = 1, #s do bytes[i] = string.format("%02X", s:byte(i)) end
            seen = { table.concat(bytes), Calc.Utf8Length("中文"), Calc.Codes("中文"), #"中文" }
            """);
        // The five characters take three bytes each in UTF-8, hence 15 bytes in hex. For the
        // two-character text Lua's # counts 6 bytes, while the host sees the two code units 4E2D
        // and 6587.
        Assert.Equal(["E4BDA0E5A5BDEFBC8CE4B896E7958C", "6", "4E2D,6587", "6"], lua.Strings("seen"));
    }

    [Fact]
    public void Byte_arrays_cross_as_lua_strings_of_the_same_bytes()
    {
        using var lua = TestLua.Create(typeof(Calc));
        lua.Run("""
            local b = Calc.Bytes()
            seen = { type(b), #b, b:byte(1), b:byte(6), Calc.Hex("\0\255a"), Calc.Echo("x\0y") == "x\0y" }
            """);
        // The zero byte must not end the string, and FF, which is never valid in UTF-8, must come
        // through unchanged; so these bytes can't take the route through text that strings do.
        Assert.Equal(["string", "6", "0", "255", "00FF61", "true"], lua.Strings("seen"));
    }

    [Fact]
    public void Enums_cross_as_integers()
    {
        using var lua = TestLua.Create(typeof(Calc), typeof(Tint), typeof(Thing));
        lua.Run("""
            local t = Thing()
            seen = { Tint.Red, Tint.Blue, Calc.Next(Tint.Red), Calc.Next(1), math.type(t.Colour), t.Colour }
            t.Colour = Tint.Blue
            """);
        // Next(1) equals Next(Tint.Red) because a plain integer is accepted where an enum is
        // expected. The last value was read before the script assigned Blue, so it is the initial
        // colour; the assignment itself only has to succeed.
        Assert.Equal(["1", "40", "2", "2", "integer", "2"], lua.Strings("seen"));
    }

    [Fact]
    public void Nil_fills_an_optional_parameter_in_its_own_slot()
    {
        using var lua = TestLua.Create(typeof(Calc));
        lua.Run("""seen = { Calc.Greet(), Calc.Greet("lua"), Calc.Greet(nil, "hi"), Calc.Greet("x", nil) }""");
        // In Greet(nil, "hi") the nil takes the default "world" and "hi" stays the second
        // argument. Dropping the nil would shift "hi" into the name and give "hello hi".
        Assert.Equal(["hello world", "hello lua", "hi world", "hello x"], lua.Strings("seen"));
    }

    /// <summary>
    /// The number of arguments narrows the choice first, then the Lua type decides. 1 and 1.5
    /// differ by Lua's integer and float subtypes, and '1' stays a string although Lua could
    /// convert it to a number.
    /// </summary>
    [Theory]
    [InlineData("Calc.Pick()", "none")]
    [InlineData("Calc.Pick(1)", "int")]
    [InlineData("Calc.Pick(1.5)", "double")]
    [InlineData("Calc.Pick('1')", "string")]
    [InlineData("Calc.Pick(false)", "bool")]
    [InlineData("Calc.Pick({})", "table")]
    [InlineData("Calc.Pick(print)", "function")]
    [InlineData("Calc.Pick(Thing())", "Thing")]
    [InlineData("Calc.Pick(1, 2)", "two")]
    public void Overloads_are_chosen_by_count_then_by_lua_type(string call, string chosen)
    {
        using var lua = TestLua.Create(typeof(Calc), typeof(Thing));
        Assert.Equal(chosen, lua.Run("return " + call)[0]);
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        using var lua = TestLua.Create(typeof(Calc));
        lua.Run("""
            local q, r = Calc.Divide(17, 5)
            local doubled = Calc.Twice(21)
            local ok, v = Calc.TryFind("k")
            local no, empty = Calc.TryFind("z")
            seen = { q, r, doubled, ok, v, no, empty }
            """);
        // The return value comes first and the out values follow: 17 divided by 5 gives 3, then
        // the remainder 2. A failed lookup still delivers its second result, which reads as empty
        // text.
        Assert.Equal(["3", "2", "42", "true", "found", "false", ""], lua.Strings("seen"));
    }

    [Fact]
    public void Params_arrays_and_tables_for_arrays()
    {
        using var lua = TestLua.Create(typeof(Calc));
        lua.Run("""seen = { Calc.Join("-", 1, "a", nil, true), Calc.Join(","), Calc.Sum({1, 2, 3}) }""");
        // The nil in the middle keeps its place among the params values instead of ending them.
        // True has the host's spelling, which shows that the value crossed as a bool. Join with a
        // separator alone gets no values and returns an empty string.
        Assert.Equal(["1-a-nil-True", "", "6"], lua.Strings("seen"));
    }

    /// <summary>
    /// Argument numbers are those the script sees, so the first one is #1. Rows that make a good
    /// call first check that the errors stay the same after the method has been used. Calling
    /// t.Describe() with a dot passes no self, which is reported as such and not as a missing
    /// argument.
    /// </summary>
    [Theory]
    [InlineData("Calc.Add('x', 1)", "bad argument #1 to 'Add' (number expected, got string)")]
    [InlineData("Calc.Add(1)", "no overload of 'Add' takes 1 argument")]
    // the same once a call has made the method's compiled call the entry's own
    [InlineData("Calc.Add(1, 2) Calc.Add(1)", "no overload of 'Add' takes 1 argument")]
    [InlineData("Calc.Add(1, 2) Calc.Add('x', 1)", "bad argument #1 to 'Add' (number expected, got string)")]
    [InlineData("local t = Thing() t:Describe() t.Describe()", "Thing expected as self")]
    [InlineData("Calc.Next({})", "bad argument #1 to 'Next' (Tint expected, got table)")]
    [InlineData("local t = Thing() t.Describe()", "Thing expected as self")]
    public void Arguments_that_do_not_fit_are_lua_errors_naming_the_member(string code, string message)
    {
        using var lua = TestLua.Create(typeof(Calc), typeof(Thing));
        var e = Assert.Throws<LuaScriptException>(() => lua.Run(code));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The same script must behave alike for each of the listed ways of entering host code from
    /// Lua.
    /// </summary>
    [Theory]
    [InlineData(HostEntryKind.Best)]
    [InlineData(HostEntryKind.SharedStub)]
    [InlineData(HostEntryKind.NoStub)]
    internal void A_host_exception_in_a_bound_call_is_a_lua_error_pcall_can_catch(HostEntryKind entry)
    {
        using var lua = TestLua.Create(new LuaEnvOptions { Entry = entry }, typeof(Calc));
        lua.Run("""
            local ok, err = pcall(Calc.Fail, "broken")
            local ok2, err2 = pcall(function() Calc.Fail("again") end)
            seen = { ok, err, ok2, err2 }
            """);
        // Called directly by pcall, the failing method has no Lua line to point to, so the message
        // is bare. Called from a Lua function, it gains the position of that call, the script's
        // second line.
        Assert.Equal(["false", "broken", "false", "test:2: again"], lua.Strings("seen"));
    }

    [Theory]
    [InlineData(HostEntryKind.Best)]
    [InlineData(HostEntryKind.SharedStub)]
    [InlineData(HostEntryKind.NoStub)]
    internal void Host_exceptions_raised_over_and_over_leave_the_runtime_sound(HostEntryKind entry)
    {
        using var lua = TestLua.Create(new LuaEnvOptions { Entry = entry }, typeof(Calc), typeof(Thing));
        // One environment serves all 20 rounds, 4000 exceptions in total, so that a stack or
        // reference upset by one of them has time to show. New objects are made between the
        // failures to mix ordinary calls in.
        for (var round = 0; round < 20; round++)
        {
            lua.Run("""
                local n = 0
                for i = 1, 200 do
                  local ok, err = pcall(Calc.Fail, "x" .. i)
                  if not ok then n = n + 1 end
                  local t = Thing("t" .. i)
                  t.Value = i
                end
                count = n
                """);
            // Forces the host collector and finalizers to run while the Lua state is still in use,
            // so a host object released too early would have a chance to do harm here.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Assert.Equal(200L, lua.Get<long>("count"));
        }
    }

    [Fact]
    public void A_lua_error_in_a_callback_the_host_makes_during_a_bound_call_reaches_the_script()
    {
        using var lua = TestLua.Create(typeof(Calc));
        lua.Run("""
            local ok, err = pcall(Calc.Apply, function(x) error("inner " .. x) end, 4)
            local ok2, v = pcall(Calc.Apply, function(x) return x + 1 end, 4)
            seen = { ok, err, ok2, v }
            """);
        // The error passes from Lua through the host's Apply and back to pcall, with its position
        // added only once. The second call, 4 + 1 = 5, shows that the environment still works
        // after that unwinding.
        Assert.Equal(["false", "test:1: inner 4", "true", "5"], lua.Strings("seen"));
    }

    [Fact]
    public void A_script_error_becomes_a_host_exception_with_the_lua_traceback()
    {
        using var lua = TestLua.Create();
        var e = Assert.Throws<LuaScriptException>(() => lua.Run("""
            local function inner() error("boom") end
            inner()
            """));
        // The message stays free of the traceback, which has a property of its own, so callers can
        // compare or show either one.
        Assert.Equal("test:1: boom", e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("inner", e.LuaTraceback);

        var syntax = Assert.Throws<LuaScriptException>(() => lua.Run("local = 1"));
        Assert.Contains("test:1:", syntax.Message);
        // Neither the runtime error nor the syntax error may leave the environment unusable. Lua
        // integers arrive as long, hence 3L.
        Assert.Equal(3L, lua.Run("return 1 + 2")[0]);
    }

    [Fact]
    public void The_same_lua_function_becomes_the_same_delegate()
    {
        using var lua = TestLua.Create(typeof(Calc));
        Calc.Seen.Clear();
        lua.Run("""
            f = function() Calc.Note("lua") end
            Calc.Store(f)
            seen = { Calc.IsStored(f), Calc.IsStored(function() end) }
            """);
        // The script's second function is a new one, so it must not match the stored delegate; the
        // first shows that f converts to an equal delegate each time.
        Assert.Equal(["true", "false"], lua.Strings("seen"));
        // Delegates are compared by equality, while the LuaFunction wrapper on the next line must
        // be the very same object.
        Assert.Equal(lua.Get<Action>("f"), lua.Get<Action>("f"));
        Assert.Same(lua.Get<LuaFunction>("f"), lua.Get<LuaFunction>("f"));
        Calc.Stored!();
        Assert.Equal(["lua"], Calc.Seen);
    }

    [Fact]
    public void Lua_functions_become_typed_delegates_and_host_delegates_become_callable()
    {
        using var lua = TestLua.Create(typeof(Calc));
        Calc.Seen.Clear();
        lua.Run("""
            local action = Calc.MakeAction()
            action()
            seen = {
              Calc.Apply(function(x) return x * 3 end, 7),
              Calc.Format(function(text, times) return string.rep(text, times) end),
            }
            """);
        // Apply calls the script's function with 7, so 7 * 3 = 21. Format's function returns text
        // built from two arguments that the host supplies.
        Assert.Equal(["21", "ababab"], lua.Strings("seen"));
        Assert.Equal(["host action"], Calc.Seen);
        var twice = lua.Run("return function(x) return x * 2 end")[0] as LuaFunction;
        Assert.Equal(10, twice!.ToDelegate<Func<int, int>>()(5));
    }

    [Fact]
    public void Dotted_paths_answer_nothing_through_missing_or_non_table_values()
    {
        using var lua = TestLua.Create();
        lua.Run("""
            Main = { update = function(dt) last = dt end, n = 3, inner = { deep = "yes" } }
            Number = 5
            """);
        // Each path fails in its own way: a missing root, a number used as a table, a missing
        // member, a value that is no function, and a step through the number 3. Plain Lua would
        // raise an error when indexing a missing value or a number; here the answer is null.
        Assert.Null(lua.Get<LuaFunction>("Missing.update"));
        Assert.Null(lua.Get<LuaFunction>("Number.update"));
        Assert.Null(lua.Get<LuaFunction>("Main.missing"));
        Assert.Null(lua.Get<LuaFunction>("Main.n"));
        Assert.Null(lua.Get<Action<float>>("Main.n.x"));
        Assert.Equal("yes", lua.Get<string>("Main.inner.deep"));
        lua.Get<Action<float>>("Main.update")!(0.5f);
        // 0.5 is exact in both float and double, so no tolerance is needed.
        Assert.Equal(0.5, lua.Get<double>("last"));
    }

    [Fact]
    public void Lua_functions_and_tables_are_usable_from_host_code()
    {
        using var lua = TestLua.Create();
        lua.Run("""
            Game = { score = 10, names = { "a", "b" } }
            function Game.add(a, b) return a + b, "sum" end
            function Game:bump(n) self.score = self.score + n return self.score end
            """);
        var add = lua.Get<LuaFunction>("Game.add")!;
        Assert.Equal(new object?[] { 5L, "sum" }, add.Call(2, 3));
        // The typed call converts the first result and drops the second, "sum"; the untyped call
        // above returns both.
        Assert.Equal(2.5, add.Call<double, double, double>(1, 1.5));
        var game = lua.Get<LuaTable>("Game")!;
        Assert.Equal(10L, game["score"]);
        // The true passes the table itself as the first argument, as the colon call does in Lua,
        // so self.score goes from 10 to 15.
        Assert.Equal(15L, game.CallFunction("bump", true, 5)[0]);
        game.Set("title", "中文");
        Assert.Equal("中文", lua.Run("return Game.title")[0]);
        Assert.Equal(2, game.Get<LuaTable>("names")!.Length);
        Assert.Equal(new object?[] { 7L }, lua.Env.Call("Game.add", 3, 4).Take(1));
        // The host's null arrives as nil, and adding nil to 1 is an arithmetic error raised inside
        // the function.
        var e = Assert.Throws<LuaScriptException>(() => add.Call(1, null));
        Assert.Contains("arithmetic", e.Message);
    }

    [Fact]
    public void A_released_function_reference_fails_to_call_and_a_new_conversion_works()
    {
        using var lua = TestLua.Create();
        lua.Run("function f() return 1 end");
        var f = lua.Get<LuaFunction>("f")!;
        f.Dispose();
        // Only the host's reference is released; the function lives on as the global f. The next
        // conversion must therefore build a new wrapper and not hand out the disposed one,
        // although repeated conversions normally share one.
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        var again = lua.Get<LuaFunction>("f")!;
        Assert.NotSame(f, again);
        Assert.Equal(1L, again.Call()[0]);
    }

    [Fact]
    public void Collected_userdata_release_their_host_objects()
    {
        using var lua = TestLua.Create(typeof(Thing));
        lua.Run("for i = 1, 1000 do local t = Thing('x' .. i) end");
        // The exact number isn't checked, because Lua's collector may already have run during the
        // loop.
        Assert.True(lua.Env.LiveObjectCount > 0);
        // Userdata with a finalizer outlives the cycle that finalizes it and is freed in a later
        // one, so two full collections are run.
        lua.Run("collectgarbage() collectgarbage()");
        Assert.Equal(0, lua.Env.LiveObjectCount);
        lua.Run("keep = Thing('kept') collectgarbage() collectgarbage() same = keep:Self() == keep");
        Assert.True(lua.Get<bool>("same"));
        // Self hands back the userdata that already stands for the object, so one object counts
        // once however often it crosses.
        Assert.Equal(1, lua.Env.LiveObjectCount);
    }
}

public sealed class TableAdapterTests
{
    [Fact]
    public void A_table_stands_for_a_host_interface_and_comes_back_as_itself()
    {
        using var lua = TestLua.Create(typeof(Greeters));
        // The list is static and Say joins all its entries, so one left by another test would
        // change the text.
        Greeters.All.Clear();
        lua.Run("""
            local node = { name = "en" }
            function node:Hello(who) return "hello " .. who .. " from " .. self.name end
            Greeters.Add(node)
            Greeters.Add({ name = "zh", Hello = function(self, who) return "你好 " .. who end })
            seen = { Greeters.Say("lua"), Greeters.Same(node, node), Greeters.First() == node }
            """);
        // Hello gets the table as self, so fields such as name work inside it. Same shows that
        // converting one table twice gives one host object, and First that the script gets its own
        // table back and not a wrapper around it.
        Assert.Equal(["en:hello lua from en;zh:你好 lua", "true", "true"], lua.Strings("seen"));
        // Drops the entries backed by tables of this Lua environment, which ends with the test.
        Greeters.All.Clear();
    }
}

public sealed class SingletonBindingTests
{
    [Fact]
    public void A_singleton_is_reached_through_the_instance_property_of_its_generic_base()
    {
        using var lua = TestLua.Create(typeof(Service));
        // The singleton lives as long as the process, so calls counted earlier must be cleared for
        // the expected 2.
        Service.Instance.Calls = 0;
        lua.Run("Service.Instance:Ping() seen = { Service.Instance:Ping(), Service.Instance.Calls, Service.Instance == Service.Instance }");
        // Ping runs once as a statement and once inside the table, where Calls is read after it,
        // so both show 2.
        Assert.Equal(["2", "2", "true"], lua.Strings("seen"));
    }
}

public sealed class ListViewTests
{
    [Fact]
    public void Host_arrays_and_lists_read_and_write_by_one_based_index()
    {
        using var lua = TestLua.Create(typeof(Lists));
        lua.Run("""
            local packed = Lists.Pack(7, "x", true)
            local numbers = Lists.Numbers()
            numbers[2] = 25
            local sum = 0
            for _, n in ipairs(numbers) do sum = sum + n end
            seen = { #packed, packed[1], packed[2], packed[3], tostring(packed[4]), sum, numbers.Count }
            ok, err = pcall(function() numbers[9] = 1 end)
            """);
        // The sum of 65 includes the 25 written through index 2, so the write reached the list
        // that ipairs reads. Reading past the end gives nil, which is what stops ipairs; tostring
        // keeps that nil from leaving a hole in the table.
        Assert.Equal(["3", "7", "x", "true", "nil", "65", "3"], lua.Strings("seen"));
        // Writing past the end is an error, unlike reading. err is a global so that the host can
        // fetch it.
        Assert.Contains("out of range", lua.Get<string>("err"));
    }

    [Fact]
    public void Host_dictionaries_read_write_and_iterate_by_key()
    {
        using var lua = TestLua.Create(typeof(Lists));
        lua.Run("""
            local d = Lists.Stats()
            d.def = 4
            d.atk = nil
            local keys = {}
            for k, v in pairs(d) do keys[#keys + 1] = k .. "=" .. v end
            table.sort(keys)
            seen = { d.hp, tostring(d.missing), #d, d.Count, table.concat(keys, ",") }
            """);
        // Assigning nil removes atk and assigning 4 adds def, leaving two keys. The 4 comes back
        // as 4.0, as the values are floating point on the host. The keys are sorted because the
        // order of iteration isn't part of what is tested.
        Assert.Equal(["10.0", "nil", "2", "2", "def=4.0,hp=10.0"], lua.Strings("seen"));
    }
}

public sealed class OperatorTests
{
    [Fact]
    public void Operators_of_host_values_are_the_lua_operators()
    {
        using var lua = TestLua.Create(typeof(Point));
        lua.Run("""
            local a, b = Point(3, 4), Point(1, 1)
            local c = a + b
            local d = 2 * a
            local e = a * 0.5
            local f = -a
            seen = { c.X, c.Y, d.X, e.Y, f.X, a:Length(), b < a, a == Point(3, 4), a == b }
            """);
        // With a = (3, 4) and b = (1, 1) the sum is (4, 5), doubling gives X = 6, halving gives Y
        // = 2 and the length is 5. The number may stand on either side of the product. Comparing a
        // with a freshly made Point(3, 4) gives true, so equality goes by value here and not by
        // identity.
        Assert.Equal(["4.0", "5.0", "6.0", "2.0", "-3.0", "5.0", "true", "true", "false"], lua.Strings("seen"));
    }
}
