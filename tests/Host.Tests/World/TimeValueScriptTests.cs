/*
 * Sets extreme time values from Lua and checks that the host still finishes its frames. Each test
 * gets its own host fixture and Lua environment, and the constructor registers the bindings before
 * a script can name Time. A test then runs a script, steps the host and compares the static Time
 * settings, the log and the counters. For the loops over time, finishing at all is the main
 * result, since an unbounded loop would hang the test.
 */
using GameHost.Engine;
using GameHost.Engine.Animation;
using GameHost.Engine.Particles;
using GameHost.Engine.Timing;
using GameHost.Lua;

namespace GameHost.Host.Tests.World;

/// Time values the scripts set cannot hang the frame loop: the settings stay in a sensible range
/// (saying so in the log), a frame runs a bounded number of fixed steps, and the engine's loops
/// over time (particles, animation events) end whatever speed they are given.
public sealed class TimeValueScriptTests : IDisposable
{
    private readonly HostFixture _fx = new();
    private readonly LuaEnv _lua = new();

    public TimeValueScriptTests() => HostBindings.Register(_lua);

    public void Dispose()
    {
        _lua.Dispose();
        _fx.Dispose();
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;

        protected override void FixedUpdate() => Steps++;
    }

    /// <summary>
    /// A value outside the range moves to the nearer bound, but 0/0 is NaN in Lua, which has no
    /// nearer bound, so the old setting stays.
    /// </summary>
    [Theory]
    [InlineData("Time.FixedDeltaTime = 1e-9", "Time.FixedDeltaTime: 9.99999972E-10 is out of range", 0.0001, 1.0, 0.333333343)]
    [InlineData("Time.TimeScale = 1e9", "Time.TimeScale: 1E+09 is out of range (0 to 100), 100 is used", 0.02, 100.0, 0.333333343)]
    [InlineData("Time.TimeScale = 0/0", "Time.TimeScale: NaN refused, it stays 1", 0.02, 1.0, 0.333333343)]
    [InlineData("Time.MaximumDeltaTime = -5", "Time.MaximumDeltaTime: -5 is out of range (0 to 10), 0 is used", 0.02, 1.0, 0.0)]
    public void A_setting_out_of_range_is_bounded_with_a_line_in_the_log(string code, string line, double fixedStep, double scale, double maxDelta)
    {
        _lua.DoString(code);
        Assert.Contains(_fx.Log.Texts, t => t.StartsWith(line, StringComparison.Ordinal));
        Assert.Equal(fixedStep, Time.FixedDeltaTime, 6);
        Assert.Equal(scale, Time.TimeScale, 6);
        Assert.Equal(maxDelta, Time.MaximumDeltaTime, 6);
    }

    [Fact]
    public void The_smallest_fixed_step_at_the_greatest_scale_runs_a_bounded_number_of_steps_a_frame()
    {
        var counter = _fx.Scene.Create("counter").AddComponent<FixedCounter>();
        _fx.Host.Step(1);
        // The warm-up frame may already have run fixed steps, so the count restarts here and
        // covers just the next three frames.
        counter.Steps = 0;
        var gameTime = Time.GameTime;
        _lua.DoString("Time.FixedDeltaTime = 1e-9 Time.TimeScale = 1e9 Time.MaximumDeltaTime = 1e9");

        _fx.Host.Step(3);

        Assert.Equal(4, _fx.Host.Frames);
        // A frame is 1/30 s, so at scale 100 it covers about 3.33 s of game time. With a step of
        // 0.0001 s that asks for some 33,000 steps, so the cap decides the count.
        Assert.Equal(3 * Time.MaxFixedStepsPerFrame, counter.Steps);
        Assert.Contains(_fx.Log.Texts, t => t.StartsWith($"fixed steps: more than {Time.MaxFixedStepsPerFrame} in one frame", StringComparison.Ordinal));
        // game time moves by the bounded scale
        Assert.Equal(3 * (1f / 30) * Time.MaxTimeScale, Time.GameTime - gameTime, 2);
    }

    [Fact]
    public void Particles_and_animation_events_end_at_any_speed_the_scripts_give()
    {
        var ps = _fx.Scene.Create("fx").AddComponent<ParticleSystem>();
        var hero = _fx.Scene.Create("hero");
        var animator = hero.AddComponent<Animator>();
        // At speed 1e30 one frame spans about 3.3e31 laps of this clip, so handling the event lap
        // by lap would not finish.
        var clip = new AnimationClip("spin", 0.001f) { Loop = true };
        clip.AddEvent(new AnimationEvent(0.0005f, "Tick"));
        animator.AddClip(clip);
        _lua.SetGlobal("ps", ps);
        _lua.SetGlobal("animator", animator);

        _lua.DoString("""
            ps.Loop = true
            ps.Duration = 0.001
            ps.RateOverTime = 1e30
            ps.SimulationSpeed = 1e30
            ps:Simulate(1e9)
            ps:Simulate(1 / 0)
            ps:Play()
            animator.speed = 1e30
            animator:Play("spin")
            """);
        _fx.Host.Step(2);

        Assert.Equal(2, _fx.Host.Frames);
        Assert.InRange(ps.ParticleCount, 0, ps.MaxParticles);
    }
}
