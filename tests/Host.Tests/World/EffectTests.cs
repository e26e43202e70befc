/*
 * Checks how EffectManager makes effects from packaged templates and how those effects end. The
 * fixture packs small JSON templates, and Lua code asks for them by name. Loading finishes during
 * later frames, so tests step the host until the script callback has recorded the effect in the
 * Lua table seen or completed a task. From then on ParticleAutoDestruction or a root timer decides
 * when the effect is destroyed, which the tests follow by counting frames.
 */
using GameHost.Engine;
using GameHost.Engine.Particles;
using GameHost.Engine.UI.Graphics;
using GameHost.Host.Tests.Resources;
using GameHost.Lua;

namespace GameHost.Host.Tests.World;

/// Effects created by the scripts from packaged templates, and how they end.
public sealed class EffectTests : IDisposable
{
    /// <summary>
    /// The number is given the name Battle in the constructor, and world effects are expected to
    /// arrive on it.
    /// </summary>
    private const int BattleLayer = 8;

    // a burst of particles that live 0.3 s, once
    private const string Burst = """
        { "type": "ParticleSystem", "fields": { "Loop": false, "Duration": 0.2, "RateOverTime": 0,
          "Bursts": [ { "Time": 0, "Count": 5 } ], "StartLifetime": { "ConstantMax": 0.3 },
          "StartSize": { "Mode": 3, "ConstantMin": 0.2, "ConstantMax": 0.6 } } }
        """;

    /// <summary>
    /// The templates differ in what can end them: Hit and Sparks have particles, Plain has nothing,
    /// Timed has a timer on its root, and TimedChild has the same timer one level down. Sheet is an
    /// interface effect animated without particles. No template is called Missing, so asking for
    /// that name exercises the failure path.
    /// </summary>
    private readonly DefaultPackageRun _run = new(world =>
    {
        world.Put("assets/fx/Hit.json", $$"""{ "name": "Hit", "components": [ {{Burst}}, { "type": "ParticleSystemRenderer" } ] }""");
        world.Put("assets/fx/Plain.json", """{ "name": "Plain" }""");
        world.Put("assets/fx/Timed.json", """{ "name": "Timed", "components": [ { "type": "AnimtorTimeCtrl", "fields": { "duration": 2 } } ] }""");
        world.Put("assets/fx/TimedChild.json", """
            { "name": "TimedChild", "children": [ { "name": "t", "components": [ { "type": "AnimtorTimeCtrl", "fields": { "duration": 2 } } ] } ] }
            """);
        world.Put("assets/fx/Sheet.json", """
            { "name": "Sheet", "rect": {}, "children": [ { "name": "s", "rect": {}, "components": [ { "type": "UVTexture" }, { "type": "UVTextureAnimator" } ] } ] }
            """);
        world.Put("assets/fx/Sparks.json", $$"""{ "name": "Sparks", "rect": {}, "components": [ {{Burst}} ] }""");
    });

    private readonly LuaEnv _lua = new();

    public EffectTests()
    {
        // The templates name their components as text, so the types of EffectManager's assembly
        // are registered before any effect is made.
        Engine.Templates.ComponentRegistry.RegisterAssembly(typeof(EffectManager).Assembly);
        LayerMask.SetName(BattleLayer, "Battle");
        HostBindings.Register(_lua);
        _lua.DoString("seen = {}");
    }

    public void Dispose()
    {
        _lua.Dispose();
        // Layer names are static, so Battle has to be removed again for the tests that follow.
        LayerMask.ResetNames();
        _run.Dispose();
    }

    private void Step(int frames = 1) => _run.Run.Host.Step(frames);

    private string[] Seen() => _lua.GetGlobal<LuaTable>("seen")!.Pairs().Select(p => (string)p.Value!).ToArray();

    private SceneObject? Find(string name) => _run.Run.Scene.Find(name);

