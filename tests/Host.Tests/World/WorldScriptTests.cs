/*
 * Runs one Lua script against a particle system, a mesh renderer, an animator and a camera, then
 * checks the state it leaves. The objects are built in C# and passed as globals, the script drives
 * them, and a single host step moves the animation on before the checks.
 */
using GameHost.Engine;
using GameHost.Engine.Animation;
using GameHost.Engine.Particles;
using GameHost.Engine.Rendering;
using GameHost.Lua;

namespace GameHost.Host.Tests.World;

/// The 3D world's engine types as the scripts use them.
public sealed class WorldScriptTests : IDisposable
{
    private readonly HostFixture _fx = new();
    private readonly LuaEnv _lua = new();

    public WorldScriptTests() => HostBindings.Register(_lua);

    public void Dispose()
    {
        _lua.Dispose();
        _fx.Dispose();
    }

    [Fact]
    public void Scripts_drive_particles_animators_cameras_and_renderer_materials()
    {
        var fx = _fx.Scene.Create("fx");
        var ps = fx.AddComponent<ParticleSystem>();
        var renderer = fx.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Standard")!);
        var hero = _fx.Scene.Create("hero");
        var animator = hero.AddComponent<Animator>();
        animator.AddClip(new AnimationClip("idle", 1) { Loop = true });
        animator.AddClip(new AnimationClip("attack", 1));
        var cam = _fx.Scene.Create("cam").AddComponent<Camera>();
        _lua.SetGlobal("ps", ps);
        _lua.SetGlobal("renderer", renderer);
        _lua.SetGlobal("animator", animator);
        _lua.SetGlobal("cam", cam);

        // Simulate leaves the system paused, which the script reads straight afterwards. Reading
        // renderer.Material gives the renderer its own copy, named with "(Instance)", and the
        // colour is set on that.
        _lua.DoString("""
            ps:Stop(true, true)
            ps.StartSize = MinMaxValue(0.5, 1.5)
            ps.RateOverTime = 0
            ps:Simulate(0.5, true, true, true)
            paused = ps.IsPaused
            renderer.Material:SetColor("_Color", Color(1, 0, 0, 1))
            own = renderer.Material.Name
            animator:Play("idle")
            animator:CrossFade("attack", 0.2)
            cam.Orthographic = true
            cam.OrthographicSize = 2.7
            local p = cam:WorldToScreenPoint(Vector3(0, 2.7, 10))
            top = p.Y
            """);
        _fx.Host.Step();

        Assert.True(_lua.GetGlobal<bool>("paused"));
        Assert.Equal((0.5f, 1.5f), (ps.StartSize.ConstantMin, ps.StartSize.ConstantMax));
        Assert.Equal("Standard (Instance)", _lua.GetGlobal<string>("own"));
        Assert.Equal(Engine.Mathematics.Color.Red, renderer.SharedMaterial!.Color);
        Assert.Equal("attack", animator.CurrentState());
        // One frame is 1/30 s of a 0.2 s fade, so the blend is still running although the current
        // state is already the target.
        Assert.True(animator.IsBlending);
        // An orthographic size is half the view's height, so a point 2.7 up lies on the top edge,
        // at 750 pixels.
        Assert.Equal(750.0, _lua.GetGlobal<double>("top"), 2);
    }
}
