/*
 * Pins down what LuaDebugTool.getUserDataInfo reports for a host object: one row per element for
 * arrays and collections, otherwise one row per public property, and public fields where the type
 * has no properties. The nested sample types each provoke one of these cases, and Rows turns the
 * result into tuples that the tests compare with literal expectations. The last test takes the
 * same route from a Lua script, through the registered bindings.
 */
using GameHost.Lua;

namespace GameHost.Host.Tests.Debug;

public sealed class LuaDebugToolTests
{
    public enum Mood { Calm, Angry }

    /// <summary>
    /// Mixes readable properties with ones that cannot be read, plus a public field. The field is
    /// absent from the expected rows, because a type with properties is listed by those alone.
    /// </summary>
    public sealed class Sample
    {
        public static string Shared => "s";
        public int Count => 3;
        public float Ratio => 0.5f;
        public Mood Mood => Mood.Angry;
        public int[] Items => [7];
        public string? Missing => null;
        public int Broken => throw new InvalidOperationException("cannot read");
        /// <summary>
        /// Reflection exposes an indexer as a property called "Item"; it needs an argument to be
        /// read, so its row shows "Null".
        /// </summary>
        public int this[int i] => i;
        public int WriteOnly { set { } }
        public int field = 9;
    }

    /// <summary>
    /// Its sole property throws, yet it still counts as a property: the result is one "Null" row,
    /// not an empty list or a switch to fields.
    /// </summary>
    public sealed class OnlyBroken
    {
        public string Value => throw new InvalidOperationException("cannot read");
    }

    /// <summary>
    /// Has no properties, which is what brings the field listing into play; the constant and the
    /// static field are expected beside the instance fields.
    /// </summary>
    public sealed class FieldsOnly
    {
        public const int Limit = 4;
        public static bool Flag = true;
        public string text = "t";
        public object? nothing;
        public Mood mood = Mood.Calm;
    }

    public sealed class Pair<T>(T first)
    {
        public T First { get; } = first;
    }

    /// <summary>
    /// Copies the entries into tuples, which compare by value, so Assert.Equal can check whole
    /// lists at once.
    /// </summary>
    private static (string, string, string, bool)[] Rows(object obj) =>
        LuaDebugTool.getUserDataInfo(obj).Select(v => (v.name, v.valueStr, v.valueType, v.isValue)).ToArray();

    /// <summary>
    /// The bracketed name is the position in enumeration order, or the key for dictionaries: Stack
    /// [1, 2] gives "[0]" = 2 because the last pushed comes first, and a 2x2 array is walked row by
    /// row as [0] to [3]. A null element has the value "Null" and a single space as its type. The
    /// last flag is true where the element is itself an object such as Sample, and false for
    /// numbers, strings, characters, enums and null.
    /// </summary>
    public static TheoryData<object, (string, string, string, bool)[]> Elements => new()
    {
        { new[] { 1, 2 }, [("[0]", "1", "System.Int32", false), ("[1]", "2", "System.Int32", false)] },
        { new object?[] { "a", null, 1.5, Mood.Angry, new Sample() }, [
            ("[0]", "a", "System.String", false),
            ("[1]", "Null", " ", false),
            ("[2]", "1.5", "System.Double", false),
            ("[3]", "Angry", typeof(Mood).FullName!, false),
            ("[4]", typeof(Sample).FullName!, typeof(Sample).FullName!, true)] },
        { new int[0], [] },
        { new int[,] { { 1, 2 }, { 3, 4 } }, [("[0]", "1", "System.Int32", false), ("[1]", "2", "System.Int32", false), ("[2]", "3", "System.Int32", false), ("[3]", "4", "System.Int32", false)] },
        { new List<string?> { "x", null }, [("[0]", "x", "System.String", false), ("[1]", "Null", " ", false)] },
        { new List<int>(), [] },
        { new List<object> { 2L, 'c' }, [("[0]", "2", "System.Int64", false), ("[1]", "c", "System.Char", false)] },
        { new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, [("[a]", "1", "System.Int32", false), ("[b]", "2", "System.Int32", false)] },
        { new Dictionary<int, string?> { [5] = "five", [9] = null }, [("[5]", "five", "System.String", false), ("[9]", "Null", " ", false)] },
        { new SortedDictionary<double, bool> { [0.25] = true }, [("[0.25]", "True", "System.Boolean", false)] },
        { new HashSet<int> { 4 }, [("[0]", "4", "System.Int32", false)] },
        { new Queue<string>(["first", "second"]), [("[0]", "first", "System.String", false), ("[1]", "second", "System.String", false)] },
        { new Stack<int>([1, 2]), [("[0]", "2", "System.Int32", false), ("[1]", "1", "System.Int32", false)] },
        { new LinkedList<float>([2.5f]), [("[0]", "2.5", "System.Single", false)] },
        { new LuaValueInfoList { new() { name = "n" } }, [("[0]", "n =  ()", typeof(LuaValueInfo).FullName!, true)] },
    };