    [Fact]
    public void A_world_effect_ends_when_its_particles_have_stopped_and_tells_the_scripts()
    {
        // The argument before the callback is optional, as the Plain call shows. With a table as
        // last argument the callback gets that table first and then the effect; with nil it gets
        // the effect alone. AddCallback with nil must likewise call its function with no argument
        // at all, which select counts as 0.
        _lua.DoString("""
            local t = { tag = "t" }
            EffectManager.Instance:CreateEffect("Hit", function(tbl, fx)
              seen[#seen + 1] = "made " .. tbl.tag .. " " .. fx.Name .. " " .. fx.Layer
              fx:GetComponent("ParticleAutoDestruction"):AddCallback(function(...) seen[#seen + 1] = "ended " .. select("#", ...) end, nil)
            end, t)
            EffectManager.Instance:CreateEffect("Plain", "left", function(fx) seen[#seen + 1] = "made " .. fx.Name end, nil)
            EffectManager.Instance:CreateEffect("Missing", function() seen[#seen + 1] = "never" end, nil)
            """);
        // Loading takes an unknown number of frames, so this steps until both effects are reported
        // and gives up after ten seconds. The request for Missing never counts towards the two.
        Assert.True(_run.Run.Host.StepUntil(() => Seen().Length >= 2, TimeSpan.FromSeconds(10)));
        Assert.Contains($"made t Hit {BattleLayer}", Seen());
        Assert.Contains("made Plain", Seen());
        // no particle system: destroyed at the end of its first watched frame
        Step(2);
        Assert.Null(Find("Plain"));
        Assert.NotNull(Find("Hit"));
        // Fifteen frames are about 0.5 s at 1/30 s a frame, longer than the 0.3 s the particles
        // live, so the effect must have stopped and been destroyed.
        Step(15);
        Assert.Null(Find("Hit"));
        Assert.Equal("ended 0", Seen()[^1]);
        Assert.DoesNotContain("never", Seen());
    }

    [Fact]
    public void An_effects_callback_is_let_go_once_it_has_run_and_when_its_effect_goes_first()
    {
        // The values of held are weak, so an entry survives only while something else keeps its
        // function or table. Table and effect refer to each other across Lua and .NET, and a
        // callback that stayed registered would keep both alive. One effect runs to its end; the
        // other is disposed from inside its own creation callback.
        _lua.DoString("""
            held = setmetatable({}, { __mode = "v" })
            -- each callback and its table hold the effect, as a game's do
            local function watch(name, fx)
              local t = { fx = fx }
              local f = function(tbl) seen[#seen + 1] = "ended " .. name .. " " .. tbl.fx.Name end
              held[name .. " function"], held[name .. " table"] = f, t
              fx:GetComponent("ParticleAutoDestruction"):AddCallback(f, t)
            end
            EffectManager.Instance:CreateEffect("Hit", function(fx) watch("ran", fx) end, nil)
            EffectManager.Instance:CreateEffect("Hit", function(fx) watch("gone", fx); EffectManager.Instance:DisposeEffect("Hit", fx) end, nil)
            """);
        Assert.True(_run.Run.Host.StepUntil(() => Seen().Length >= 1, TimeSpan.FromSeconds(10)));
        Step(2);

        // The disposed effect must not run its callback. The entry of the other one contains the
        // effect's name, so the effect could still be used when its callback ran.
        Assert.Equal(["ended ran Hit"], Seen());
        Assert.Null(Find("Hit"));
        Assert.Empty(StillHeld());
    }

    /// What of the scripts' weak table <c>held</c> is still alive once both collectors have run.
    private string[] StillHeld()
    {
        // The .NET collection and its finalizers go first, so that Lua references held by dead
        // managed objects can be given up before Lua collects. The result lists the keys whose
        // weak values survived, in sorted order.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _lua.DoString("collectgarbage() collectgarbage() left = {} for k in pairs(held) do left[#left + 1] = k end");
        return _lua.GetGlobal<LuaTable>("left")!.Pairs().Select(p => (string)p.Value!).Order().ToArray();
    }

    [Fact]
    public void A_timer_on_the_root_ends_the_effect_instead_but_one_below_does_not()
    {
        var timed = _run.Await(Make("Timed"));
        var child = _run.Await(Make("TimedChild"));
        // A timer on the root takes over the ending, so no particle watcher is added beside it.
        Assert.Null(timed.GetComponent<ParticleAutoDestruction>());
        // the timer below does not count: without particle systems the effect goes at once
        Step(2);
        Assert.False(child.IsAlive);
        var started = timed.GetComponent<AnimtorTimeCtrl>()!.start_time;
        // The limit of 120 frames, about 4 s, keeps the loop from running forever if the timer
        // fails to end the effect.
        for (var i = 0; i < 120 && timed.IsAlive; i++) Step();
        Assert.False(timed.IsAlive);
        // gone in the first frame more than 2 s after its start (destruction ends that frame)
        Assert.InRange(Engine.Timing.Time.GameTime - started, 2f, 2f + 1f / 30 + 1e-4f);
    }

    /// Asks the scripts for a world effect; the task ends with the effect their callback gets.
    private Task<SceneObject> Make(string name)
    {
        var made = new TaskCompletionSource<SceneObject>();
        // The script looks up the global got when its callback runs, and each call of Make
        // replaces it. Await one effect before asking for the next, or both would complete the
        // newer task.
        _lua.SetGlobal("got", (Action<SceneObject>)(o => made.TrySetResult(o)));
        _lua.DoString($"EffectManager.Instance:CreateEffect(\"{name}\", function(fx) got(fx) end, nil)");
        return made.Task;
    }

