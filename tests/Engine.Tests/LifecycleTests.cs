/*
 * Checks when the engine calls a behaviour's hooks and when destroyed objects really end. Recorder
 * writes each hook call to a static list, and the tests compare that list after stepping a
 * headless host frame by frame. Thrower fails on every update to show that one bad behaviour does
 * not stop the others. The list outlives each test, so a test that reads it clears it first.
 */
using GameHost.Engine;
using GameHost.Engine.Hosting;

namespace GameHost.Engine.Tests;

public sealed class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static because Awake and OnEnable run inside AddComponent, before a test holds the
        /// instance and could hand it a list. Tests that run one at a time can share it.
        /// </summary>
        public static readonly List<string> Log = new();
        /// <summary>
        /// Still empty during Awake and OnEnable of an active object, which is why those entries
        /// read ":Awake" and later ones "r:Start".
        /// </summary>
        public string Id = "";
        protected override void Awake() => Log.Add(Id + ":Awake");
        protected override void OnEnable() => Log.Add(Id + ":OnEnable");
        protected override void Start() => Log.Add(Id + ":Start");
        protected override void Update() => Log.Add(Id + ":Update");
        protected override void LateUpdate() => Log.Add(Id + ":LateUpdate");
        protected override void OnDisable() => Log.Add(Id + ":OnDisable");
        protected override void OnDestroy() => Log.Add(Id + ":OnDestroy");
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates;
        protected override void Update()
        {
            // Counted before the throw, so the count shows that the hook was entered.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Hooks_run_in_lifecycle_order_across_frames()
    {
        Recorder.Log.Clear();
        using var host = new HeadlessHost();
        var obj = host.Scene.Create("a");
        var r = obj.AddComponent<Recorder>();
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, Recorder.Log);
        r.Id = "r";
        host.Step();
        Assert.Equal(new[] { ":Awake", ":OnEnable", "r:Start", "r:Update", "r:LateUpdate" }, Recorder.Log);
        Recorder.Log.Clear();
        // Only marks the object. It stays alive and gets one more Update and LateUpdate, then
        // OnDisable and OnDestroy come at the end of that frame.
        EngineObject.Destroy(obj);
        Assert.True(obj.IsAlive);
        host.Step();
        Assert.False(obj.IsAlive);
        Assert.False(r.IsAlive);
        Assert.Equal(new[] { "r:Update", "r:LateUpdate", "r:OnDisable", "r:OnDestroy" }, Recorder.Log);
    }

    [Fact]
    public void Inactive_object_defers_creation_until_first_activation()
    {
        Recorder.Log.Clear();
        using var host = new HeadlessHost();
        var parent = host.Scene.Create("parent");
        parent.SetActive(false);
        var child = host.Scene.Create("child");
        child.Transform.SetParent(parent.Transform);
        // The parent is inactive, so adding the component calls nothing. The Id is therefore set
        // before Awake, and the later entries all carry "c".
        child.AddComponent<Recorder>().Id = "c";
        host.Step(2);
        Assert.Empty(Recorder.Log);
        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "c:Start", "c:Update", "c:LateUpdate" }, Recorder.Log);
        Recorder.Log.Clear();
        parent.SetActive(false);
        host.Step();
        // OnDisable comes from SetActive itself; the step after it adds no update.
        Assert.Equal(new[] { "c:OnDisable" }, Recorder.Log);
    }

    [Fact]
    public void Disabled_behaviour_skips_updates_and_resumes_without_a_second_start()
    {
        Recorder.Log.Clear();
        using var host = new HeadlessHost();
        var r = host.Scene.Create("a").AddComponent<Recorder>();
        host.Step();
        r.Enabled = false;
        // Cleared after disabling, so the OnDisable entry is dropped and the next check sees only
        // what the frame adds.
        Recorder.Log.Clear();
        host.Step();
        Assert.Empty(Recorder.Log);
        r.Enabled = true;
        host.Step();
        // No second Start: it runs once in a behaviour's life, while OnEnable runs at each
        // enabling.
        Assert.Equal(new[] { ":OnEnable", ":Update", ":LateUpdate" }, Recorder.Log);
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_frame_goes_on()
    {
        using var capture = new GameHost.Foundation.Logging.LogCapture();
        Recorder.Log.Clear();
        using var host = new HeadlessHost();
        var obj = host.Scene.Create("a");
        var t = obj.AddComponent<Thrower>();
        // Added after the thrower on the same object, so its updates show that the failure ends
        // neither the frame nor the object's other components.
        obj.AddComponent<Recorder>().Id = "after";
        host.Step(2);
        // Two frames, two calls: a behaviour that throws is not switched off.
        Assert.Equal(2, t.Updates);
        Assert.Contains("after:Update", Recorder.Log);
        Assert.Contains(capture.Lines, l => l.Level == GameHost.Foundation.Logging.LogLevel.Error && l.Text.Contains("boom"));
    }

    [Fact]
    public void Destroy_immediately_ends_the_object_now_and_lookups_skip_marked_objects()
    {
        using var host = new HeadlessHost();
        var a = host.Scene.Create("a");
        var b = host.Scene.Create("b");
        var child = host.Scene.Create("c");
        child.Transform.SetParent(a.Transform);
        EngineObject.Destroy(b);
        // Lookups by name leave out an object as soon as it is marked, although it is alive until
        // the frame ends.
        Assert.Null(SceneObject.Find("b"));
        Assert.True(b.IsAlive);
        EngineObject.DestroyImmediate(a);
        Assert.False(a.IsAlive);
        // Destroying a parent takes its children with it, in the same call.
        Assert.False(child.IsAlive);
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        using var host = new HeadlessHost(1f / 30);
        var a = host.Scene.Create("a");
        EngineObject.Destroy(a, 0.5f);
        // Checks both sides of the 0.5 second delay: after 0.4 the object lives, after 0.6 in all
        // it is gone.
        host.StepSeconds(0.4f);
        Assert.True(a.IsAlive);
        host.StepSeconds(0.2f);
        Assert.False(a.IsAlive);
    }

    [Fact]
    public void Components_added_during_a_frame_start_in_the_next_update_phase()
    {
        Recorder.Log.Clear();
        using var host = new HeadlessHost();
        var obj = host.Scene.Create("a");
        // The frame count limits this to a single addition. After two steps the log holds one
        // Start, Update and LateUpdate, so a component added before a frame's update phase takes
        // part in that same frame.
        host.BeforeFrame += () => { if (host.Frames == 1) obj.AddComponent<Recorder>().Id = ""; };
        host.Step(2);
        Assert.Equal(new[] { ":Awake", ":OnEnable", ":Start", ":Update", ":LateUpdate" }, Recorder.Log);
    }
}
