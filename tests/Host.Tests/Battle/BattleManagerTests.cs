/*
 * Calls the battle service from Lua chunks and checks in C# what became of the scene. Loads finish
 * in later frames, so a test issues its calls, steps until a callback has set a Lua global, and
 * only then inspects the object. Where a callback must not come, the test steps some frames more
 * before looking. The remaining tests cover clearing, the conversion between screen and battle
 * coordinates, and the error a script gets when no battle scene is registered.
 */
using System.Numerics;
using GameHost.Engine;

namespace GameHost.Host.Tests.Battle;

/// The battle service as the scripts use it: parents, loaders and their callbacks, clearing.
public sealed class BattleManagerTests
{
    [Fact]
    public void Maps_load_by_their_lower_cased_address_onto_their_parent_and_layer()
    {
        using var b = new BattleWorld();
        // The third map does not exist. Its callback would set a global, so the global staying nil
        // shows that a failed map load does not call back.
        b.Do("""
            BM:CreateFrontMap("Boss01", function(m, extra) front = m; frontExtra = extra == nil end)
            BM:CreateCenterMap("Boss01", function(m) center = m end)
            BM:CreateFrontMap("Nowhere", function(m) missing = true end)
            """);
        b.World.StepUntil("front");
        b.World.StepUntil("center");
        b.World.Host.Step(3);

        var front = b.World.Get<SceneObject>("front")!;
        // The object's name keeps the capital of "Boss01" although the address is lower-cased.
        // Root and child end on different layers: the root's layer is not passed down, unlike that
        // of characters.
        Assert.Equal(("frontBoss01", "Forward", "Top"), (front.Name, LayerMask.LayerToName(front.Layer), LayerMask.LayerToName(front.Transform.GetChild(0).SceneObject.Layer)));
        Assert.Same(b.World.Root.UpperParent, front.Transform.Parent);
        Assert.True(b.World.Get<bool>("frontExtra"));
        var center = b.World.Get<SceneObject>("center")!;
        Assert.Equal(("centerBoss01", "UI"), (center.Name, LayerMask.LayerToName(center.Layer)));
        Assert.Same(b.World.Root.MapLayer, center.Transform.Parent);
        Assert.Null(b.World.Get<object>("missing"));
        Assert.Equal(1, b.World.Run.Count("\"frontnowhere\" could not be loaded"));
    }

    [Fact]
    public void Characters_are_named_after_their_address_get_one_receiver_and_the_battle_layer()
    {
        using var b = new BattleWorld();
        // select("#", ...) counts arguments, trailing nils included, so it tells a callback given
        // only the character from one given an extra nil. With a context table the table comes
        // first. A character that cannot be loaded still calls back, with nil, unlike a map.
        b.Do("""
            ctx = {}
            BM:LoadAndInstanceCharacter("warrior", function(...) alone = select("#", ...); hero = ... end, nil)
            BM:LoadCharacterPrefab("warrior", function(t, tpl) withTable = t == ctx; template = tpl end, ctx)
            BM:LoadAndInstanceCharacter("ghost", function(c) ghostNil = c == nil end, nil)
            """);
        b.World.StepUntil("hero");
        b.World.StepUntil("template");
        b.World.StepUntil("ghostNil");

        var hero = b.World.Get<SceneObject>("hero")!;
        Assert.Equal(1L, b.World.Get<long>("alone"));
        Assert.Equal(("warrior", "Battle", "Battle"), (hero.Name, LayerMask.LayerToName(hero.Layer), LayerMask.LayerToName(hero.Transform.GetChild(0).SceneObject.Layer)));
        Assert.Single(hero.GetComponents<MAnimationEvent>());
        Assert.Null(hero.Transform.Parent);
        Assert.True(b.World.Get<bool>("withTable"));

        // the cached template itself now carries the receiver and the layer
        b.Do("""BM:LoadAndInstanceCharacter("warrior", function(c) second = c end, nil)""");
        b.World.StepUntil("second");
        var second = b.World.Get<SceneObject>("second")!;
        // The second instance is copied from a template that already has the receiver, so adding
        // one unconditionally would leave two.
        Assert.Single(second.GetComponents<MAnimationEvent>());
        Assert.Equal("Battle", LayerMask.LayerToName(second.Transform.GetChild(0).SceneObject.Layer));

        b.Do("BM:DisposeCharacter('warrior', second)");
        b.World.Host.Step();
        Assert.False(second.IsAlive);
        // Disposing one character also drops the cached prefab of its address, even though the
        // first hero was not disposed.
        Assert.False(ResourceManager.PrefabTaskCache.ContainsKey("warrior"));
    }

