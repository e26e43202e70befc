using System.Reflection;
using GameHost.Lua.Binding;
using GameHost.Lua.Interop;
using GameHost.Lua.Native;
using GameHost.Lua.Tests.Fixtures;

namespace GameHost.Lua.Tests;

/// The typed entries written at build time for the fixtures (see Fixtures/TypedEntries.cs): which
/// methods get one, that a bound call is entered through it, and that it answers and fails as the
/// shared entry does.
public sealed unsafe class TypedEntryTests
{
    [Theory]
    [InlineData(typeof(Calc), "Add", 1, true)]
    [InlineData(typeof(Calc), "Utf8Length", 1, true)]
    [InlineData(typeof(Ints), "Maybe", 1, true)]
    [InlineData(typeof(Calc), "Kind", 1, true)]
    [InlineData(typeof(Thing), "Describe", 2, true)]
    [InlineData(typeof(Thing), "Add", 2, true)]
    // an instance method read as if it were static, or a static one with a self
    [InlineData(typeof(Thing), "Describe", 1, false)]
    [InlineData(typeof(Calc), "Add", 2, false)]
    // optional, out, ref, params and filled arguments, tuple and read-only list results
    [InlineData(typeof(Calc), "Greet", 1, false)]
    [InlineData(typeof(Calc), "Divide", 1, false)]
    [InlineData(typeof(Calc), "Twice", 1, false)]
    [InlineData(typeof(Calc), "Join", 1, false)]
    [InlineData(typeof(Surface), "Fill", 1, false)]
    [InlineData(typeof(Surface), "Split", 1, false)]
    [InlineData(typeof(Surface), "get_Items", 2, false)]
    // the self of a value's method goes back where it lies: left to the compiled invoker
    [InlineData(typeof(Point), "Equals", 2, false)]
    // a type the assembly does not name
    [InlineData(typeof(TestLua), "Run", 2, false)]
    public void Methods_of_one_shape_get_a_typed_entry(Type type, string name, int firstArg, bool expected)
    {
        var method = type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .FirstOrDefault(m => m.Name == name);
        if (method is null)
        {
            Assert.False(expected, $"{type.Name}.{name} not found");
            return;
        }
        Assert.Equal(expected, TypedEntries.For(method, firstArg) != IntPtr.Zero);
    }

    [Fact]
    public void A_bound_call_is_entered_through_its_typed_entry_from_its_first_call()
    {
        using var lua = TestLua.Create(typeof(Calc));
        var id = FunctionId(lua, "Calc", "Add");
        var typed = TypedEntries.For(typeof(Calc).GetMethod(nameof(Calc.Add))!, 1);
        Assert.NotEqual(IntPtr.Zero, typed);
        Assert.Equal(typed, HostEntries.EntryOf(id));
        lua.Run("x = Calc.Add(1, 2)");
        Assert.Equal(3.0, lua.Get<double>("x"));
    }

    /// Each case runs after a first good call of its method (so the typed entry is taken), and
    /// gives the same values or error text through the typed entries as through the shared one.
    [Theory]
    [InlineData("Calc.Add(1, 2)", "return Calc.Add(1.5, '2')")]
    [InlineData("Calc.Add(1, 2)", "return Calc.Add('x', 2)")]
    [InlineData("Calc.Add(1, 2)", "return Calc.Add(1)")]
    [InlineData("Calc.Add(1, 2)", "return Calc.Add(1, 2, 3)")]
    [InlineData("Ints.Byte(1)", "return Ints.Byte(300)")]
    [InlineData("Ints.Int(1)", "return Ints.Int(1.5)")]
    [InlineData("Ints.Int(1)", "return Ints.Int('7')")]
    [InlineData("Ints.Long(1)", "return Ints.Long(math.maxinteger)")]
    [InlineData("Ints.UInt(1)", "return Ints.UInt(-1)")]
    [InlineData("Ints.Flag(true)", "return Ints.Flag(false), Ints.Flag(1)")]
    [InlineData("Calc.Utf8Length('a')", "return Calc.Utf8Length(12), Calc.Utf8Length('分数')")]
    [InlineData("Calc.Utf8Length('a')", "return Calc.Utf8Length({})")]
    [InlineData("Calc.Utf8Length('a')", "return Calc.Utf8Length(string.rep('分', 30000)), #Calc.Codes(string.rep('x', 70000))")]
    [InlineData("Calc.Utf8Length('a')", "return Calc.Utf8Length(nil)")]
    [InlineData("Calc.Utf8Length('a')", "return Calc.Utf8Length()")]
    [InlineData("Ints.Maybe(1)", "return Ints.Maybe(), Ints.Maybe(nil), Ints.Maybe(2)")]
    [InlineData("Calc.Codes('a')", "local n = 5 local s = Calc.Codes(n) return s, math.type(n)")]
    [InlineData("pcall(Calc.Fail, 'x')", "Calc.Fail('broken')")]
    [InlineData("Thing():Describe()", "local t = Thing('a') t.Value = 4 return t:Describe(), t:Add(1, 2)")]
    [InlineData("Thing():Describe()", "return Thing().Describe()")]
    [InlineData("Thing():Describe()", "return Thing.Describe('x')")]
    [InlineData("Thing():Add(1, 2)", "return Thing():Add(1, 'y')")]
    [InlineData("Thing():Describe()", "local v = Point(1, 2) return Thing.Describe(v)")]
    [InlineData("Thing():Describe()", "return Thing.Describe(Calc)")]
    public void Typed_entries_answer_and_fail_as_the_shared_entry_does(string first, string code)
    {
        var typed = Outcome(HostEntryKind.Best, first, code);
        var shared = Outcome(HostEntryKind.SharedStub, first, code);
        Assert.Equal(shared, typed);
    }

    private static string[] Outcome(HostEntryKind entry, string first, string code)
    {
        using var lua = TestLua.Create(new LuaEnvOptions { Entry = entry }, typeof(Calc), typeof(Ints), typeof(Thing), typeof(Point));
        lua.Run(first);
        lua.Run($"out = table.pack(pcall(function() {code} end)) for i = 1, out.n do out[i] = tostring(out[i]) end");
        return lua.Strings("out");
    }

    /// The number of the host function at Type.Name, from its closure's first upvalue.
    private static int FunctionId(TestLua lua, string type, string name)
    {
        var L = lua.Env.MainState;
        lua.Run($"probe = {type}.{name}");
        LuaEnv.PushGlobals(L);
        LuaNative.PushString(L, "probe");
        LuaNative.lua_rawget(L, -2);
        LuaNative.lua_getupvalue(L, -1, 1);
        var id = (int)LuaNative.lua_tointegerx(L, -1, null);
        LuaNative.lua_settop(L, -4);
        return id;
    }
}
