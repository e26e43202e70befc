/*
 * Checks tweens by stepping a HeadlessHost by hand: easing curves, hooks, delays, time scale,
 * killing, destroyed targets and failures in user code. A test starts a tween on an object in the
 * host's scene, calls Step a known number of times and compares the value reached. With a step of
 * 0.1 seconds, progress is the number of steps times 0.1 divided by the duration.
 * TweenSystem.Current shows how many tweens are still active, and LogCapture holds the lines
 * logged meanwhile.
 */
using System.Numerics;
using GameHost.Engine.Hosting;
using GameHost.Engine.Timing;
using GameHost.Engine.Tweening;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Graphics;
using GameHost.Foundation.Logging;

namespace GameHost.Engine.Tests.Tweening;

public sealed class TweenTests
{
    /// <summary>
    /// The number is the eased progress at half time. OutQuad gives 1 - (1 - 0.5)² = 0.75, and
    /// Unset must give the same. InBack is negative because it first pulls back, which puts the
    /// object at about -8.77 on its way to 100.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.Unset, 0.75f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InOutQuint, 0.5f)]
    [InlineData(Ease.InSine, 0.29289f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InCirc, 0.13397f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InBack, -0.08770f)]
    [InlineData(Ease.Instant, 1f)]
    public void A_move_follows_its_ease_half_way_through(Ease ease, float expected)
    {
        using var host = new HeadlessHost(0.1f);
        var t = host.Scene.Create("t").Transform;
        t.TweenPosition(new Vector3(100, 0, 0), 1f).SetEase(ease);

        // Five steps of 0.1 are half of the one second duration.
        host.Step(5);

        Assert.Equal(100 * expected, t.Position.X, 2);
    }

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_exactly_on_one_and_the_flashes_come_back_in_between()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // Instant is left out because it does not start at zero: it already stands at its end
            // value while the tween is running.
            if (ease != Ease.Instant) Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            // Just before the end the curve must already be near one, so the exact value at 1 is
            // not reached by a visible jump.
            Assert.Equal(1f, Easing.Evaluate(ease, 0.99999f), 2);
        }
        foreach (var flash in new[] { Ease.Flash, Ease.InFlash, Ease.OutFlash, Ease.InOutFlash })
            Assert.Equal(0f, Easing.Evaluate(flash, 0.4f), 3); // back at the start after a full flash
        // The numbers 37 and -1 give OutQuad instead of throwing, while 36 still maps to Instant.
        Assert.Equal(Ease.OutQuad, Easing.FromNumber(37));
        Assert.Equal(Ease.OutQuad, Easing.FromNumber(-1));
        Assert.Equal(Ease.Instant, Easing.FromNumber(36));
    }

    [Fact]
    public void Hooks_run_start_once_update_every_step_and_completion_once_after_the_last_update()
    {
        using var host = new HeadlessHost(0.1f);
        var t = host.Scene.Create("t").Transform;
        var seen = new List<string>();
        var tween = t.TweenLocalScale(new Vector3(2, 2, 2), 0.3f);
        tween.SetEase(Ease.Linear).SetOnStart(() => seen.Add("start")).SetOnUpdate(() => seen.Add($"u{t.LocalScale.X:0.0}"))
            .SetOnComplete(() => seen.Add("done"));

        host.Step(5);

        // The scale goes from 1 to 2 in three steps: 1.33, 1.67 and 2, shown with one decimal. The
        // host makes five steps, so the last two must add nothing to the list.
        Assert.Equal(["start", "u1.3", "u1.7", "u2.0", "done"], seen);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.Equal(0, TweenSystem.Current!.ActiveCount);
    }

    [Fact]
    public void Game_time_tweens_stop_with_the_time_scale_and_real_time_ones_go_on_after_their_delay()
    {
        using var host = new HeadlessHost(0.1f);
        var scaled = host.Scene.Create("a").Transform;
        var real = host.Scene.Create("b").Transform;
        scaled.TweenPositionX(10, 1f).SetEase(Ease.Linear);
        real.TweenPositionX(10, 1f).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale: true).SetDelay(0.5f);
        Time.TimeScale = 0;

        // Ten steps are one real second. The delay takes 0.5 of it, so the real-time tween is half
        // way, at 5, and the five steps that follow finish it.
        host.Step(10);
        Assert.Equal(0f, scaled.Position.X);
        Assert.Equal(5f, real.Position.X, 3);

        host.Step(5);
        Assert.Equal(10f, real.Position.X);
    }

    [Fact]
    public void A_duration_of_zero_completes_on_the_first_update()
    {
        using var host = new HeadlessHost(0.1f);
        var t = host.Scene.Create("t").Transform;
        var done = 0;
        t.TweenPositionY(7, 0f).SetOnComplete(() => done++);

        host.Step();

        Assert.Equal(7f, t.Position.Y);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Kill_by_target_completes_or_stops_only_that_targets_tweens()
    {
        using var host = new HeadlessHost(0.1f);
        var a = host.Scene.Create("a").Transform;
        var b = host.Scene.Create("b").Transform;
        var completed = new List<string>();
        a.TweenPositionX(10, 1f).SetEase(Ease.Linear).SetOnComplete(() => completed.Add("a"));
        b.TweenPositionX(10, 1f).SetEase(Ease.Linear).SetOnComplete(() => completed.Add("b"));
        host.Step(2);

        // Kill returns how many tweens it ended. With complete set, the value jumps from about 2
        // to its end, 10, and the completion hook runs.
        Assert.Equal(1, Tweens.Kill(a, complete: true));
        Assert.Equal(10f, a.Position.X);
        Assert.Equal(["a"], completed);

        // Without complete, the value stays where two steps brought it, and the completion hook is
        // not called.
        Assert.Equal(1, Tweens.Kill(b));
        var stopped = b.Position.X;
        host.Step(10);
        Assert.Equal(stopped, b.Position.X);
        Assert.Equal(["a"], completed);
    }

    [Fact]
    public void A_destroyed_target_drops_its_tweens_without_a_hook_or_an_error()
    {
        using var host = new HeadlessHost(0.1f);
        using var log = new LogCapture();
        var image = host.Scene.Create("img", rect: true).AddComponent<Image>();
        var calls = 0;
        image.TweenAlpha(0, 1f).SetOnUpdate(() => calls++).SetOnComplete(() => calls++);
        host.Step();
        EngineObject.Destroy(image.SceneObject);
        host.Step();
        // The count is taken after the step that follows Destroy, so an update up to that point is
        // allowed; from here on no hook may run.
        var before = calls;

        host.Step(20);

        Assert.Equal(before, calls);
        Assert.Equal(0, TweenSystem.Current!.ActiveCount);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_rotation_turns_the_short_way()
    {
        using var host = new HeadlessHost(0.1f);
        var t = host.Scene.Create("t").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, 350);
        // From 350 to 10 degrees the short way is 20 degrees through zero, so half way lies at 0
        // or 360. The long way would be at 180. The check below takes both sides of zero, since
        // rounding can give 359.99 as well as 0.01.
        t.TweenRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 10 * MathF.PI / 180), 1f).SetEase(Ease.Linear);

        host.Step(5);

        var z = t.LocalEulerAngles.Z;
        Assert.True(z < 1f || z > 359f, $"half way the angle is {z}, not near 0");
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_tween_and_the_frame_go_on()
    {
        using var host = new HeadlessHost(0.1f);
        using var log = new LogCapture();
        var t = host.Scene.Create("t").Transform;
        var other = host.Scene.Create("o").Transform;
        t.TweenPositionX(1, 0.2f).SetOnUpdate(() => throw new InvalidOperationException("boom"));
        other.TweenPositionX(1, 0.2f);

        // Three steps are more than the 0.2 seconds need, so both tweens must have reached 1
        // although one hook throws whenever it is called.
        host.Step(3);

        Assert.Equal(1f, t.Position.X);
        Assert.Equal(1f, other.Position.X);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }

    [Fact]
    public void A_value_that_cannot_be_written_ends_its_tween_alone_and_the_step_goes_on()
    {
        using var host = new HeadlessHost(0.1f);
        using var log = new LogCapture();
        var before = host.Scene.Create("a").Transform;
        var after = host.Scene.Create("b").Transform;
        before.TweenPositionX(1, 0.4f).SetEase(Ease.Linear);
        var hooks = new List<string>();
        // Created between the two healthy tweens, so that a failure which broke off the step would
        // leave "after" behind "before".
        var failing = Tweens.To(() => 0f, _ => throw new InvalidOperationException("cannot write"), 1f, 0.4f)
            .SetOnUpdate(() => hooks.Add("update")).SetOnComplete(() => hooks.Add("complete")).SetOnEnd(() => hooks.Add("end"));
        after.TweenPositionX(1, 0.4f).SetEase(Ease.Linear);

        host.Step(2);

        Assert.False(failing.IsActive);
        Assert.False(failing.IsComplete);
        // Only the end hook runs: the value was never written, so neither an update nor a
        // completion may be reported.
        Assert.Equal(["end"], hooks);
        Assert.True(before.Position.X > 0);
        // Equal positions show that the failure neither cut the step short nor made the next tween
        // miss its turn.
        Assert.Equal(before.Position.X, after.Position.X);
        Assert.Equal(2, TweenSystem.Current!.ActiveCount);

        host.Step(4);

        Assert.Equal(1f, before.Position.X);
        Assert.Equal(1f, after.Position.X);
        // Exactly one line, although six steps were made: the failed tween must not be tried
        // again.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot write"));
    }

    [Fact]
    public void Colours_and_canvas_groups_fade()
    {
        using var host = new HeadlessHost(0.1f);
        var o = host.Scene.Create("o", rect: true);
        var image = o.AddComponent<Image>();
        var group = o.AddComponent<CanvasGroup>();
        image.TweenColor(new Mathematics.Color(0, 0, 0, 0), 0.2f).SetEase(Ease.Linear);
        group.TweenAlpha(0.5f, 0.2f);

        host.Step();
        // Half of the 0.2 seconds with a linear ease takes red from 1 to 0.5. The group uses the
        // default ease, so only its end value is checked.
        Assert.Equal(0.5f, image.Color.R, 3);

        host.Step();
        Assert.Equal(new Mathematics.Color(0, 0, 0, 0), image.Color);
        Assert.Equal(0.5f, group.Alpha);
    }
}