    [Fact]
    public void Interface_effects_get_the_interface_particle_renderer_only_when_they_need_it()
    {
        // The panel's layer 5 differs from the layer of world effects, so the check on hit at the
        // end shows that the layer came from the panel.
        var panel = _run.Run.Scene.Create("Panel", rect: true);
        panel.Layer = 5;
        _lua.SetGlobal("panel", panel);
        _lua.DoString("""
            local function keep(fx) seen[#seen + 1] = fx.Name end
            EffectManager.Instance:CreateUIEffect("Sparks", panel, keep, nil)
            EffectManager.Instance:CreateNoUIParticleEffect("Hit", panel, keep, nil)
            EffectManager.Instance:CreateUIEffect("Sheet", panel, keep, nil)
            EffectManager.Instance:CreateUIEffect("Missing", panel, keep, nil)
            """);
        // Three callbacks and one error are awaited together. The missing template logs its error
        // and does not call keep, so seen stops at three entries.
        Assert.True(_run.Run.Host.StepUntil(() => Seen().Length >= 3 && _run.Run.Count("CreateUIEffect error : Missing") == 1, TimeSpan.FromSeconds(10)));
        var sparks = panel.Transform.Find("Sparks")!.SceneObject;
        var hit = panel.Transform.Find("Hit")!.SceneObject;
        var sheet = panel.Transform.Find("Sheet")!.SceneObject;
        // Sparks has particles and came through CreateUIEffect, so it gets the interface renderer
        // and the watcher. Hit came through CreateNoUIParticleEffect and gets the watcher alone.
        // Sheet has no particle system and gets neither, so it is not ended like Plain.
        Assert.NotNull(sparks.GetComponent<UIParticle>());
        Assert.Equal(1f, sparks.GetComponent<UIParticle>()!.Scale);
        Assert.NotNull(sparks.GetComponent<ParticleAutoDestruction>());
        Assert.Null(hit.GetComponent<UIParticle>());
        Assert.NotNull(hit.GetComponent<ParticleAutoDestruction>());
        Assert.Null(sheet.GetComponent<UIParticle>());
        Assert.Null(sheet.GetComponent<ParticleAutoDestruction>());
        Assert.Equal(5, hit.Layer);
    }

    [Fact]
    public void A_loop_delay_replays_the_effect_instead_of_ending_it()
    {
        var fx = _run.Await(Make("Hit"));
        // With a delay above zero the watcher starts the particles again. They stop after about
        // 0.3 s and wait 1.5 s, so the replay begins near 1.8 s. The 60 frames stepped here reach
        // 2 s, when the five particles of the second burst are still alive.
        fx.GetComponent<ParticleAutoDestruction>()!.loopDelay = 1.5f;
        var ps = fx.GetComponent<ParticleSystem>()!;
        Step(15);
        Assert.True(ps.IsStopped);
        Step(45);
        Assert.True(fx.IsAlive);
        Assert.False(ps.IsStopped);
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void The_scripts_adjust_sorting_speed_and_size_of_a_live_effect()
    {
        var fx = _run.Await(Make("Hit"));
        _lua.SetGlobal("fx", fx);
        // ResetSize multiplies the start sizes, so 0.2 and 0.6 become 0.1 and 0.3. ResetSpeed with
        // 0.1 puts the system's clock at 0.1 s, as the time checked below shows.
        _lua.DoString("""
            EffectManager.Instance:SetParticleSystemSortLayer(fx, 7)
            EffectManager.Instance:ResetSize(fx, 0.5)
            EffectManager.Instance:ResetSpeed(fx, 0.1)
            """);
        var ps = fx.GetComponent<ParticleSystem>()!;
        Assert.Equal(7, fx.GetComponent<ParticleSystemRenderer>()!.SortingOrder);
        Assert.Equal((0.1f, 0.3f), (ps.StartSize.ConstantMin, ps.StartSize.ConstantMax));
        Assert.True(ps.IsPlaying);
        Assert.Equal(0.1f, ps.Time, 3);
        // still playing after the fast-forward: the effect ends by itself
        Step(15);
        Assert.False(fx.IsAlive);
        // A nil effect is not ignored: the script gets an error it can see.
        Assert.Throws<LuaScriptException>(() => _lua.DoString("EffectManager.Instance:ResetSpeed(nil, 1)"));
    }
}
