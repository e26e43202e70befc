/*
 * Checks how JSON templates are parsed and turned into scene objects: field values, references
 * between objects, assets, edits made to a template, memory kept between instances, and error
 * messages. Most tests parse the shared Json text, instantiate it under a HeadlessHost with the
 * Assets resolver, and look at the Widget components that come out. The constructor registers
 * Widget first, because the JSON names component types by string. Shape reduces a built tree to
 * strings, so that two instances can be compared in one assertion.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Templates;

namespace GameHost.Engine.Tests;

public sealed class TemplateTests
{
    public enum Mood { Calm, Angry }

    /// <summary>
    /// Has one field for each kind of value the templates set: text, numbers, an enum, a colour, a
    /// vector, references to a transform and to a component, an array and an asset.
    /// </summary>
    public sealed class Widget : Behaviour
    {
        public string Title = "";
        public int Count;
        public float Speed;
        public Mood Mood;
        public Color Tint = Color.White;
        public Vector2 Size;
        public Transform? Target;
        public Widget? Peer;
        public string[] Tags = [];
        public string? Icon;
        public string TitleAtAwake = "";
        /// <summary>
        /// Copies Title at the moment Awake runs, so a test can tell a field set before Awake from
        /// one set after it, which would leave this copy empty.
        /// </summary>
        protected override void Awake() => TitleAtAwake = Title;
    }

    private sealed class Assets : IAssetResolver
    {
        /// <summary>
        /// Answers only when both the address and the requested type match, so Icon gets its value
        /// only if the template passes the field's own type, string, along with the address.
        /// Anything else resolves to null.
        /// </summary>
        public object? Resolve(string address, Type type) => type == typeof(string) && address == "ui/icon" ? "icon-bytes" : null;
    }

    /// <summary>
    /// The tree is Panel &gt; Body &gt; Label. Target and Peer on the root point down to objects
    /// listed later in the text, so references can be filled in only once the children are known.
    /// Body's Widget is disabled and Label is inactive, and neither has a rect of its own. The
    /// large template test cuts the last three characters off this text, so its ending must stay "]
    /// }".
    /// </summary>
    private const string Json = """
        { "name": "Panel", "layer": 5, "rect": { "anchorMin": [0,0], "anchorMax": [1,1], "sizeDelta": [10,20] },
          "components": [ { "type": "Widget", "fields": {
              "Title": "标题", "Count": 3, "Speed": 1.5, "Mood": "Angry", "Tint": "#FF000080", "Size": [4, 5],
              "Target": { "ref": "Body/Label" }, "Peer": { "ref": "Body" }, "Tags": ["a", "b"], "Icon": { "asset": "ui/icon" } } } ],
          "children": [
            { "name": "Body", "components": [ { "type": "Widget", "enabled": false } ],
              "children": [ { "name": "Label", "active": false } ] } ] }
        """;

    public TemplateTests() => ComponentRegistry.Register<Widget>();

    [Fact]
    public void A_template_builds_its_tree_with_fields_references_and_assets_set_before_creation()
    {
        using var host = new HeadlessHost();
        var root = Template.Parse(Json).Instantiate(assets: new Assets());

        var w = root.GetComponent<Widget>()!;
        Assert.Equal("Panel", root.Name);
        Assert.Equal(5, root.Layer);
        Assert.Equal(new Vector2(10, 20), root.RectTransform!.SizeDelta);
        Assert.Equal(("标题", 3, 1.5f, Mood.Angry), (w.Title, w.Count, w.Speed, w.Mood));
        Assert.Equal("标题", w.TitleAtAwake);
        // The last two hex digits are the alpha: 80 is 128, so "#FF000080" gives red with alpha
        // 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), w.Tint);
        Assert.Same(root.Transform.Find("Body/Label"), w.Target);
        // A "ref" names an object by path, and the field's type decides what is taken from it:
        // Target gets the transform at its path, Peer the Widget on Body.
        Assert.Same(root.Transform.Find("Body")!.SceneObject.GetComponent<Widget>(), w.Peer);
        Assert.False(w.Peer!.Enabled);
        Assert.Equal(["a", "b"], w.Tags);
        Assert.Equal("icon-bytes", w.Icon);
        Assert.False(w.Target!.SceneObject.ActiveSelf);
        // Label has no "rect" in the JSON, yet it must come out with a RectTransform like the
        // root, which has one.
        Assert.IsType<RectTransform>(w.Target.SceneObject.Transform);
    }

    [Fact]
    public void A_template_instanced_again_and_again_sets_the_same_values_before_and_after_its_setters_are_compiled()
    {
        using var host = new HeadlessHost();
        var template = Template.Parse(Json);
        // well past the writes after which a member's setter is compiled (16)
        for (var i = 0; i < 50; i++)
        {
            var root = template.Instantiate(assets: new Assets());
            var w = root.GetComponent<Widget>()!;
            // The same values are checked on every pass, so a setter that behaves differently once
            // compiled fails at the instance where the switch happens.
            Assert.Equal(("标题", 3, 1.5f, Mood.Angry, new Vector2(4, 5)), (w.Title, w.Count, w.Speed, w.Mood, w.Size));
            Assert.Equal(new Color(1, 0, 0, 128 / 255f), w.Tint);
            Assert.Same(root.Transform.Find("Body/Label"), w.Target);
            Assert.Equal("icon-bytes", w.Icon);
        }
    }

    [Fact]
    public void Each_instance_owns_its_values_and_references_and_edits_reach_the_next_instances()
    {
        using var host = new HeadlessHost();
        var template = Template.Parse(Json);
        var first = template.Instantiate(assets: new Assets());
        // The edits come after the first instance is built: they must show in the second and leave
        // the first as it was.
        template.SetRootName("Renamed");
        template.SetLayer("Water", recursive: true);
        template.AddComponent("Widget");
        var second = template.Instantiate(assets: new Assets());

        Assert.Equal(("Panel", 5, 1), (first.Name, first.Layer, first.GetComponents<Widget>().Length));
        // Layer "Water" is number 4 and reaches Label because the edit is recursive. The two
        // Widgets are the one from the JSON and the one added by the edit.
        Assert.Equal(("Renamed", 4, 4, 2), (second.Name, second.Layer, second.Transform.Find("Body/Label")!.SceneObject.Layer, second.GetComponents<Widget>().Length));
        var (a, b) = (first.GetComponent<Widget>()!, second.GetComponent<Widget>()!);
        // Equal content in different arrays: a shared array would let a change to one instance's
        // Tags show up in the other.
        Assert.NotSame(a.Tags, b.Tags);
        Assert.Equal(a.Tags, b.Tags);
        // Each Target must lie in its own tree, not in the tree of the instance built before it.
        Assert.Same(second.Transform.Find("Body/Label"), b.Target);
        Assert.Same(first.Transform.Find("Body/Label"), a.Target);
        Assert.Equal((a.Title, a.Tint, a.Size), (b.Title, b.Tint, b.Size));
    }

    [Fact]
    public void A_template_lets_go_of_its_JSON_once_built_and_later_instances_and_edits_build_the_same_tree()
    {
        using var host = new HeadlessHost();
        var (template, json) = Parsed(Json);
        var first = template.Instantiate(assets: new Assets());
        // Collecting again after the finalizers have run also frees what only finalizable objects
        // were still holding, so a live weak reference afterwards means that something really
        // keeps the bytes.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(json.IsAlive);
        // Parse was given no way to read the bytes again, so this instance has to come from what
        // the template kept for itself.
        var second = template.Instantiate(assets: new Assets());
        Assert.Equal(Shape(first), Shape(second));
        Assert.Equal(first.GetComponent<Widget>()!.Tags, second.GetComponent<Widget>()!.Tags);
        Assert.Equal("icon-bytes", second.GetComponent<Widget>()!.Icon);
        // the edits apply on top of what was read: layers (the root's last), names and components
        Assert.True(template.HasComponent("Widget"));
        Assert.False(template.HasComponent("Image"));
        template.SetLayer("Water", recursive: true);
        // Order matters: the recursive edit puts the whole tree on Water, then this one moves the
        // root alone to UI. The other way round, the root would end on Water too.
        template.SetLayer("UI", recursive: false);
        template.AddComponent("Image");
        template.SetRootName("Again");
        var third = template.Instantiate(assets: new Assets());
        Assert.True(template.HasComponent("Image"));
        Assert.Equal(("Again", LayerMask.NameToLayer("UI")), (third.Name, third.Layer));
        // Skip(1) leaves out the root, which comes first in the list; the objects below it must
        // still be on layer 4, Water.
        Assert.All(third.GetComponentsInChildren<Transform>(true).Skip(1), t => Assert.Equal(4, t.SceneObject.Layer));
        Assert.Equal(["Widget", "Image"], third.GetComponents<Component>().Where(c => c is not Transform).Select(c => c.GetType().Name));
        // The root's name and components were edited, so only the lines below it can match the
        // first instance. Shape does not contain layers, so the layer edits do not disturb this
        // comparison.
        Assert.Equal(Shape(first).Skip(1), Shape(third).Skip(1));
    }

    [Fact]
    public void A_large_template_that_can_read_its_JSON_again_lets_its_plan_go_between_instances_and_a_small_one_keeps_it()
    {
        using var host = new HeadlessHost();
        // Each entry is well over 100 bytes because of its 80 padding characters, so 3000 of them
        // pass the 256 * 1024 = 262144 bytes that the assertion below asks for.
        var filler = string.Concat(Enumerable.Range(0, 3000).Select(i =>
            $$""", { "name": "{{i:D4}}{{new string('x', 80)}}", "rect": { "sizeDelta": [{{i}}, 1] } }"""));
        // Cutting "] }" reopens the root's child list after Body. The filler entries, each
        // starting with a comma, go in as Body's siblings, and the same two brackets close the
        // text again.
        var large = Json.TrimEnd()[..^3] + filler + "] }";
        Assert.True(System.Text.Encoding.UTF8.GetByteCount(large) >= 256 * 1024);
        // The second value is how often the source must be read again over the whole pass: once
        // for the large template, not at all for the small one.
        foreach (var (json, rereads) in new[] { (large, 1), (Json, 0) })
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(json);
            var read = 0;
            // The callback counts its calls and hands back the same bytes, so a repeated read
            // gives the same tree.
            var template = Template.Parse(bytes, "t", () => { read++; return bytes; });
            var first = template.Instantiate(assets: new Assets());
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // The edit comes after the collection, so for the large template it must survive the
            // rereading: the name from the JSON must not return.
            template.SetRootName("Again");
            var second = template.Instantiate(assets: new Assets());
            var third = template.Instantiate(assets: new Assets());

            Assert.Equal(rereads, read);
            Assert.Equal("Again", second.Name);
            Assert.Equal(Shape(first).Skip(1), Shape(second).Skip(1));
            // Both instances were made after the renaming, so here the root's line is compared as
            // well.
            Assert.Equal(Shape(second), Shape(third));
            Assert.Equal("icon-bytes", second.GetComponent<Widget>()!.Icon);
        }
    }

    // made apart, so that nothing of this frame holds the bytes
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (Template, WeakReference) Parsed(string json)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(json);
        return (Template.Parse(bytes, "t"), new WeakReference(bytes));
    }

    /// <summary>
    /// Gives one line per object, root first and inactive ones included: its name, its own active
    /// flag and the type names of its components in order. Layers and field values are left out, so
    /// tests that care about them check them separately.
    /// </summary>
    private static string[] Shape(SceneObject root) =>
        root.GetComponentsInChildren<Transform>(true)
            .Select(t => $"{t.SceneObject.Name} {t.SceneObject.ActiveSelf} {string.Join(",", t.SceneObject.GetComponents<Component>().Select(c => c.GetType().Name))}")
            .ToArray();

    [Fact]
    public void Comments_and_trailing_commas_read_in_the_root_and_in_its_children()
    {
        using var host = new HeadlessHost();
        var root = Template.Parse("""
            // a panel
            { "name": "P", /* its children */ "children": [
                { "name": "A", "children": [ { "name": "A1", }, ], }, // first
                { "name": "B" },
              ], "layer": 5, }
            """, "t").Instantiate();

        // The order is depth first: A1 comes right after its parent A and before A's sibling B.
        Assert.Equal(["P", "A", "A1", "B"], root.GetComponentsInChildren<Transform>(true).Select(t => t.SceneObject.Name));
        // "layer" stands after the children in the text, so this also shows that reading goes on
        // correctly behind the child list.
        Assert.Equal(5, root.Layer);
    }

    [Fact]
    public void Bytes_that_are_not_UTF8_read_as_the_replacement_character()
    {
        using var host = new HeadlessHost();
        // The byte 0xFF cannot occur in valid UTF-8. It must turn into one U+FFFD between the two
        // letters instead of making the parse fail.
        byte[] bytes = [.. "{ \"name\": \"a"u8, 0xFF, .. "b\" }"u8];

        Assert.Equal("a\uFFFDb", Template.Parse(bytes, "t").Instantiate().Name);
    }

    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("""{ "name": "a", "name": "b" }""", "not valid JSON")]
    [InlineData("""{ "components": [ { "type": "Widget", "fields": { "Count": 1, "Count": 2 } } ] }""", "not valid JSON")]
    [InlineData("""{ "children": [ { "name": "a", "name": "b" } ] }""", "not valid JSON")]
    [InlineData("""{ "children": [ { "name": "a" } ], "children": [] }""", "not valid JSON")]
    [InlineData("""{ "children": [ { "name": "a" ] }""", "not valid JSON")]
    [InlineData("""{ "children": [ { "name": "a" } ] } []""", "not valid JSON")]
    [InlineData("""{ "children": [ 1 ] }""", "a child entry must be an object")]
    [InlineData("""{ "rect": { "sizeDelta": [1, "2"] } }""", "expected an array of 2 numbers")]
    [InlineData("""{ "position": [1, 2] }""", "expected an array of 3 numbers")]
    [InlineData("[1]", "root must be a JSON object")]
    [InlineData("""{ "components": [ { "type": "Nope" } ] }""", "unknown component type \"Nope\"")]
    [InlineData("""{ "components": [ { "type": "Widget", "fields": { "Missing": 1 } } ] }""", "has no field \"Missing\"")]
    [InlineData("""{ "components": [ { "type": "Widget", "fields": { "Count": "x" } } ] }""", "does not fit Int32")]
    [InlineData("""{ "components": [ { "type": "Widget", "fields": { "Target": { "ref": "Nowhere" } } } ] }""", "names no child")]
    [InlineData("""{ "layer": "NoSuchLayer" }""", "unknown layer")]
    public void Bad_templates_fail_with_a_message_saying_what(string json, string fragment)
    {
        using var host = new HeadlessHost();
        // Parse and Instantiate run inside the same lambda, so a case passes whichever of them
        // reports the error. Assert.Throws wants exactly TemplateException, so a JSON or
        // conversion exception that gets through unwrapped fails the test.
        var e = Assert.Throws<TemplateException>(() => Template.Parse(json, "t").Instantiate());
        Assert.Contains(fragment, e.Message);
    }
}
