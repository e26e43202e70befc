/*
 * Checks the Util helpers that scripts use on the scene graph: clearing and reordering children,
 * setting layers, finding nodes by path, copying templates, swapping components and setting a
 * canvas order. Each test builds a small tree in its own HeadlessHost, calls the helper and reads
 * the tree back. Calling host.Step ends a frame, which is when destroyed objects and components
 * really go, so the place of an assertion before or after a step is part of what it checks.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Animation;
using GameHost.Engine.Hosting;
using GameHost.Foundation.Logging;

namespace GameHost.Host.Tests;

public sealed class UtilSceneGraphTests
{
    /// <summary>
    /// Builds one level of children in the given order. Names may repeat, which the ClearChild test
    /// relies on.
    /// </summary>
    private static SceneObject Tree(HeadlessHost host, string root, params string[] children)
    {
        var r = host.Scene.Create(root);
        foreach (var c in children) host.Scene.Create(c, r.Transform);
        return r;
    }

    [Theory]
    [InlineData("a", new[] { "a", "a" })]
    [InlineData(null, new string[0])]
    public void ClearChild_destroys_at_the_end_of_the_frame_all_but_the_named(string? except, string[] left)
    {
        using var host = new HeadlessHost();
        var root = Tree(host, "root", "a", "b", "a");
        Util.ClearChild(root.Transform, except);
        // Destruction is deferred: the three children are still attached right after the call and
        // go when the step ends the frame. With "a" as the exception both nodes of that name
        // survive and "b" goes; with null nothing is spared.
        Assert.Equal(3, root.Transform.ChildCount);
        host.Step();
        Assert.Equal(left, root.Transform.Children.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void SetLayerToTop_moves_a_node_last_and_leaves_roots_alone()
    {
        using var host = new HeadlessHost();
        var root = Tree(host, "root", "x", "y", "z");
        // The first child goes to the end of the sibling list, so x, y, z becomes y, z, x.
        Util.SetLayerToTop(root.Transform.GetChild(0));
        Assert.Equal(["y", "z", "x"], root.Transform.Children.Select(c => c.SceneObject.Name));
        // A root has no parent to be reordered under, so the call must leave it in place and not
        // throw.
        Util.SetLayerToTop(root);
        Assert.Same(root, host.Scene.Roots[0]);
    }

    [Fact]
    public void SetChildLayer_sets_every_depth_or_logs_an_unknown_name_and_changes_nothing()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var root = Tree(host, "root", "a");
        var deep = host.Scene.Create("deep", root.Transform.GetChild(0));
        // The unknown name comes first, while the layers still have their initial 0, so an
        // unwanted change would show. The one effect is a log line that names the missing layer.
        Util.SetChildLayer(root, "NoSuchLayer");
        Assert.Equal(0, deep.Layer);
        Assert.Single(log.Lines, l => l.Text == "当前层不存在，请添加:NoSuchLayer");
        // The name UI resolves to layer 5, which must reach the root, its child and the
        // grandchild.
        Util.SetChildLayer(root, "UI");
        Assert.All(new[] { root, root.Transform.GetChild(0).SceneObject, deep }, o => Assert.Equal(5, o.Layer));
    }

    [Fact]
    public void Child_and_Peer_find_by_path_including_inactive_nodes()
    {
        using var host = new HeadlessHost();
        var root = host.Scene.Create("root");
        var content = host.Scene.Create("Content", root.Transform);
        var actions = host.Scene.Create("Actions", content.Transform);
        var btn = host.Scene.Create("Btn1", actions.Transform);
        // Switching off a node in the middle of the path shows that the lookup walks through
        // inactive nodes to reach Btn1.
        actions.SetActive(false);
        Assert.Same(btn, Util.Child(root, "Content/Actions/Btn1"));
        Assert.Null(Util.Child(root, "Content/Nope"));
        // Going up twice from Btn1 reaches Content, whose first child is Actions itself. Peer
        // searches among the children of the node's parent, so a node can find itself by name.
        Assert.Same(actions, Util.Peer(btn.Transform.Parent!.Parent!.GetChild(0), "Actions"));
        // A root has no parent whose children could be searched, and callers get a
        // NullReferenceException instead of null.
        Assert.Throws<NullReferenceException>(() => Util.Peer(root, "x"));
    }

    [Fact]
    public void Instantiate_keeps_each_copys_world_place_under_the_parent_and_AddEmply_sits_unturned_at_its_origin()
    {
        using var host = new HeadlessHost();
        using var lua = new GameHost.Lua.LuaEnv();
        HostBindings.Register(lua);
        var template = host.Scene.Create("item");
        template.Transform.LocalScale = new Vector3(2, 2, 2);
        // The copies must keep the world position (1, 2, 0) under a parent at (5, 0, 0) that is
        // turned 90 degrees about z and scaled by 4. The offset (-4, 2, 0), turned back and
        // divided by 4, gives a local position of (0.5, 1, 0). A copy that merely kept its local
        // position would land elsewhere.
        template.Transform.LocalPosition = new Vector3(1, 2, 0);
        var parent = host.Scene.Create("list");
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(4, 4, 4);
        parent.Layer = 5;
        lua.SetGlobal("template", template);
        lua.SetGlobal("parent", parent);

        lua.DoString("""
            copies = Util.Instantiate(template, "UI", 3, parent.Transform)
            none = Util.Instantiate(template, "UI", 0, nil)
            empty = Util.AddEmply(parent)
            """);

        var copies = lua.GetGlobal<SceneObject[]>("copies")!;
        Assert.Equal(3, copies.Length);
        foreach (var c in copies)
        {
            // The template's scale of 2 is not carried over: a copy has local scale one, and it
            // takes the layer of its parent.
            Assert.Equal((parent.Transform, Vector3.One, 5), (c.Transform.Parent!, c.Transform.LocalScale, c.Layer));
            Near(new Vector3(1, 2, 0), c.Transform.Position);
        }
        // A count of zero gives an empty array and not nil, even without a parent, while a
        // negative count reaches the script as an error.
        Assert.Empty(lua.GetGlobal<SceneObject[]>("none")!);
        Assert.Throws<GameHost.Lua.LuaScriptException>(() => lua.DoString("""Util.Instantiate(template, "UI", -1, nil)"""));
        var empty = lua.GetGlobal<SceneObject>("empty")!;
        // The empty node sits at the parent's origin yet ends with world scale one and no world
        // rotation. Its local values therefore have to cancel the parent's scale of 4 and its
        // quarter turn.
        Assert.Equal((parent.Transform, Vector3.Zero, 5), (empty.Transform.Parent!, empty.Transform.LocalPosition, empty.Layer));
        Near(parent.Transform.Position, empty.Transform.Position);
        Near(Vector3.One, empty.Transform.LossyScale);
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near -1 both count as unturned.
        Assert.True(Quaternion.Dot(Quaternion.Identity, empty.Transform.Rotation) is > 0.9999f or < -0.9999f, empty.Transform.Rotation.ToString());
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");

    [Fact]
    public void Add_replaces_the_component_and_animations_play_by_state_name()
    {
        using var host = new HeadlessHost();
        var o = host.Scene.Create("o");
        var first = o.AddComponent<Animator>();
        var second = Util.Add<Animator>(o)!;
        Assert.NotSame(first, second);
        // These lookups run before the step, so the replaced component must already be hidden from
        // them although its destruction is completed by the step below.
        Assert.Same(second, o.GetComponent<Animator>());
        Assert.Same(second, o.GetComponent(typeof(Animator)));
        Assert.Equal([second], o.GetComponents<Animator>());
        host.Step();
        Assert.False(first.IsAlive);
        Assert.Same(second, Util.getAnimator(o));
        // The state wave exists in the second layer, so AnimPlay has to find the layer from the
        // state name; CurrentState(1) reads that second layer.
        second.layers = [["idle", "run"], ["wave"]];
        Util.AnimPlay(second, "wave");
        Assert.Equal("wave", second.CurrentState(1));
        Assert.Null(Util.getAnimator(host.Scene.Create("bare")));
    }
}

/// <summary>
/// Checks that SetUIDepth creates a sorting canvas on first use and reuses it afterwards.
/// </summary>
public sealed class UtilDepthTests
{
    [Fact]
    public void SetUIDepth_adds_a_canvas_once_and_then_only_changes_its_order()
    {
        using var host = new HeadlessHost();
        var o = host.Scene.Create("panel", rect: true);
        Util.SetUIDepth(o, 7);
        var canvas = o.GetComponent<GameHost.Engine.UI.Canvases.Canvas>()!;
        Assert.Equal((true, 7), (canvas.OverrideSorting, canvas.SortingOrder));
        // The canvas reference taken after the first call must show the new order, which proves
        // that the component was changed and not replaced.
        Util.SetUIDepth(o, 9);
        Assert.Single(o.GetComponents<GameHost.Engine.UI.Canvases.Canvas>());
        Assert.Equal(9, canvas.SortingOrder);
        // A null object is accepted without an exception; reaching the end of the test is the
        // check.
        Util.SetUIDepth(null, 1);
    }
}
