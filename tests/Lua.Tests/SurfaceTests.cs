/*
 * Runs short Lua scripts against registered host types and checks both the values that come back
 * and the wording of the errors. Create opens a separate interpreter for each case, and disposing
 * it ends that case. Scripts that return several values gather them in a global table named seen,
 * which lua.Strings turns into text, so floats show as "5.0" and integers as "2". Some facts also
 * look at the host object or static member afterwards, to show that a refused write left it
 * unchanged. Static members of Surface are shared by the whole process and outlive each
 * interpreter.
 */
using System.Numerics;
using GameHost.Lua.Tests.Fixtures;

namespace GameHost.Lua.Tests;

/// What a script sees of a bound type, and the errors it gets instead of silent loss.
public sealed class SurfaceTests
{
    private static TestLua Create() =>
        TestLua.Create(typeof(Thing), typeof(Calc), typeof(Surface), typeof(Spot), typeof(Tint), typeof(Layers),
            typeof(Vector3), typeof(DateTime), typeof(Service));

    /// <summary>
    /// The cases cover instance members, a struct, a static type table, an object reached through a
    /// static member and a host list. Names that differ in case, such as name and Name, are not
    /// treated as equal; the near name appears as a hint in the error. Assert.Contains looks for a
    /// part of the message, so the text around it is left open.
    /// </summary>
    [Theory]
    [InlineData("return Thing('a').name", "no member 'name' on Thing (did you mean 'Name'?)")]
    [InlineData("return Thing('a').Describ", "no member 'Describ' on Thing (did you mean 'Describe'?)")]
    [InlineData("return Thing('a').Nothing", "no member 'Nothing' on Thing")]
    [InlineData("return Vector3(1, 2, 3).x", "no member 'x' on Vector3 (did you mean 'X'?)")]
    [InlineData("return Calc.counter", "no member 'counter' on Calc (did you mean 'Counter'?)")]
    [InlineData("return Service.Instance:ping()", "no member 'ping' on Service (did you mean 'Ping'?)")]
    [InlineData("return Surface().Items.Cont", "no member 'Cont' on host list (did you mean 'Count'?)")]
    public void Reading_a_member_that_does_not_exist_is_an_error_naming_the_nearest_one(string code, string message)
    {
        using var lua = Create();
        var e = Assert.Throws<LuaScriptException>(() => lua.Run(code));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Members_that_exist_still_answer_nil_and_dotted_paths_through_type_tables_answer_nothing()
    {
        using var lua = Create();
        // The comparisons with nil put booleans into seen, because ipairs in Strings stops at the
        // first nil and would drop the entries after it. The list counts from 1 and holds two
        // items, so indexes 0 and 3 answer nil without an error while index 2 gives "b". Calc.mine
        // shows that a script may add a key of its own to a type table.
        lua.Run("""
            local t = Thing("a")
            t.Name = nil
            Calc.Stored = nil
            Calc.mine = "kept"
            local items = Surface().Items
            seen = { t.Name == nil, Calc.Stored == nil, Calc.mine, items[0] == nil, items[3] == nil, items[2] }
            """);
        Assert.Equal(["true", "true", "kept", "true", "true", "b"], lua.Strings("seen"));
        // Get follows a dotted path from the host and gives null where a step is missing, even
        // with more steps behind it, whereas the same read in a script raises an error.
        Assert.Null(lua.Get<object>("Calc.missing"));
        Assert.Null(lua.Get<object>("Calc.missing.deeper"));
        Assert.Null(lua.Get<LuaFunction>("Thing.Shared.Describe"));
        Assert.Equal(99L, lua.Get<long>("Calc.Limit"));
    }

    [Fact]
    public void Writing_into_a_copy_of_a_value_is_an_error_that_says_how_to_set_it()
    {
        using var lua = Create();
        lua.Run("s = Surface()");
        // Reading s.Place already makes the copy, so setting X would change a temporary that
        // nobody holds. Refusing the write tells the script author at once.
        var e = Assert.Throws<LuaScriptException>(() => lua.Run("s.Place.X = 5"));
        Assert.Contains("cannot set 'X' of a Spot: a Spot reaches a script as a copy of the value, so the change would be lost; " +
                        "build a new Spot and assign it whole, e.g. obj.Member = Spot(x, y)", e.Message);
        e = Assert.Throws<LuaScriptException>(() => lua.Run("local v = Vector3(1, 2, 3) v.Z = 0"));
        Assert.Contains("cannot set 'Z' of a Vector3", e.Message);

        // Y is read back from the current Place while the new Spot is built, which keeps it at 2.0
        // and replaces X with 5.0. This is the whole-value assignment that the error text
        // recommends.
        lua.Run("s.Place = Spot(5, s.Place.Y) seen = { s.Place.X, s.Place.Y }");
        Assert.Equal(["5.0", "2.0"], lua.Strings("seen"));
    }

    [Fact]
    public void A_list_a_member_hands_out_read_only_refuses_writes_and_keeps_the_hosts_list_whole()
    {
        using var lua = Create();
        var surface = new Surface();
        lua.Env.SetGlobal("s", surface);
        // Index 1 tries to clear an existing element, and index 3 tries to append just past the
        // end of a two-item list; both are refused.
        var e = Assert.Throws<LuaScriptException>(() => lua.Run("s.Items[1] = nil"));
        Assert.Contains("cannot set element 1 of a read-only list", e.Message);
        Assert.Throws<LuaScriptException>(() => lua.Run("s.Items[3] = 'c'"));

        // Copy hands out a list that does accept writes. Changing its first element to "z" leaves
        // s.Items[1] at "a", so the two do not share storage.
        lua.Run("local c = s.Copy c[1] = 'z' seen = { #s.Items, s.Items[1], s.Items.Count, c[1] }");
        Assert.Equal(["2", "a", "2", "z"], lua.Strings("seen"));
        Assert.Equal(2, surface.ItemCount);
    }

    /// <summary>
    /// Tint takes single defined values and refuses 0, while Layers takes combinations: Ground |
    /// Water gives 5, and 0 is accepted, but 8 is refused. The number (1 &lt;&lt; 32) + 1 has 1 in
    /// its low 32 bits, so the range must be checked before narrowing to int. The strings '999' and
    /// 'Red,Blue' would be accepted by Enum.Parse, which is why names need a stricter match.
    /// </summary>
    [Theory]
    [InlineData("return Calc.Next(Tint.Blue)", "40")]
    [InlineData("return Calc.Next('Red')", "2")]
    [InlineData("return Surface.Mask(Layers.Ground | Layers.Water)", "5")]
    [InlineData("return Surface.Mask(0)", "0")]
    [InlineData("return Calc.Next(999)", "bad argument #1 to 'Next' (999 is not a value of Tint)")]
    [InlineData("return Calc.Next(0)", "bad argument #1 to 'Next' (0 is not a value of Tint)")]
    [InlineData("return Calc.Next((1 << 32) + 1)", "bad argument #1 to 'Next' (4294967297 is not a value of Tint)")]
    [InlineData("return Calc.Next(1.5)", "bad argument #1 to 'Next' (number has no integer representation)")]
    [InlineData("return Calc.Next('999')", "bad argument #1 to 'Next' ('999' is not a name of Tint)")]
    [InlineData("return Calc.Next('Red,Blue')", "bad argument #1 to 'Next' ('Red,Blue' is not a name of Tint)")]
    [InlineData("return Calc.Next('red')", "bad argument #1 to 'Next' ('red' is not a name of Tint)")]
    [InlineData("return Surface.Mask(8)", "bad argument #1 to 'Mask' (8 is not a value of Layers)")]
    [InlineData("local t = Thing() t.Colour = 3", "cannot set 'Colour' (3 is not a value of Tint)")]
    public void An_enum_parameter_takes_defined_values_only(string code, string expected)
    {
        using var lua = Create();
        object?[] results = [];
        var error = Record.Exception(() => results = lua.Run(code));
        // One expected text serves both outcomes: the error message if the script failed,
        // otherwise its first result. results[0] is read when no error came, so the property case,
        // which returns nothing, depends on its error being raised.
        Assert.Contains(expected, error?.Message ?? Convert.ToString(results[0], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Buffers_a_method_fills_and_tuples_come_back_as_results()
    {
        using var lua = Create();
        // Lua strings cannot be changed, so the filled buffer comes back as an extra result:
        // starting at offset 2 of 5 bytes, 3 are written, and byte 3 is 1 and byte 5 is 3. A table
        // argument is filled in place and returned as the same table, with 3 squared in slot 3.
        // The tuple from Split(17, 5) spreads into 3, 2 and "17/5".
        lua.Run("""
            local n, filled = Surface.Fill("\0\0\0\0\0", 2)
            local squares = { 0, 0, 0 }
            local same = Surface.Squares(squares)
            local q, r, text = Surface.Split(17, 5)
            seen = { n, #filled, filled:byte(1), filled:byte(3), filled:byte(5), same == squares, squares[3], q, r, text }
            """);
        Assert.Equal(["3", "5", "0", "1", "3", "true", "9", "3", "2", "17/5"], lua.Strings("seen"));
    }

    [Theory]
    [InlineData("return Surface.Secret", "no member 'Secret' on Surface")]
    [InlineData("Surface.Reset()", "no member 'Reset' on Surface")]
    [InlineData("Surface.Root = '/'", "'Root' is read-only")]
    [InlineData("Surface.Mode = 'x'", "'Mode' is read-only")]
    [InlineData("return Thing('a'):GetHashCode()", "no member 'GetHashCode' on Thing")]
    [InlineData("return Thing('a'):ToString()", "no member 'ToString' on Thing")]
    [InlineData("return Thing.ReferenceEquals(1, 1)", "no member 'ReferenceEquals' on Thing")]
    [InlineData("return Vector3.LoadUnsafe(1.5)", "no member 'LoadUnsafe' on Vector3")]
    [InlineData("return Vector3.Equals(Vector3.Zero, Vector3.One)", "no member 'Equals' on Vector3")]
    [InlineData("return DateTime.Parse('2020-01-01')", "no member 'Parse' on DateTime")]
    public void Host_only_object_and_unlisted_runtime_members_are_out_of_reach(string code, string message)
    {
        using var lua = Create();
        var e = Assert.Throws<LuaScriptException>(() => lua.Run(code));
        Assert.Contains(message, e.Message);
        // Checked after each case, not just the two that assign, so a write that raised an error
        // but still went through would be caught here.
        Assert.Equal("/root", Surface.Root);
        Assert.Equal("normal", Surface.Mode);
    }

    [Fact]
    public void What_stays_in_reach_of_the_same_types_works()
    {
        using var lua = Create();
        // The distance from zero to (1, 2, 2) is the root of 1 + 4 + 4, hence 3.0. tostring works
        // on a Thing although calling its ToString as a member is refused.
        lua.Run("""
            local a, b = Vector3(1, 2, 2), Vector3(1, 2, 2)
            local d = DateTime(1970, 1, 2)
            seen = {
              Surface.Root, Surface.Mode, a == b, Vector3.Distance(Vector3.Zero, a), (a + b).Z, a:Length(),
              d.Day, d:AddDays(1).Day, DateTime(1970, 1, 1) < d, tostring(Thing("t"))
            }
            Surface.Folder = "other"
            """);
        Assert.Equal(["/root", "normal", "true", "3.0", "4.0", "3.0", "2", "3", "true", "Thing t"], lua.Strings("seen"));
        Assert.Equal("other", Surface.Folder);
        // Folder is static, so the value written by the script is replaced here before other tests
        // can see it.
        Surface.Folder = "data";
    }
}
