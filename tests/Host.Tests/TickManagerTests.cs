/*
 * Pins down when TickManager applies changes to its per-frame callbacks. Each test builds a
 * HostFixture, registers callbacks through the static TickManager, steps frames and compares what
 * ran. Together the cases show additions made during a pass waiting for the next frame, and
 * removals dropping their entries once the pass is over. Count is compared exactly, so callbacks
 * left over from another test would break these checks.
 */
namespace GameHost.Host.Tests;

public sealed class TickManagerTests
{
    private sealed class Counter
    {
        public int Runs;
        public void Tick() => Runs++;
    }

    private static HostFixture WithTicks()
    {
        var f = new HostFixture();
        // Reading Instance brings the component into being; without it callbacks are registered
        // but not run, as Nothing_runs_until_the_component_exists shows.
        _ = TickManager.Instance;
        return f;
    }

    [Fact]
    public void Callbacks_run_every_frame_in_registration_order()
    {
        using var f = WithTicks();
        var order = new List<string>();
        TickManager.AddTick(() => order.Add("a"));
        TickManager.AddTick(() => order.Add("b"));

        f.Host.Step(2);

        Assert.Equal(["a", "b", "a", "b"], order);
    }

    [Fact]
    public void Adding_a_registered_callback_keeps_one_entry_and_removing_an_unknown_one_changes_nothing()
    {
        using var f = WithTicks();
        var c = new Counter();
        // Each c.Tick makes a new delegate, yet delegates with the same target and method are
        // equal, so the second add is a duplicate. The new Counter below is another target, so its
        // removal matches nothing.
        TickManager.AddTick(c.Tick);
        TickManager.AddTick(c.Tick);
        TickManager.AddTick(null);
        TickManager.RemoveTick(new Counter().Tick);

        f.Host.Step();

        Assert.Equal(1, TickManager.Count);
        Assert.Equal(1, c.Runs);
    }

    [Fact]
    public void Remove_then_add_in_one_frame_leaves_the_callback_removed()
    {
        using var f = WithTicks();
        var c = new Counter();
        TickManager.AddTick(c.Tick);
        f.Host.Step();

        TickManager.RemoveTick(c.Tick);
        TickManager.AddTick(c.Tick);
        // The removal is still pending when the add comes, and the add does not cancel it. One run
        // before the removal plus one in the next frame gives 2; the last frame runs nothing.
        f.Host.Step(2);

        Assert.Equal(0, TickManager.Count);
        Assert.Equal(2, c.Runs);
    }

    [Fact]
    public void A_callback_added_during_the_pass_waits_for_the_next_frame_and_never_runs_when_removed_that_frame()
    {
        using var f = WithTicks();
        var late = new Counter();
        var removed = new Counter();
        var once = false;
        TickManager.AddTick(() =>
        {
            if (once) return;
            once = true;
            TickManager.AddTick(late.Tick);
            TickManager.AddTick(removed.Tick);
            TickManager.RemoveTick(removed.Tick);
        });

        f.Host.Step();
        Assert.Equal(0, late.Runs);
        f.Host.Step();

        Assert.Equal(1, late.Runs);
        Assert.Equal(0, removed.Runs);
    }

    [Fact]
    public void A_callback_that_removes_itself_finishes_the_pass_and_stops_next_frame()
    {
        using var f = WithTicks();
        var after = new Counter();
        var selfRuns = 0;
        // Declared before the lambda so that its body can hand RemoveTick the very delegate that
        // was registered.
        Action? self = null;
        self = () =>
        {
            selfRuns++;
            TickManager.RemoveTick(self);
        };
        var before = new Counter();
        TickManager.AddTick(before.Tick);
        TickManager.AddTick(self);
        TickManager.AddTick(after.Tick);

        f.Host.Step(3);

        Assert.Equal(1, selfRuns);
        Assert.Equal(3, before.Runs);
        Assert.Equal(3, after.Runs);
        Assert.Equal(2, TickManager.Count);
    }

    [Fact]
    public void Nothing_runs_until_the_component_exists()
    {
        using var f = new HostFixture();
        var c = new Counter();
        TickManager.AddTick(c.Tick);

        f.Host.Step(3);
        Assert.Equal(0, c.Runs);

        _ = TickManager.Instance;
        f.Host.Step();
        Assert.Equal(1, c.Runs);
    }

    [Fact]
    public void A_failing_callback_ends_that_frames_pass_but_removals_still_happen()
    {
        using var f = WithTicks();
        var after = new Counter();
        var doomed = new Counter();
        var fail = true;
        TickManager.AddTick(doomed.Tick);
        TickManager.AddTick(() =>
        {
            if (!fail) return;
            fail = false;
            TickManager.RemoveTick(doomed.Tick);
            throw new InvalidOperationException("tick failed");
        });
        TickManager.AddTick(after.Tick);

        // In the first frame doomed runs, the second callback asks for its removal and throws, and
        // after is not reached. In the second frame doomed is gone, the second callback returns
        // early and after runs, which leaves two entries.
        f.Host.Step();
        Assert.Equal(0, after.Runs);
        Assert.True(f.Log.Contains("tick failed"));
        f.Host.Step();

        Assert.Equal(1, after.Runs);
        Assert.Equal(1, doomed.Runs);
        Assert.Equal(2, TickManager.Count);
    }
}
