/*
 * Follows damage numbers and tweened moves from the Lua call that starts them to their final
 * callback. Number creates a damage number and waits for it; the tests then start an animation on
 * it and step an exact count of frames, comparing scale, height and alpha at chosen moments. At 30
 * frames a second those counts are tied to the animation's timing and must change with it. The
 * last test stops game time to show that moves run on real time.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Rendering;
using GameHost.Engine.Timing;
using GameHost.Engine.UI.Typography;

namespace GameHost.Host.Tests.Battle;

/// Damage numbers and tweened moves, frame by frame at 30 frames a second.
public sealed class DamageNumberTests
{
    /// <summary>
    /// The Lua chunk in call must store the new object in the named global from its callback, since
    /// that is what the stepping waits for. It has to pass a context table, because without one the
    /// callback does not come.
    /// </summary>
    private static SceneObject Number(BattleWorld b, string global, string call)
    {
        b.Do(call);
        b.World.StepUntil(global);
        return b.World.Get<SceneObject>(global)!;
    }

    [Fact]
    public void A_number_shows_its_text_from_the_template_of_its_type_and_calls_back_only_with_a_table()
    {
        using var b = new BattleWorld();
        // Of the three calls only the first may call back: the second has no context table and the
        // third a type without a template.
        var crit = Number(b, "crit", """
            ctx = {}
            BM:CreateHurtTxt("-999", 2, function(n, t) crit = n; same = t == ctx end, ctx)
            BM:CreateHurtTxt("-1", 2, function(n) lone = n end, nil)
            BM:CreateHurtTxt("-1", 7, function(n) bad = n end, ctx)
            """);
        // The extra frames give the two unwanted callbacks time to arrive before their absence is
        // checked.
        b.World.Host.Step(3);

        Assert.Equal(("CritNum", "-999", "Forward"), (crit.Name, crit.GetComponent<Text>()!.Value, LayerMask.LayerToName(crit.Layer)));
        Assert.Same(b.World.Root.UpperParent, crit.Transform.Parent);
        Assert.True(b.World.Get<bool>("same"));
        Assert.Null(b.World.Get<object>("lone"));
        Assert.Null(b.World.Get<object>("bad"));
    }

    [Fact]
    public void The_pop_up_shrinks_fades_in_rises_fades_out_and_ends_destroyed_after_0_76_seconds()
    {
        using var b = new BattleWorld();
        var n = Number(b, "n", "BM:CreateHurtTxt('12', 0, function(o, t) n = o end, {})");
        // A known starting height, against which the rise is measured. The positions passed to the
        // call below do not move the number there.
        n.Transform.LocalPosition = new Vector3(0, 100, 0);
        var text = n.GetComponent<Text>()!;
        b.Do("""
            ctx = {}
            BM:DoHurtTxtMove(n, Vector3(9, 9, 9), Vector3(5, 5, 5), 9, 3,
                function() started = true end, function() updated = true end, function(t) done = t == ctx end, ctx)
            """);
        // Read after the call, when the text carries the number's own material, and kept so that
        // its end can be checked once the number is gone.
        var material = text.Material!;
        Assert.Equal((3f, 0f), (n.Transform.LocalScale.X, material.Color.A));

        b.World.Host.Step(4);   // 0.133 s: grown back and fully shown
        Assert.Equal((1f, 1f), (n.Transform.LocalScale.X, material.Color.A));
        b.World.Host.Step(11);  // 0.5 s: the rise is about to start
        Assert.Equal(100f, n.Transform.LocalPosition.Y);
        // 22 frames are 0.733 s, just before the end at 0.76 s: almost fully risen and faded, but
        // still alive.
        b.World.Host.Step(7);   // 0.733 s
        Assert.InRange(n.Transform.LocalPosition.Y, 150f, 170f);
        Assert.InRange(material.Color.A, 0f, 0.2f);
        Assert.True(n.IsAlive);
        b.World.Host.Step(2);   // 0.8 s

        Assert.False(n.IsAlive);
        Assert.False(material.IsAlive, "the number's own material goes with it");
        Assert.True(b.World.Get<bool>("done"));
        // This pop-up runs only the final callback; the start and update functions passed to it
        // are ignored.
        Assert.Null(b.World.Get<object>("started"));
        Assert.Null(b.World.Get<object>("updated"));
    }

    [Fact]
    public void Numbers_fade_on_their_own_materials_and_a_second_pop_up_releases_the_first_copy()
    {
        using var b = new BattleWorld();
        var a = Number(b, "a", "BM:CreateHurtTxt('1', 3, function(o, t) a = o end, {})");
        var c = Number(b, "c", "BM:CreateHurtTxt('2', 3, function(o, t) c = o end, {})");
        b.Do("BM:DoHurtTxtMove2(a, Vector3(0, 0, 0), Vector3(1, 1, 1), 0, 0, nil, nil, function(t, o) kept = o end, {})");
        // Two frames' head start puts the fades at different points. With a shared material both
        // texts would show the same alpha.
        b.World.Host.Step(2);
        b.Do("BM:DoHurtTxtMove2(c, Vector3(0, 0, 0), Vector3(1, 1, 1), 0, 0, nil, nil, nil, nil)");
        var first = a.GetComponent<Text>()!.Material!;
        Assert.NotSame(first, c.GetComponent<Text>()!.Material);
        Assert.NotEqual(first.Color.A, c.GetComponent<Text>()!.Material!.Color.A);

        // Starting again on the same number replaces its material, and the earlier copy must be
        // destroyed at once or it would leak.
        b.Do("BM:DoHurtTxtMove2(a, Vector3(0, 0, 0), Vector3(1, 1, 1), 0, 0, nil, nil, function(t, o) again = o end, {})");
        Assert.False(first.IsAlive);
        b.World.StepUntil("again");
        // Unlike DoHurtTxtMove, this variant leaves the number alive when it ends, only fully
        // transparent.
        Assert.True(a.IsAlive);
        Assert.Equal(0f, a.GetComponent<Text>()!.Material!.Color.A);
    }

    [Fact]
    public void A_pop_up_on_an_object_without_text_is_an_error_to_the_script()
    {
        using var b = new BattleWorld();
        b.World.Lua.SetGlobal("plain", b.World.Host.Scene.Create("plain"));

        var e = Assert.Throws<GameHost.Lua.LuaScriptException>(() => b.Do("BM:DoHurtTxtMove(plain, Vector3(0, 0, 0), Vector3(1, 1, 1), 0, 0, nil, nil, nil, nil)"));
        Assert.Contains("\"plain\" has no text to show a damage number with", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Moves_run_in_real_time_with_the_scripts_ease_and_hand_back_the_object_first()
    {
        using var b = new BattleWorld();
        var o = b.World.Host.Scene.Create("mover");
        b.World.Lua.SetGlobal("mover", o.Transform);
        b.World.Lua.SetGlobal("bullet", b.World.Host.Scene.Create("bullet").Transform);
        // The time scale is static and outlives this test's world, so the finally block must put
        // it back even when an assertion fails.
        Time.TimeScale = 0;
        try
        {
            // The move's last callback gets the object and then the context; the bullet's gets the
            // object and two tables, whose values add up to 1 + 2 = 3.
            b.Do("""
                ctx = {}
                BM:DoMove(mover, Vector3(30, 0, 0), 1, 1, function(t) started = t == ctx end,
                    function(t) updates = (updates or 0) + 1 end, function(obj, t) moved = obj; movedT = t == ctx end, ctx)
                BM:ShootEffectMove(bullet, Vector3(30, 0, 0), 0.5, 1, function(obj, s, t) shot = s.n + t.n end, {n = 1}, {n = 2})
                """);
            b.World.Host.Step(15);
            Assert.Equal(15f, o.Transform.Position.X, 1);   // linear, half way, game time stopped
            // 31 frames in all, one more than the second the move takes, so the end is reached
            // despite rounding.
            b.World.Host.Step(16);
        }
        finally
        {
            Time.TimeScale = 1;
        }

        // The script passed a transform, but the callback receives the scene object that owns it.
        Assert.Same(o, b.World.Get<SceneObject>("moved"));
        Assert.True(b.World.Get<bool>("movedT"));
        Assert.True(b.World.Get<bool>("started"));
        Assert.True(b.World.Get<long>("updates") >= 15);
        Assert.Equal(3L, b.World.Get<long>("shot"));
    }
}
