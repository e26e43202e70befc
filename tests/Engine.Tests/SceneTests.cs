/*
 * Checks the scene tree: lookup by path and type, message broadcast, scene change, reparenting and
 * cloning. Every test builds a small tree in its own HeadlessHost, and the static lookups on
 * SceneObject then search that host's scene. Small behaviours are attached as probes: Listener
 * records the messages it gets, Marker is something to find by type, and Holder carries the fields
 * and references that a clone has to copy.
 */
using GameHost.Engine;
using GameHost.Engine.Hosting;

namespace GameHost.Engine.Tests;

public sealed class SceneTests
{
    private sealed class Listener : Behaviour
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Takes a parameter while OnPong takes none, so the two cover a broadcast with a value and
        /// one without.
        /// </summary>
        public void OnPing(object? value) => Got.Add("ping:" + value);
        public void OnPong() => Got.Add("pong");
    }

    private sealed class Marker : Behaviour;

    [Fact]
    public void Find_by_path_and_by_type()
    {
        using var host = new HeadlessHost();
        var root = host.Scene.Create("Canvas");
        var panel = host.Scene.Create("Panel", root.Transform);
        var button = host.Scene.Create("Button", panel.Transform);
        var marker = button.AddComponent<Marker>();

        Assert.Same(button, SceneObject.Find("Canvas/Panel/Button"));
        Assert.Same(button, SceneObject.Find("/Canvas/Panel/Button"));
        // A bare name also finds an object below the root, here Panel under Canvas.
        Assert.Same(panel, SceneObject.Find("Panel"));
        // Each segment of the path has to match; the existing Button further down is not enough.
        Assert.Null(SceneObject.Find("Canvas/Missing/Button"));
        Assert.Same(button.Transform, root.Transform.Find("Panel/Button"));
        Assert.Same(marker, SceneObject.FindObjectOfType<Marker>());

        // Button itself stays active, but its inactive parent hides it from the static lookups.
        // Transform.Find ignores the active state and still returns it.
        panel.SetActive(false);
        Assert.Null(SceneObject.Find("Canvas/Panel/Button"));
        Assert.Null(SceneObject.FindObjectOfType<Marker>());
        Assert.Same(marker, SceneObject.FindObjectOfType<Marker>(includeInactive: true));
        Assert.Same(button.Transform, root.Transform.Find("Panel/Button"));
    }

    [Fact]
    public void Broadcast_reaches_the_object_first_then_active_descendants()
    {
        using var host = new HeadlessHost();
        var root = host.Scene.Create("root");
        var a = host.Scene.Create("a", root.Transform);
        var b = host.Scene.Create("b", root.Transform);
        var order = new List<Listener> { root.AddComponent<Listener>(), a.AddComponent<Listener>(), b.AddComponent<Listener>() };
        b.SetActive(false);

        root.BroadcastMessage("OnPing", 3);
        root.BroadcastMessage("OnPong");
        // No listener has this method, and the call must pass without throwing.
        root.BroadcastMessage("NobodyHasThis");

        Assert.Equal(new[] { "ping:3", "pong" }, order[0].Got);
        Assert.Equal(new[] { "ping:3", "pong" }, order[1].Got);
        Assert.Empty(order[2].Got);
    }

    [Fact]
    public void Scene_change_keeps_only_objects_marked_to_survive()
    {
        using var host = new HeadlessHost();
        var keep = host.Scene.Create("keep");
        var child = host.Scene.Create("child", keep.Transform);
        // The mark is set on the child, yet the check is on its parent: marking an object keeps
        // the root of its tree.
        child.DontDestroyOnLoad();
        var drop = host.Scene.Create("drop");

        host.Engine.ChangeScene("next");

        Assert.True(keep.IsAlive);
        Assert.False(drop.IsAlive);
        Assert.Same(keep, SceneObject.Find("keep"));
        Assert.Equal("next", host.Scene.Name);
    }

    [Fact]
    public void Reparenting_keeps_world_position_unless_asked_not_to()
    {
        using var host = new HeadlessHost();
        var parent = host.Scene.Create("p");
        parent.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        var child = host.Scene.Create("c");
        child.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);

        child.Transform.SetParent(parent.Transform);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), child.Transform.Position);
        // To stay at world x 1 under a parent at x 10, the local x becomes 1 - 10 = -9.
        Assert.Equal(new System.Numerics.Vector3(-9, 2, 3), child.Transform.LocalPosition);

        var other = host.Scene.Create("o");
        other.Transform.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
        other.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Here the local position is what stays, so the world x becomes 10 + 1 = 11.
        Assert.Equal(new System.Numerics.Vector3(11, 0, 0), other.Transform.Position);
        // other is already a child of parent, so this move would close a loop in the tree and is
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(other.Transform));
    }

    [Fact]
    public void Instantiate_copies_fields_and_remaps_references_inside_the_copy()
    {
        using var host = new HeadlessHost();
        var original = host.Scene.Create("item");
        var label = host.Scene.Create("label", original.Transform);
        var holder = original.AddComponent<Holder>();
        holder.Count = 7;
        holder.Target = label;
        holder.Outside = host.Scene.Create("outside");

        var copy = SceneObject.Instantiate(original);
        var copied = copy.GetComponent<Holder>()!;

        Assert.Equal("item(Clone)", copy.Name);
        Assert.Equal(7, copied.Count);
        // label lies inside the cloned tree, so the copied reference must point to the clone's own
        // label. The object called outside is not part of that tree, so the reference to it is
        // kept as it is.
        Assert.Same(copy.Transform.Find("label")!.SceneObject, copied.Target);
        Assert.Same(holder.Outside, copied.Outside);
        // Count must be copied before Awake runs on the clone, or Awake would have recorded the
        // default 0.
        Assert.Equal(7, copied.CountAtAwake);
    }

    /// <summary>
    /// Awake stores the Count it finds, which makes the order of field copying and Awake visible to
    /// the test.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public int Count;
        public SceneObject? Target;
        public SceneObject? Outside;
        public int CountAtAwake;
        protected override void Awake() => CountAtAwake = Count;
    }
}
