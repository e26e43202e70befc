/*
 * Runs particle systems on a headless host with a fixed frame time, so that counts, ages and
 * positions can be worked out by hand. Make configures a system while its object is inactive and
 * then activates it; tests step the host and read the system's state. The second class puts a
 * system inside a canvas and measures the squares in the interface's draw list instead.
 */
using System.Numerics;
using GameHost.Engine.Hosting;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Particles;

namespace GameHost.Engine.Tests.World;

public sealed class ParticleSystemTests
{
    /// <summary>
    /// The object is inactive during setup so that the system does not start with default settings.
    /// The fixed seed makes random values repeat from run to run.
    /// </summary>
    private static ParticleSystem Make(HeadlessHost host, Action<ParticleSystem> setup)
    {
        var go = host.Scene.Create("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.RandomSeed = 7;
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// At 10 per second, one second gives 10 particles; two bursts of 3 give 6. In the last row
    /// both bursts are dead by 0.85 s, and of the steady stream, one every 0.1 s, those aged 0,
    /// 0.1, 0.2 and 0.3 are within the lifetime of 0.35, which leaves 4.
    /// </summary>
    [Theory]
    // rate, bursts at 0 and 0.5, lifetime: particles alive after one second
    [InlineData(10f, 0, 5f, 10)]
    [InlineData(0f, 3, 5f, 6)]
    [InlineData(10f, 3, 0.35f, 4)]
    public void Emission_follows_the_rate_and_the_bursts_and_particles_die_at_their_lifetime(float rate, int burst, float lifetime, int alive)
    {
        using var host = new HeadlessHost(1f / 20);
        var ps = Make(host, p =>
        {
            p.RateOverTime = rate;
            p.StartLifetime = lifetime;
            if (burst > 0) p.Bursts = [new ParticleBurst(0, burst), new ParticleBurst(0.5f, burst)];
        });
        host.Step(20);
        Assert.Equal(alive, ps.ParticleCount);
    }

    [Fact]
    public void A_one_shot_system_stops_after_its_duration_once_its_last_particle_died()
    {
        using var host = new HeadlessHost(1f / 10);
        var ps = Make(host, p =>
        {
            p.Loop = false;
            p.Duration = 1f;
            p.RateOverTime = 0;
            p.Bursts = [new ParticleBurst(0.5f, 4)];
            p.StartLifetime = 1f;
        });
        // One second in, the duration is over and emission has ended, but the burst from 0.5 s is
        // only half through its life. The system therefore counts as neither emitting nor stopped.
        host.Step(10);
        Assert.Equal(4, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.False(ps.IsStopped);
        // Runs on to 1.6 s, past the death of the burst at 0.5 + 1 = 1.5 s.
        host.Step(6);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Particles_move_by_speed_and_gravity_and_change_colour_and_size_over_their_life()
    {
        using var host = new HeadlessHost(1f / 10);
        var ps = Make(host, p =>
        {
            p.RateOverTime = 0;
            p.Bursts = [new ParticleBurst(0, 1)];
            // Starts the particle at the origin, so its position afterwards is purely the distance
            // travelled: 2 units a second along z for one second.
            p.Shape = ParticleShape.Point;
            p.StartSpeed = 2f;
            p.StartLifetime = 2f;
            p.GravityModifier = 1f;
            p.StartSize = new MinMaxValue(0.5f, 1.5f);
            p.ColorOverLifetime = true;
            p.ColorAtEnd = new Color(1, 1, 1, 0);
            p.SizeOverLifetime = true;
            p.SizeAtEnd = 0f;
        });
        host.Step(10);
        // At age 1 of 2 the particle is halfway through its life, so size and alpha, both fading
        // to 0, must stand at half. Speed is updated before position in each step, which gives a
        // fall of about 5.396 and not the 4.905 of the continuous formula.
        var q = ps.Particles[0];
        Assert.Equal(1f, q.Age, 4);
        Assert.Equal(2f, q.Position.Z, 3);
        // v(t) = -9.81 t, integrated in steps of 0.1: -9.81 × 0.1² × (1 + ... + 10)
        Assert.Equal(-9.81f * 0.01f * 55, q.Position.Y, 3);
        Assert.InRange(q.StartSize, 0.5f, 1.5f);
        Assert.Equal(q.StartSize * 0.5f, q.Size, 4);
        Assert.Equal(0.5f, q.Color.A, 4);
    }

    [Fact]
    public void Play_stop_pause_and_simulate_drive_the_system()
    {
        using var host = new HeadlessHost(1f / 10);
        // The long lifetime keeps particles from dying during the test, so the count changes
        // through emission, the cap of 25 or clearing alone.
        var ps = Make(host, p => { p.RateOverTime = 10; p.StartLifetime = 10; p.MaxParticles = 25; });
        host.Step(5);
        Assert.Equal(5, ps.ParticleCount);
        ps.Pause();
        host.Step(5);
        Assert.Equal(5, ps.ParticleCount);
        Assert.True(ps.IsPaused);
        ps.Play();
        // Three more seconds would bring the count to 35; the cap holds it at 25.
        host.Step(30);
        Assert.Equal(25, ps.ParticleCount);
        // A plain stop ends emission and lets living particles go on; with clear they are removed
        // at once and the system becomes stopped.
        ps.Stop();
        host.Step(2);
        Assert.False(ps.IsEmitting);
        Assert.Equal(25, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.True(ps.IsStopped);

        // Starts over from time zero, runs 1.5 s in one call and leaves the system paused: 10 x
        // 1.5 = 15 particles, a number that later frames must not change.
        ps.Simulate(1.5f);
        Assert.True(ps.IsPaused);
        Assert.Equal(1.5f, ps.Time, 3);
        Assert.Equal(15, ps.ParticleCount);
        host.Step(3);
        Assert.Equal(15, ps.ParticleCount);
    }

    [Fact]
    public void Child_systems_play_and_stop_with_their_parent()
    {
        using var host = new HeadlessHost(1f / 10);
        var parent = Make(host, p => p.PlayOnAwake = false);
        var child = host.Scene.Create("child", parent.Transform).AddComponent<ParticleSystem>();
        // Stopped first, so that playing afterwards can be put down to the parent's Play and not
        // to the child's own start.
        child.Stop();
        parent.Play();
        Assert.True(child.IsPlaying);
        parent.Stop(clear: true);
        Assert.True(child.IsStopped);
    }
}

public sealed class UIParticleTests
{
    [Fact]
    public void Particles_inside_a_canvas_are_drawn_as_squares_that_follow_them_every_frame()
    {
        using var ui = Engine.Tests.UI.UiScene.Create();
        var fx = ui.Rect("effect", ui.Root, Vector2.Zero, new Vector2(10, 10)).SceneObject;
        // Kept inactive until both the system and its painter are set up, for the same reason as
        // in Make.
        fx.SetActive(false);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.RateOverTime = 0;
        ps.Bursts = [new ParticleBurst(0, 3)];
        ps.Shape = ParticleShape.Point;
        ps.StartSpeed = 0;
        ps.GravityModifier = 1;
        ps.StartSize = 2;
        var painter = fx.AddComponent<GameHost.Engine.UI.Graphics.UIParticle>();
        painter.Scale = 10;
        fx.SetActive(true);

        ui.Step();
        var first = Quads(ui);
        Assert.Equal(3, first.Count);
        // 2 units across, times the scale, centred on the effect in the middle of the canvas
        Assert.Equal(20f, first[0].Max.X - first[0].Min.X, 3);
        // Canvas y grows upwards, so falling shows as a smaller minimum. The squares are read
        // again because they must be rebuilt from the moved particles.
        ui.Step(3);
        var later = Quads(ui);
        Assert.True(later[0].Min.Y < first[0].Min.Y, "the particles fall, and the squares with them");
    }

    /// <summary>
    /// Takes six indices, two triangles, as one square and returns the bounds of its corners. It
    /// reads each triangle command in the list, so the count matches the particles just as long as
    /// the canvas draws nothing else.
    /// </summary>
    private static List<(Vector2 Min, Vector2 Max)> Quads(Engine.Tests.UI.UiScene ui)
    {
        var dl = ui.UI.DrawList;
        var quads = new List<(Vector2, Vector2)>();
        foreach (var c in dl.Commands)
        {
            if (c.Kind != Rendering.DrawCommandKind.Triangles) continue;
            for (var i = c.IndexStart; i + 5 < c.IndexStart + c.IndexCount; i += 6)
            {
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                for (var k = 0; k < 6; k++)
                {
                    var p = dl.Vertices[dl.Indices[i + k]].Position;
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
                quads.Add((min, max));
            }
        }
        return quads;
    }
}
