/*
 * Starts TweenManager tweens from Lua and steps the host to check their curves, timing, callbacks,
 * killing and release. A script call only sets the tween going; the values move as the host steps
 * its frames, so each test runs its script, steps a known time and then reads the node or the
 * globals. The fixture, the interpreter and one rect node named "node" are made anew for each
 * test.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Timing;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Typography;
using GameHost.Lua;

namespace GameHost.Host.Tests.Lua;

/// The scripts' tweens, started from real Lua on the headless host at 1/30 s a frame.
public sealed class TweenManagerScriptTests : IDisposable
{
    private readonly HostFixture _f = new();
    private readonly LuaEnv _lua = new();
    private readonly SceneObject _node;

    public TweenManagerScriptTests()
    {
        HostBindings.Register(_lua);
        _node = _f.Scene.Create("node", rect: true);
        _lua.SetGlobal("node", _node);
    }

    /// <summary>
    /// Reads a Lua sequence in order; Lua counts from 1, hence the range from 1 to Length.
    /// </summary>
    private List<object?> Seq(string name)
    {
        var t = _lua.GetGlobal<LuaTable>(name)!;
        return Enumerable.Range(1, t.Length).Select(i => t[i]).ToList();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Half way through a move to 100, out-quadratic stands at 1 - 0.5² = 0.75, so 75; number 1 is
    /// linear at 50 and number 5 gives 0.5² = 25. A missing number, 0, -1, 37 and 99 all end in the
    /// 75 case, while 36 is already at the end value.
    /// </summary>
    [Theory]
    [InlineData("", 75f)]
    [InlineData(", 0", 75f)]
    [InlineData(", 99", 75f)]
    [InlineData(", -1", 75f)]
    [InlineData(", 37", 75f)]
    [InlineData(", 1", 50f)]
    [InlineData(", 5", 25f)]
    [InlineData(", 36", 100f)]
    public void The_ease_number_chooses_the_curve_and_unknown_ones_are_out_quadratic(string ease, float halfWay)
    {
        _lua.DoString($"TweenManager.DoMoveAnchorPosX(node.Transform, 100, 1{ease})");

        _f.Host.StepSeconds(0.5f);

        Assert.Equal(halfWay, _node.RectTransform!.AnchoredPosition.X, 2);
    }

    [Fact]
    public void Tweens_run_in_real_time_while_the_game_is_paused_and_reach_their_end_exactly()
    {
        // With a scale of 0 game time stands still, so a tween that used it would never leave its
        // start.
        Time.TimeScale = 0;
        var other = _f.Scene.Create("other");
        _lua.SetGlobal("other", other);
        _lua.DoString("""
            TweenManager.DoMove(other.Transform, Vector3(3, 4, 5), 1)
            TweenManager.DoScale(node.Transform, Vector3(2, 2, 2), 1, 1)
            TweenManager.DoMoveAnchorPos3D(node.Transform, Vector3(7, 8, 9), 0.5, 1)
            """);

        // The comparisons below have no tolerance: the last step must set the end value itself,
        // not a rounded sum. The half-second move must also still hold its end value half a second
        // later.
        _f.Host.StepSeconds(1f);

        Assert.Equal(new Vector3(3, 4, 5), other.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), _node.Transform.LocalScale);
        Assert.Equal(new Vector3(7, 8, 9), _node.RectTransform!.AnchoredPosition3D);
    }

    [Fact]
    public void Start_runs_once_update_every_step_up_to_the_last_and_complete_once_after_it_each_with_the_target()
    {
        // At 1/30 s a frame, 0.1 s takes three steps: 3.33, 6.67 and 10, printed as 3, 7 and 10.
        // The other three of the six frames show that nothing is called after completion.
        _lua.DoString("""
            seen = {}
            local function name(t) return t.SceneObject.Name end
            TweenManager.DoMoveY(node.Transform, 10, 0.1, 1,
                function(t) seen[#seen + 1] = "start " .. name(t) end,
                function(t) seen[#seen + 1] = string.format("update %.0f", t.Position.Y) end,
                function(t) seen[#seen + 1] = "complete " .. name(t) end)
            """);

        _f.Host.Step(6);

        Assert.Equal<object?>(["start node", "update 3", "update 7", "update 10", "complete node"], Seq("seen"));
    }

    [Fact]
    public void DoKill_completes_the_nodes_moves_at_once_but_a_fade_of_its_image_goes_on()
    {
        var image = _node.AddComponent<Image>();
        _lua.SetGlobal("img", image);
        _lua.DoString("""
            done = {}
            TweenManager.DoMoveX(node.Transform, 50, 2, 1, nil, nil, function(t) done[#done + 1] = t.Position.X end)
            TweenManager.DoImgFade(img, 0, 1, 1, nil, nil, function() done[#done + 1] = "faded" end)
            """);
        _f.Host.Step(2);

        _lua.DoString("TweenManager.DoKill(node.Transform)");
        // Read before any further frame: DoKill itself moves the node to 50 and calls the complete
        // function, though barely any of the 2 s has passed.
        Assert.Equal<object?>([50.0], Seq("done"));

        // The fade belongs to the image, not to the transform that was killed, so it runs to its
        // end and adds the second entry.
        _f.Host.StepSeconds(1f);
        Assert.Equal(0f, image.Color.A);
        Assert.Equal(2, Seq("done").Count);
    }

    [Fact]
    public void Fades_of_an_absent_or_destroyed_text_call_nothing_and_a_failing_callback_is_logged()
    {
        var text = _node.AddComponent<Text>();
        // The C# variable still refers to the component after this, so the script receives a
        // destroyed object rather than nil.
        EngineObject.DestroyImmediate(text);
        _lua.SetGlobal("txt", text);
        // Neither nil nor the destroyed text may call start, update or complete. The rotation's
        // update function fails, but the tween still has to reach 90 degrees.
        _lua.DoString("""
            calls = 0
            local count = function() calls = calls + 1 end
            TweenManager.DoImgFade(nil, 0, 0.1, 0, count, count, count)
            TweenManager.DoTxtFade(txt, 0, 0.1, 0, count, count, count)
            TweenManager.DoRotate(node.Transform, Vector3(0, 0, 90), 0.2, 1, nil, function() error("bad update") end)
            """);

        _f.Host.StepSeconds(0.2f);

        Assert.Equal(0L, _lua.GetGlobal<long>("calls"));
        Assert.Equal(90f, _node.Transform.LocalEulerAngles.Z, 2);
        Assert.True(_f.Count("bad update") >= 1);
    }

    [Theory]
    [InlineData("finished")]
    [InlineData("dropped")]
    public void The_functions_of_a_finished_or_dropped_tween_are_released(string end)
    {
        // The table holds its values weakly and the locals end with the chunk, so only the tween
        // can keep the three functions alive.
        _lua.DoString("""
            weak = setmetatable({}, { __mode = "v" })
            local s, u, c = function() end, function() end, function() end
            weak[1], weak[2], weak[3] = s, u, c
            TweenManager.DoMoveX(node.Transform, 5, 0.5, 1, s, u, c)
            """);
        _f.Host.Step(2);
        // Destroyed in mid-tween, after two frames of a 0.5 s move, so the tween has to let go of
        // its functions without finishing.
        if (end == "dropped") EngineObject.Destroy(_node);
        _f.Host.StepSeconds(1f);

        // The .NET side comes first: a function still referenced from there cannot be collected by
        // Lua. Only after its finalizers have run does Lua's own collection show whether the
        // functions are free.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _lua.DoString("collectgarbage() collectgarbage()");
        // Counts with pairs, because the length operator is not reliable on a table with holes.
        Assert.Equal(0L, _lua.DoString("local n = 0 for _ in pairs(weak) do n = n + 1 end return n")[0]);
    }
}