    [Fact]
    public void Clearing_spares_the_fixed_children_and_the_effect_container_comes_back_fresh()
    {
        using var b = new BattleWorld();
        b.Do("""
            BM:DestroyEffect()
            layer = BM:GetEffectLayer()
            BM:CreateFightPrefab("Flash", function(o, t) fight = o; fightT = t end, nil)
            """);
        b.World.StepUntil("fight");
        var first = b.World.Get<Transform>("layer")!;
        Assert.Equal(("Battle", "World3D"), (LayerMask.LayerToName(first.SceneObject.Layer), first.Parent!.Name));
        // One stray object goes under each parent to be cleared: the effect container and the
        // upper parent.
        b.World.Host.Scene.Create("spark", first);
        b.World.Host.Scene.Create("junk", b.World.Root.UpperParent, rect: true);

        b.Do("BM:ClearChild()");
        b.World.Host.Step();

        Assert.Equal("ForwardCamera,Load,SystemTips", BattleWorld.Names(b.World.Root.UpperParent));
        // The container itself is gone, not just emptied, which is why the next GetEffectLayer
        // call has to return a different transform.
        Assert.Equal("BattleCamera", BattleWorld.Names(b.Root._World3D!));
        b.Do("again = BM:GetEffectLayer()");
        Assert.NotSame(first, b.World.Get<Transform>("again"));
    }

    [Fact]
    public void Screen_points_become_world_points_at_a_fixed_depth_and_conversions_follow_the_camera_size()
    {
        using var b = new BattleWorld();
        // The two points differ only in Z, so equal results show that the given depth is ignored.
        b.Do("""
            local a = BM:ScreenToWorldPoint(Vector3(300, 200, 0))
            local c = BM:ScreenToWorldPoint(Vector3(300, 200, 100))
            same = a.X == c.X and a.Y == c.Y and a.Z == c.Z
            local p = Util.ScreenPostionToBattle(667, 375, 0)
            px, py = p.X, p.Y
            local back = Util.BattlePostionToScreen(p.X, p.Y, p.Z)
            bx, by = back.X, back.Y
            h375, h750 = Util.GetModelHeightToCamera(375), Util.GetModelHeightToCamera(750)
            """);

        Assert.True(b.World.Get<bool>("same"));
        // 750 pixels of height correspond to 5.4 units, or 0.0072 units a pixel: 667 × 0.0072 =
        // 4.8024 and 375 × 0.0072 = 2.7.
        Assert.Equal(4.8024, b.World.Get<double>("px"), 3);
        Assert.Equal(2.7, b.World.Get<double>("py"), 4);
        Assert.Equal(667, b.World.Get<double>("bx"), 2);
        Assert.Equal(375, b.World.Get<double>("by"), 2);
        Assert.Equal((2.7, 5.4), (Math.Round(b.World.Get<double>("h375"), 4), Math.Round(b.World.Get<double>("h750"), 4)));

        b.Camera.OrthographicSize = 5;
        b.Do("local p = Util.ScreenPostionToBattle(667, 375, 0); bx = Util.BattlePostionToScreen(p.X, p.Y, p.Z).X");
        // At size 5 the two conversions no longer undo each other, so the round trip misses 667
        // even when rounded to whole pixels.
        Assert.NotEqual(667, b.World.Get<double>("bx"), 0);
        b.Camera.Orthographic = false;
        b.Do("px = Util.ScreenPostionToBattle(667, 375, 0).X");
        // With a camera that is not orthographic the factor is 0.0072 again, although the size is
        // still 5.
        Assert.Equal(4.8024, b.World.Get<double>("px"), 3);
    }

    [Fact]
    public void Without_a_battle_scene_its_parents_are_an_error_to_the_script()
    {
        using var b = new BattleWorld();
        // The registration is cleared as well as the object destroyed, so that the lookup finds no
        // root at all.
        BattleRoot.ResetForTests();
        EngineObject.DestroyImmediate(b.Root);

        foreach (var code in new[] { "local p = BM.BattleParent", "Util.ScreenPostionToBattle(1, 1, 0)" })
        {
            var e = Assert.Throws<GameHost.Lua.LuaScriptException>(() => b.Do(code));
            // Only part of the message is compared, as the script error may carry more text around
            // it.
            Assert.Contains("there is no battle scene: no BattleRoot is registered", e.Message, StringComparison.Ordinal);
        }
    }
}