    [Theory]
    [MemberData(nameof(Elements))]
    public void Arrays_and_collections_are_listed_by_their_elements(object obj, (string, string, string, bool)[] expected) =>
        Assert.Equal(expected, Rows(obj));

    /// <summary>
    /// Missing, Broken, Item and WriteOnly have different reasons for giving no value (null, a
    /// throwing getter, an index argument, no getter), but all end in the same "Null" row, and none
    /// of them stops the listing.
    /// </summary>
    [Fact]
    public void An_object_is_listed_by_its_public_properties_and_unreadable_ones_are_null()
    {
        Assert.Equal(
            [
                ("Shared", "s", "System.String", false),
                ("Count", "3", "System.Int32", false),
                ("Ratio", "0.5", "System.Single", false),
                ("Mood", "Angry", typeof(Mood).FullName!, false),
                ("Items", "System.Int32[]", "System.Int32[]", true),
                ("Missing", "Null", " ", false),
                ("Broken", "Null", " ", false),
                ("Item", "Null", " ", false),
                ("WriteOnly", "Null", " ", false),
            ],
            Rows(new Sample()).OrderBy(r => Order(r.Item1)));
        Assert.Equal([("Value", "Null", " ", false)], Rows(new OnlyBroken()));
    }

    /// <summary>
    /// Reflection promises no member order, so the rows are sorted into the expected one before
    /// comparing. A name outside the list gets -1 and sorts to the front, where it makes the
    /// comparison fail.
    /// </summary>
    private static int Order(string name) =>
        Array.IndexOf(["Shared", "Count", "Ratio", "Mood", "Items", "Missing", "Broken", "Item", "WriteOnly"], name);

    /// <summary>
    /// Ordinal sorting puts capitals before small letters, hence Flag and Limit ahead of mood,
    /// whatever order reflection returns.
    /// </summary>
    [Fact]
    public void Without_properties_the_public_fields_are_listed()
    {
        var rows = Rows(new FieldsOnly());
        Assert.Equal(
            [
                ("Flag", "True", "System.Boolean", false),
                ("Limit", "4", "System.Int32", false),
                ("mood", "Calm", typeof(Mood).FullName!, false),
                ("nothing", "Null", " ", false),
                ("text", "t", "System.String", false),
            ],
            rows.OrderBy(r => r.Item1, StringComparer.Ordinal));
    }

    /// <summary>
    /// Being generic must not be enough to be treated as a collection: Pair and KeyValuePair cannot
    /// be enumerated, so their properties are listed instead.
    /// </summary>
    [Fact]
    public void A_generic_type_that_is_no_collection_is_listed_by_its_members()
    {
        Assert.Equal([("First", "x", "System.String", false)], Rows(new Pair<string>("x")));
        Assert.Equal(
            [("Key", "k", "System.String", false), ("Value", "1", "System.Int32", false)],
            Rows(new KeyValuePair<string, int>("k", 1)));
    }

    [Fact]
    public void No_object_is_an_error() =>
        Assert.Throws<ArgumentNullException>(() => LuaDebugTool.getUserDataInfo(null!));

    [Fact]
    public void A_script_lists_a_host_object_and_reads_the_entries()
    {
        using var f = new HostFixture();
        using var lua = new LuaEnv();
        HostBindings.Register(lua);
        // The value is an array, so the script should see one entry whose text is the type name
        // and whose isValue is true, not the numbers 3 and 4.
        lua.SetGlobal("target", new Dictionary<string, int[]> { ["hits"] = [3, 4] });

        lua.DoString("""
            local infos = LuaDebugTool.getUserDataInfo(target)
            count = infos.Count
            seen = {}
            infos:ForEach(function(info)
              seen[#seen + 1] = info.name .. "=" .. info.valueStr .. ":" .. info.valueType .. ":" .. tostring(info.isValue)
            end)
            ok, err = pcall(LuaDebugTool.getUserDataInfo, nil)
            """);

        // Lua integers come back as long, hence 1L. The nil call must surface as an ordinary Lua
        // error that pcall catches and whose text names the parameter obj.
        Assert.Equal(1L, lua.GetGlobal("count"));
        Assert.Equal("[hits]=System.Int32[]:System.Int32[]:true", lua.DoString("return seen[1]")[0]);
        Assert.Equal(false, lua.GetGlobal("ok"));
        Assert.Contains("obj", lua.GetGlobal("err")?.ToString());
    }
}
