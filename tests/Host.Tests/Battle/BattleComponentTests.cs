/*
 * Exercises three battle components in a headless host where time passes in steps of a fixed
 * length: the receiver that hands animation events to a Lua table, the camera shake, and the gun
 * that follows the pointer. A test builds its own world, sets the component up from C# or a Lua
 * chunk, steps frames or moves the pointer, then reads back Lua globals, camera rectangles or a
 * rotation. The shake tests count frames, so their step counts hold only for the frame length
 * given to the host. The gun is checked both in a scene and through its turn calculation alone.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Foundation.Logging;
using GameHost.Lua;

namespace GameHost.Host.Tests.Battle;

/// Animation events reaching Lua characters, the camera shake and the mini-game gun.
public sealed class BattleComponentTests
{
    [Fact]
    public void Animation_events_call_the_bound_tables_functions_with_the_table()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        using var lua = new LuaEnv();
        HostBindings.Register(lua);
        var model = host.Scene.Create("model");
        model.AddComponent<MAnimationEvent>();
        lua.SetGlobal("model", model);

        // Events arrive in two ways, as direct method calls and through SendMessage, and both must
        // end in the same table lookup. The functions append the name found in their argument,
        // which proves the table itself was passed.
        lua.DoString("""
            seen = {}
            local ev = Util.GetAnimationEvent(model)
            ev:OnAttackStart("x")           -- nothing bound yet: only the log line
            local hero = { name = "hero" }
            function hero.AttackStart(t) seen[#seen + 1] = "start:" .. t.name end
            function hero.DeadEnd(t) seen[#seen + 1] = "dead:" .. t.name end
            Util.AndAnimationEventCharacter(ev, hero)
            ev:OnAttackStart("")
            ev:OnEnd("")
            ev:OnSkillEnd("")               -- not in the table: nothing
            model:SendMessage("OnDeadEnd", "clip")
            """);

        // Five events are raised but two entries remain: the call before binding, OnEnd and
        // OnSkillEnd leave no trace in the table.
        Assert.Equal(["start:hero", "dead:hero"], lua.GetGlobal<LuaTable>("seen")!.Pairs().Select(p => (string)p.Value!));
        // The line is logged by both OnAttackStart calls, so logging does not depend on a bound
        // table.
        Assert.Equal(2, log.Texts.Count(t => t == "OnAttackStart"));
    }

    /// <summary>
    /// Event names without their "On" prefix. The test joins them with spaces and splits them again
    /// in Lua, so a name may not contain white space, and the order here is the order expected
    /// back.
    /// </summary>
    private static readonly string[] Forwarded =
    [
        "AttackTrigger", "AttackStart", "AttackEnd", "DeadEnd", "DeadEnd1", "BeAttackEnd", "SkillTrigger", "SkillEnd",
        "ClimbupEnd", "Story1End", "Story2End", "Story3End", "Story4End", "Story5End", "Story6End", "IdleNewStart",
    ];

    [Fact]
    public void Every_event_function_forwards_its_own_name_and_OnEnd_forwards_none()
    {
        using var host = new HeadlessHost();
        using var lua = new LuaEnv();
        HostBindings.Register(lua);
        var model = host.Scene.Create("model");
        model.AddComponent<MAnimationEvent>();
        lua.SetGlobal("model", model);
        lua.SetGlobal("names", string.Join(" ", Forwarded));

        // The table also gets an End function. Without it a forwarded OnEnd would go unnoticed;
        // with it, one extra entry would break the comparison.
        lua.DoString("""
            seen = {}
            local hero = {}
            for name in names:gmatch("%S+") do hero[name] = function(t) seen[#seen + 1] = name end end
            hero.End = function() seen[#seen + 1] = "End" end
            Util.AndAnimationEventCharacter(Util.GetAnimationEvent(model), hero)
            for name in names:gmatch("%S+") do model:SendMessage("On" .. name, "clip") end
            model:SendMessage("OnEnd", "clip")
            """);

        Assert.Equal(Forwarded, lua.GetGlobal<LuaTable>("seen")!.Pairs().Select(p => (string)p.Value!));
    }

    [Fact]
    public void A_shake_jitters_each_viewport_every_frame_at_30_fps_and_gives_each_camera_its_own_back()
    {
        using var host = new HeadlessHost(1f / 30);
        var a = host.Scene.Create("a").AddComponent<Camera>();
        var c = host.Scene.Create("c").AddComponent<Camera>();
        // A rectangle other than the full screen shows that the shake moves around, and returns
        // to, the camera's own position and not a common default.
        c.Rect = new Rect(0.5f, 0, 0.5f, 1);
        var shake = host.Scene.Create("shake").AddComponent<ZShakeCamera>();
        shake.cams = [a, c];
        host.Step();

        shake.StartShake();
        var offsets = new List<Rect>();
        for (var i = 0; i < 4; i++) { host.Step(); offsets.Add(a.Rect); }
        shake.StartShake();                       // does not lengthen the shake
        Assert.All(offsets, r => Assert.InRange(r.X, -0.005f, 0.005f));
        // A frame of 0.033 s is long enough for a fresh offset each time, hence four different
        // rectangles in four frames.
        Assert.Equal(4, offsets.Distinct().Count());
        Assert.InRange(c.Rect.X, 0.495f, 0.505f);
        Assert.Equal(0.5f, c.Rect.Width);

        // Ten frames have passed since the first start but only six, 0.2 s, since the second, so a
        // timer restarted by the second call would be well behind.
        host.Step(6);                             // 0.3 s after the start
        Assert.False(shake.isshakeCamera);
        Assert.Equal((new Rect(0, 0, 1, 1), new Rect(0.5f, 0, 0.5f, 1)), (a.Rect, c.Rect));
    }

    [Fact]
    public void At_100_fps_the_one_timer_advances_per_camera_visited()
    {
        // Frames of 0.01 s are shorter than the time between two offsets, which makes visible how
        // the timer is shared between the cameras of one shake.
        using var host = new HeadlessHost(1f / 100);
        var alone = host.Scene.Create("alone").AddComponent<Camera>();
        var first = host.Scene.Create("first").AddComponent<Camera>();
        var second = host.Scene.Create("second").AddComponent<Camera>();
        var one = host.Scene.Create("one").AddComponent<ZShakeCamera>();
        var two = host.Scene.Create("two").AddComponent<ZShakeCamera>();
        one.cams = [alone];
        two.cams = [first, second];
        host.Step();
        one.StartShake();
        two.StartShake();

        var seen = new List<(Rect Alone, Rect First, Rect Second)>();
        for (var i = 0; i < 6; i++) { host.Step(); seen.Add((alone.Rect, first.Rect, second.Rect)); }

        // one camera: a new offset every second frame; two: the first camera resets the timer
        // every frame, so the second one, visited after it, never gets there
        Assert.Equal(3, seen.Select(s => s.Alone).Distinct().Count());
        // The offset is taken in the first frame and held in the second. Six frames therefore fall
        // into three pairs.
        Assert.Equal(seen[0].Alone, seen[1].Alone);
        Assert.Equal(6, seen.Select(s => s.First).Distinct().Count());
        // After a reset the second camera's visit brings the timer to 0.01 s and the first
        // camera's next visit to 0.02 s, where it resets again, so the second keeps its initial
        // rectangle.
        Assert.All(seen, s => Assert.Equal(new Rect(0, 0, 1, 1), s.Second));
    }

    [Fact]
    public void A_shake_skips_cameras_destroyed_meanwhile()
    {
        using var host = new HeadlessHost(1f / 30);
        var a = host.Scene.Create("a").AddComponent<Camera>();
        var gone = host.Scene.Create("gone").AddComponent<Camera>();
        var shake = host.Scene.Create("shake").AddComponent<ZShakeCamera>();
        // The camera to be destroyed stands first, so the loop has to get past it before it
        // reaches the living one.
        shake.cams = [gone, a];
        host.Step();
        shake.StartShake();
        host.Step();
        EngineObject.Destroy(gone.SceneObject);

        // With the step before the destruction this makes 13 frames, about 0.43 s, by which time
        // the shake must have ended and restored the remaining camera.
        host.Step(12);

        Assert.False(shake.isshakeCamera);
        Assert.Equal(new Rect(0, 0, 1, 1), a.Rect);
    }

    [Fact]
    public void The_gun_follows_scripted_pointer_positions_on_the_heros_side_only()
    {
        using var b = new BattleWorld();
        var scene = b.World.Host.Scene;
        var hero = scene.Create("hero");
        var pivot = scene.Create("pivot");
        var gun = scene.Create("gun");
        b.World.Lua.SetGlobal("gun", gun);
        b.World.Lua.SetGlobal("hero", hero.Transform);
        b.World.Lua.SetGlobal("pivot", pivot.Transform);
        var cam = b.World.Root.BottomCamera;
        // Pointer positions below are offsets in pixels from where the world's origin appears on
        // screen.
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        b.Do("""
            local g = Util.AddComponent(gun, "MiniGameBullet")
            g.hero = hero
            g.par = pivot
            g:OnInit()
            g.startMove = true
            """);

        b.World.Pointer.MoveTo(new Vector2(centre.X - 200, centre.Y));   // facing right, pointer left
        Assert.Equal(Quaternion.Identity, pivot.Transform.Rotation);
        b.World.Pointer.MoveTo(new Vector2(centre.X + 200, centre.Y + 200));
        var aimed = pivot.Transform.Rotation;
        Assert.NotEqual(Quaternion.Identity, aimed);
        // The sign of the hero's Z scale is its facing. The pointer stays on the right, so after
        // this flip it is behind the hero and the last aim must be kept.
        hero.Transform.LocalScale = new Vector3(1, 1, -1);                // now facing left: the gun stays
        b.World.Pointer.MoveTo(new Vector2(centre.X + 100, centre.Y - 50));
        Assert.Equal(aimed, pivot.Transform.Rotation);
    }

    /// <summary>
    /// The angle is measured from the direction faced: (5, 5) facing right gives 45, while facing
    /// left (-5, 0) is straight ahead and gives 0. A point straight above still counts as in front
    /// when facing left, and gives -90.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f, 1f, null)]        // facing right, pointer to the left: no turn
    [InlineData(5f, 5f, 1f, 45f)]
    [InlineData(0f, 5f, -1f, -90f)]        // straight above, facing left
    [InlineData(-5f, 0f, -1f, 0f)]
    [InlineData(5f, 0f, -1f, null)]
    public void The_gun_turns_only_on_the_side_the_hero_faces(float x, float y, float facing, float? expected)
    {
        var turn = MiniGameBullet.Turn(new Vector3(x, y, 0), Vector3.Zero, facing);

        // Null means leave the gun as it is, which differs from 0, a real turn to straight ahead.
        if (expected is null) Assert.Null(turn);
        else Assert.Equal(expected.Value, turn!.Value, 3);
    }
}
