/*
 * Pins down the scripting reference: the committed page must equal what HostBindings generates,
 * and chosen lines of that text are checked for the form a script author relies on. Two further
 * tests go through ScriptingNotes, one to see that its keys still name real types and members, the
 * other to compare the ease table in the TweenManager note with the Ease enum. The last test runs
 * a script against two real buttons, to prove in the interpreter what the reference says about
 * types it does not bind.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using GameHost.Engine.Hosting;
using GameHost.Engine.Tweening;
using GameHost.Engine.UI.Controls;
using GameHost.Lua;
using GameHost.Lua.Binding;

namespace GameHost.Host.Tests.Docs;

/// The scripts' reference in docs/ is what the binding registrations say today.
public sealed class ScriptingReferenceTests
{
    /// <summary>
    /// With UPDATE_SCRIPTING_REFERENCE set to 1 this writes the page and compares nothing.
    /// Otherwise only the committed page has its line endings made \n, so the generator itself has
    /// to emit \n.
    /// </summary>
    [Fact]
    public void The_scripting_reference_in_docs_is_current() =>
        DocsFolder.AssertCurrent("scripting-reference.md", HostBindings.ScriptingReference(), "UPDATE_SCRIPTING_REFERENCE", "ScriptingReference");

    [Fact]
    public void The_reference_names_every_bound_type_with_its_members_and_argument_types()
    {
        var text = HostBindings.ScriptingReference();

        // A nested type is headed by its outer type's name as well, and a generic one loses its
        // arity suffix: a type named Foo`1 is looked for as "## Foo".
        foreach (var type in HostBindings.AllTypes)
            Assert.Contains("\n## " + (type.IsNested ? type.DeclaringType!.Name + "." : "") + type.Name.Split('`')[0] + "\n", text);
        Assert.Contains("- `CoroutineHelper.StopCoro(routine: Routine)` — Stops the routine behind the handle", text);
        // each overload shows its own comment, not its neighbour's
        Assert.Contains("- `CoroutineHelper.StartCoro(routine: routine (function or coroutine)) → Routine` — Starts a routine (from a script", text);
        Assert.Contains("- `CoroutineHelper.StartCoro(methodName: string) → Routine` — Starts a routine by the name", text);
        // a constructor without arguments says what it makes of a component or a service singleton
        Assert.Contains("- `Delay() → Delay` — A component on no object, whose members that need one fail: put one on an object with `obj:AddComponent(Delay)`.", text);
        Assert.Contains("- `PanelManager() → PanelManager` — A second PanelManager apart from the one the host uses, `PanelManager.Instance`", text);
        Assert.Contains("`obj:AddComponent(type: type table) → Component`", text);
        Assert.Contains("`UpdateMachine.EUpdateNodes.Done` = 6", text);
        Assert.Contains("`BigEndianConverter.ArrayReverse(array: bytes (string), index: integer (Int32), length: integer (Int32)) → bytes (string)`", text);
        // A buffer the host fills is listed among the results, because a Lua string cannot be
        // changed in place; the script gets the filled bytes back as a second value.
        Assert.Contains("`obj:Read(buffer: bytes (string), index: integer (Int32), count: integer (Int32)) → integer (Int32), buffer filled: bytes (string)`", text);
        Assert.Contains("`obj:ScreenPointToRay(screen: Vector3) → Vector3, Vector3`", text);
        Assert.Contains("`Util.SetChilderLayer(go: SceneObject, layerName: string)`", text);
        Assert.Contains("\n## Keyframe\n", text);
        Assert.Contains("`Application.PersistentDataPath: string (read only)`", text);
        // These must stay out of the page: a name showing up here means a member has become
        // visible to the scripts' authors.
        Assert.DoesNotContain("Preferences.Open", text);
        Assert.DoesNotContain("LUA_INIT", text);
        Assert.DoesNotContain("LoadUnsafe", text);
        Assert.DoesNotContain("GetHashCode", text);
    }

    [Fact]
    public void The_node_tables_of_the_state_machine_are_described_as_a_table_shape()
    {
        var text = HostBindings.ScriptingReference();

        Assert.Contains("- [`IFsmNode`](#ifsmnode) table shape\n", text);
        var shape = text[text.IndexOf("\n## IFsmNode\n", StringComparison.Ordinal)..];
        // The search starts at 1 because the slice itself begins with "\n## "; from 0 it would
        // find its own heading and leave an empty section. It also needs another section after
        // IFsmNode, since -1 would make the slice throw.
        shape = shape[..shape.IndexOf("\n## ", 1, StringComparison.Ordinal)];
        Assert.Contains("a parameter of this type takes a plain table", shape);
        Assert.Contains("- `name: string`", shape);
        foreach (var line in new[] { "table:OnEnter()", "table:OnUpdate(elapseSeconds: number, realElapseSeconds: number)", "table:OnFixedUpdate()", "table:OnExit()", "table:OnHandleMessage(msg: any)" })
            Assert.Contains("- `" + line + "`", shape);
        Assert.Contains("- `table:OnEnter()` — Called when the node becomes current.", shape);
        // Looked for in the whole text, not in the section: AddNode belongs to the type that takes
        // the node.
        Assert.Contains("`obj:AddNode(node: IFsmNode)`", text);
    }

    [Fact]
    public void An_operator_shows_its_note_or_else_the_lua_expression_it_serves()
    {
        Assert.Contains("- `__mul` — The two colours multiplied channel by channel", HostBindings.ScriptingReference());

        // Rendering Vector2 alone gives operators that show the fallback, the Lua expression built
        // from the metamethod's name.
        var bare = ScriptingReference.Markdown([typeof(System.Numerics.Vector2)], "t", "p");
        Assert.Contains("- `__add` — `a + b`\n", bare);
        Assert.Contains("- `__unm` — `-a`\n", bare);
    }

    [Fact]
    public void Every_note_names_a_type_or_member_the_reference_shows()
    {
        // ToDictionary throws on a repeated key, so two types shown under one name fail here
        // before any note is checked.
        var types = HostBindings.AllTypes.Concat(ScriptingReference.UnboundTypes(HostBindings.AllTypes).Values)
            .ToDictionary(ScriptingReference.NameOf, t => t);
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

        foreach (var key in ScriptingNotes.Entries.Keys)
        {
            if (types.ContainsKey(key)) continue;
            // The last dot parts type from member, so a key such as "Outer.Inner.Member" still
            // finds the nested type "Outer.Inner".
            var dot = key.LastIndexOf('.');
            Type? type = null;
            Assert.True(dot > 0 && types.TryGetValue(key[..dot], out type), $"ScriptingNotes.txt: \"{key}\" names no type of the reference");
            var member = key[(dot + 1)..];
            // "new" stands for the constructors, which GetMember does not list under that name.
            // For the others one overload is enough.
            Assert.True(member == "new" || type!.GetMember(member, all).Length > 0, $"ScriptingNotes.txt: {type.Name} has no member \"{member}\"");
        }
    }

    [Fact]
    public void The_ease_table_gives_every_ease_its_number()
    {
        var note = ScriptingNotes.Entries["TweenManager"];
        // The note's words on the left, the stem of the Ease names on the right. A family the note
        // spells differently throws at the lookup below.
        var stems = new Dictionary<string, string>
        {
            ["sine"] = "Sine", ["quadratic"] = "Quad", ["cubic"] = "Cubic", ["quartic"] = "Quart", ["quintic"] = "Quint",
            ["exponential"] = "Expo", ["circular"] = "Circ", ["elastic"] = "Elastic", ["back (overshooting)"] = "Back",
            ["bounce"] = "Bounce", ["flash"] = "Flash",
        };
        var listed = new List<Ease>();
        // A row pairs a list of numbers with a family and its forms, by position: "sine: in, out"
        // must carry two numbers, the first for InSine, the second for OutSine. Rows without a
        // colon, such as linear, do not match and are asserted separately after the loop.
        foreach (Match row in Regex.Matches(note, @"^\| ([\d, ]+) \| ([^:|]+): ((?:plain|in|out|in-out)(?:, (?:plain|in|out|in-out))*) \|$", RegexOptions.Multiline))
        {
            var numbers = row.Groups[1].Value.Split(", ").Select(int.Parse).ToArray();
            var forms = row.Groups[3].Value.Trim().Split(", ");
            // Equal lengths also keep forms[i] within range in the loop.
            Assert.Equal(forms.Length, numbers.Length);
            for (var i = 0; i < numbers.Length; i++)
            {
                // "plain" gets no prefix, so a plain flash parses as Flash.
                var prefix = forms[i] switch { "in" => "In", "out" => "Out", "in-out" => "InOut", _ => "" };
                var ease = Enum.Parse<Ease>(prefix + stems[row.Groups[2].Value.Trim()]);
                Assert.Equal((int)ease, numbers[i]);
                listed.Add(ease);
            }
        }
        Assert.Contains("| 0 | not chosen: out-quadratic |", note);
        Assert.Contains("| 1 | linear |", note);
        Assert.Contains($"| {(int)Ease.Instant} | the end value at once |", note);
        // Works in both directions: an ease missing from the table shortens the listed side, and
        // one listed twice lengthens it, since nothing removes duplicates there. The four left out
        // are those the rows do not carry.
        Assert.Equal(Enum.GetValues<Ease>().Except([Ease.Unset, Ease.Linear, Ease.Instant, Ease.Custom]).Order(), listed.Order());
    }

    // What the reference says a script can and cannot do with the types it does not bind.
    [Fact]
    public void A_script_copies_a_colour_block_and_cannot_listen_on_a_controls_event_itself()
    {
        // Locals are disposed in reverse order, so the interpreter goes before the host whose
        // buttons it holds.
        using var host = new HeadlessHost();
        using var lua = new LuaEnv();
        HostBindings.Register(lua);
        var a = host.Scene.Create("a", rect: true).AddComponent<Button>();
        var b = host.Scene.Create("b", rect: true).AddComponent<Button>();
        a.Colors = a.Colors with { PressedColor = new Engine.Mathematics.Color(0.5f, 0.5f, 0.5f, 1f) };
        lua.SetGlobal("a", a);
        lua.SetGlobal("b", b);

        // pcall turns the expected error into false, so the chunk runs to its end and the test can
        // read the outcome from a global.
        lua.DoString("""
            b.Colors = a.Colors
            listened = pcall(function() a.OnClick:AddListener(function() end) end)
            """);

        Assert.Equal(a.Colors.PressedColor, b.Colors.PressedColor);
        Assert.False(lua.GetGlobal<bool>("listened"));
    }
}
