/*
 * Checks how animation events reach a character's Lua table and how ZShakeCamera moves camera
 * viewports. The event tests bind a Lua table to an MAnimationEvent through
 * Util.AndAnimationEventCharacter, then let a model's clip fire the events or call the receiver
 * directly. The shake tests start a shake, step frames and compare each camera's Rect with the one
 * it had before. HostFixture supplies the scene, stepping and log counts, and is created anew for
 * each test and disposed after it.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Animation;
using GameHost.Engine.Hosting;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Models;
using GameHost.Engine.Rendering;
using GameHost.Lua;

namespace GameHost.Host.Tests.World;

/// A character's animation events reaching its Lua table, and the camera shake.
public sealed class BattleCharacterTests : IDisposable
{
    private readonly HostFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Loads the model from the test output folder and puts the event receiver on the same object
    /// as the model instance, which is where the clip's events are expected to arrive. The
    /// fixture's host must already exist; the field initialiser sees to that.
    /// </summary>
    private static SceneObject Hero()
    {
        var model = Model.Load(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Models", "hero_model.glb")), "hero");
        var hero = new SceneObject("hero");
        hero.AddComponent<MAnimationEvent>();
        hero.AddComponent<ModelInstance>().Model = model;
        return hero;
    }

    [Fact]
    public void A_models_clip_events_call_the_characters_table_in_order_within_the_frame()
    {
        using var lua = new LuaEnv();
        HostBindings.Register(lua);
        var hero = Hero();
        lua.SetGlobal("hero", hero);
        // The Root child has no receiver of its own, so GetAnimationEvent must return nil there
        // instead of climbing to the hero. Play comes last, so the table is bound before the first
        // event fires.
        lua.DoString("""
            seen = {}
            local hero_table = { name = "hero" }
            function hero_table.AttackStart(self) seen[#seen + 1] = "start " .. self.name end
            function hero_table.AttackTrigger(self) seen[#seen + 1] = "trigger " .. Time.FrameCount end
            function hero_table.AttackEnd(self) seen[#seen + 1] = "end" end
            Util.AndAnimationEventCharacter(Util.GetAnimationEvent(hero), hero_table)
            missing = Util.GetAnimationEvent(hero.Transform:Find("Root").SceneObject) == nil
            Util.getAnimator(hero):Play("attack")
            """);
        // Read after the script has called Play, so it is the frame from which the trigger's nine
        // frames are counted.
        var frame = Engine.Timing.Time.FrameCount;
        _fx.Host.Step(30);

        // 0.3 s into the clip at 30 frames a second: the ninth frame after the call
        Assert.Equal(["start hero", $"trigger {frame + 9}", "end"], lua.GetGlobal<LuaTable>("seen")!.Pairs().Select(p => (string)p.Value!));
        Assert.Equal(1, _fx.Count("OnAttackStart"));
        Assert.True(lua.GetGlobal<bool>("missing"));
    }

    /// <summary>
    /// Three cases must stay silent: no table bound, a table without the matching functions, and
    /// OnEnd in either case. Only OnAttackStart writes its log line, bound or not.
    /// </summary>
    [Fact]
    public void Without_a_character_or_a_function_an_event_does_nothing_but_the_attack_start_line()
    {
        var receiver = _fx.Scene.Create("m").AddComponent<MAnimationEvent>();
        receiver.OnAttackStart("");
        receiver.OnEnd("");
        Assert.Equal(1, _fx.Count("OnAttackStart"));
        using var lua = new LuaEnv();
        HostBindings.Register(lua);
        lua.SetGlobal("r", receiver);
        // Call resolves the dotted name through nested tables. A final count of 1 means that this
        // call ran Hit and the two events before it ran nothing.
        lua.DoString("""
            calls = 0
            local t = { nested = { Hit = function() calls = calls + 1 end } }
            Util.AndAnimationEventCharacter(r, t)
            r:OnEnd("x")
            r:OnSkillEnd("x")
            BaseCharacter(t):Call("nested.Hit")
            """);
        Assert.Equal(1L, lua.GetGlobal<long>("calls"));
    }

    private Camera Cam(string name, Rect rect)
    {
        var cam = _fx.Scene.Create(name).AddComponent<Camera>();
        cam.Rect = rect;
        return cam;
    }

    /// <summary>
    /// Both rows cover 0.3 s. At 30 frames a second each frame is longer than 1/60 s, so each one
    /// moves the viewport: 9 moves. At 100 a second it takes two frames of 0.01 s to pass 1/60 s,
    /// so 30 frames give 15.
    /// </summary>
    [Theory]
    [InlineData(1f / 30, 9, 9)]
    [InlineData(1f / 100, 30, 15)]
    public void A_shake_jitters_the_viewport_at_most_sixty_times_a_second_and_gives_it_back(float frame, int frames, int moves)
    {
        using var host = new HeadlessHost(frame);
        var cam = host.Scene.Create("cam").AddComponent<Camera>();
        var own = new Rect(0.5f, 0, 0.5f, 1);
        cam.Rect = own;
        var shake = host.Scene.Create("shake").AddComponent<ZShakeCamera>();
        shake.cams = [cam];
        host.Step();
        shake.StartShake();
        var changes = 0;
        var last = cam.Rect;
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            // Compared before the loop can end, so the return to the original rectangle is counted
            // as a change too; the tolerance of one below leaves room for it.
            if (cam.Rect != last) changes++;
            last = cam.Rect;
            if (!shake.isshakeCamera) break;
            // The jitter stays within 0.005 of the camera's own X of 0.5, and the width is
            // untouched.
            Assert.InRange(cam.Rect.X, 0.495f, 0.505f);
            Assert.Equal(0.5f, cam.Rect.Width);
            // If this call stored the rectangle afresh it would capture a jittered one, and the
            // final comparison with the original would fail.
            shake.StartShake(); // during a shake: changes nothing
        }
        Assert.InRange(changes, moves - 1, moves + 1);
        host.Step(30);
        Assert.False(shake.isshakeCamera);
        Assert.Equal(own, cam.Rect);
    }

    [Fact]
    public void A_destroyed_camera_is_skipped_and_a_shake_without_cameras_waits_for_them()
    {
        var a = Cam("a", new Rect(0, 0, 1, 1));
        var b = Cam("b", new Rect(0, 0, 0.5f, 0.5f));
        var shake = _fx.Scene.Create("shake").AddComponent<ZShakeCamera>();
        _fx.Host.Step();
        shake.StartShake();
        _fx.Host.Step(3);
        Assert.True(shake.isshakeCamera);
        // The list mixes a camera about to be destroyed, a null and a live one, and is set while
        // the shake is already running. The shake must pass over the first two and still hand the
        // live camera its rectangle back.
        shake.cams = [a, null, b];
        EngineObject.DestroyImmediate(a.SceneObject);
        _fx.Host.Step(20);
        Assert.False(shake.isshakeCamera);
        Assert.Equal(new Rect(0, 0, 0.5f, 0.5f), b.Rect);
    }
}
