/*
 * Checks how the host fits its UI to the screen: the working canvas, safe-area anchors, covering
 * images and content, canvas-group fades, and text effects. A test builds scene objects in the
 * fixture, advances the host by steps or seconds, and then reads the components or the captured
 * log. Screen size and canvas size are static, so tests that depend on them set the screen before
 * the code under test runs. Several tests call the components through Lua, which also proves that
 * the script bindings reach them. One Lua environment serves a whole test, so globals set in one
 * call are still there in the next.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Typography;
using GameHost.Lua;

namespace GameHost.Host.Tests.ScreenAdapt;

public sealed class ScreenAdaptTests : IDisposable
{
    private readonly HostFixture _f = new();
    private LuaEnv? _lua;

    public void Dispose()
    {
        // The Lua globals refer to scene objects, so the environment goes before the fixture that
        // holds the scene.
        _lua?.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Creates and registers the environment on first use, so tests without scripts never pay for
    /// one. Later calls reuse it and see earlier globals.
    /// </summary>
    private void Lua(Action<LuaEnv> run)
    {
        if (_lua is null)
        {
            _lua = new LuaEnv();
            HostBindings.Register(_lua);
        }
        run(_lua);
    }

    /// Writes down the two screen messages it hears, in order.
    public sealed class Listener : Behaviour
    {
        public readonly List<string> Heard = new();
        private void OnResolutionChanged() => Heard.Add($"resolution {AppConst.CanvasWidth:0.##}");
        private void OnSafeAreaChanged() => Heard.Add("safe area");
    }

    /// <summary>
    /// The smaller of w/1334 and h/750 is the scale, and the screen divided by it is the canvas.
    /// For 2400x1080 that is min(1.799, 1.44) = 1.44, giving 1666.67x750; for 2048x1536 the width
    /// decides and the height grows to 1000.5.
    /// </summary>
    [Theory]
    [InlineData(1334, 750, 1334f, 750f)]
    [InlineData(2668, 1500, 1334f, 750f)]
    [InlineData(2400, 1080, 1666.67f, 750f)]
    [InlineData(2048, 1536, 1334f, 1000.5f)]
    public void The_working_canvas_fits_the_design_size_inside_the_screen(int w, int h, float cw, float ch)
    {
        Screen.SetSize(w, h);
        // No host step follows, so adding the component must by itself compute the canvas.
        _f.Scene.Create("Main").AddComponent<ScreenScouter>();

        Assert.Equal(cw, AppConst.CanvasWidth, 2);
        Assert.Equal(ch, AppConst.CanvasHeight, 2);
        Assert.Equal(AppConst.CanvasWidth, Util.CanvasWidth);
        Util.CanvasHeight = 1; // one value under both names
        Assert.Equal(1, AppConst.CanvasHeight);
    }

    [Fact]
    public void A_new_size_and_safe_area_are_announced_once_each_in_order_below_the_entry_object_and_logged()
    {
        var main = _f.Scene.Create("Main");
        main.AddComponent<ScreenScouter>();
        var listener = _f.Scene.Create("UIRoot", main.Transform).AddComponent<Listener>();
        // The starting size settles in this step, so what the listener hears later comes from the
        // changes below.
        _f.Host.Step();

        Screen.SetSize(2400, 1080);
        Screen.SetSafeArea(new Rect(88, 0, 2224, 1080));
        // Two steps more than one change needs, so a message repeated per frame would show up in
        // the list.
        _f.Host.Step(3);

        // The listener reads the canvas width inside its handler, so the new width must be stored
        // before the message goes out.
        Assert.Equal(["resolution 1666.67", "safe area"], listener.Heard);
        Assert.Contains("Resolution changed ,now canvas size is : 1666.667,750", _f.Log.Texts);
        Assert.Contains("Safe area changed, now safe area is (x:88.00, y:0.00, width:2224.00, height:1080.00)", _f.Log.Texts);

        Screen.SetSize(0, 0); // a minimised window
        _f.Host.Step();
        // A zero size sends no message and leaves the last good canvas in place.
        Assert.Equal(2, listener.Heard.Count);
        Assert.Equal(1666.67f, AppConst.CanvasWidth, 2);
    }

    [Fact]
    public void The_safe_area_sets_the_anchors_through_the_canvas_found_when_it_applies()
    {
        Screen.SetSize(2400, 1080);
        Screen.SetSafeArea(new Rect(88, 0, 2224, 1080));
        var loose = _f.Scene.Create("panel", rect: true);
        var fit = loose.AddComponent<AutoSafeArea>();
        _f.Host.Step();
        Assert.Equal(new Vector2(0.5f, 0.5f), loose.RectTransform!.AnchorMin); // no canvas yet: untouched

        var canvas = _f.Scene.Create("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        loose.Transform.SetParent(canvas.Transform, false);
        // The step has already passed without a canvas, so this call must look up the parent
        // canvas itself rather than rely on an earlier search.
        Lua(lua => { lua.SetGlobal("fit", fit); lua.DoString("fit:ApplySafeArea()"); });

        // Anchors are the safe area as fractions of the screen: 88/2400 = 0.0367 on the left and
        // (88+2224)/2400 = 0.9633 on the right. Vertically the area is the full 1080, hence 0 and
        // 1.
        Assert.Equal(0.0367f, loose.RectTransform.AnchorMin.X, 4);
        Assert.Equal(0f, loose.RectTransform.AnchorMin.Y);
        Assert.Equal(0.9633f, loose.RectTransform.AnchorMax.X, 4);
        Assert.Equal(1f, loose.RectTransform.AnchorMax.Y);
        Assert.Contains(_f.Log.Texts, t => t.StartsWith("Applied SafeArea:\n Screen.orientation: LandscapeLeft\n Screen.safeArea.position: (88.00, 0.00)", StringComparison.Ordinal)
            && t.EndsWith(" anchorMax: (0.96, 1.00)", StringComparison.Ordinal));
    }

    /// <summary>
    /// The larger ratio of canvas to 1920x1080 sprite wins, so no edge stays bare. At 2400x1080 the
    /// ratios are 0.868 and 0.694, giving 1666.67x937.5; at 2048x1536 they are 0.695 and 0.926,
    /// giving 1778.67x1000.5.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1666.67f, 937.5f)]
    [InlineData(2048, 1536, 1778.67f, 1000.5f)]
    public void A_background_covers_the_working_canvas_and_content_scales_to_cover_it(int w, int h, float iw, float ih)
    {
        Screen.SetSize(w, h);
        ScreenScouter.ComputeCanvasSize();
        var bg = _f.Scene.Create("bg", rect: true);
        bg.AddComponent<Image>().Sprite = Sprite.Create(new Texture2D(1920, 1080));
        var resize = bg.AddComponent<AutoResizeImage>();
        var content = _f.Scene.Create("content", rect: true);
        content.RectTransform!.SizeDelta = new Vector2(1334, 750);
        var scale = content.AddComponent<AutoScaleContent>();
        _f.Host.Step();
        // Wipes any size set during the step, so the size checked below can only come from the
        // script's call.
        bg.RectTransform!.SizeDelta = Vector2.Zero;
        Lua(lua =>
        {
            lua.SetGlobal("resize", resize);
            lua.SetGlobal("scale", scale);
            lua.DoString("resize:AutoResize() scale:AutoResize()");
        });

        Assert.Equal(iw, bg.RectTransform.SizeDelta.X, 1);
        Assert.Equal(ih, bg.RectTransform.SizeDelta.Y, 1);
        // Content keeps its 1334x750 size and is scaled instead: about 1.249 for the wide screen
        // and 1.334 for the tall one, with depth left at 1.
        var k = MathF.Max(AppConst.CanvasWidth / 1334, AppConst.CanvasHeight / 750);
        Assert.Equal(new Vector3(k, k, 1), content.Transform.LocalScale);
    }

    /// Three canvas-group fades on new elements, the scripts' globals a, b and c.
    private (CanvasGroupEffect A, CanvasGroupEffect B, CanvasGroupEffect C) Fades()
    {
        var fades = new[] { "a", "b", "c" }.Select(n => _f.Scene.Create(n, rect: true).AddComponent<CanvasGroupEffect>()).ToArray();
        Lua(lua =>
        {
            foreach (var fade in fades) lua.SetGlobal(fade.SceneObject.Name, fade);
        });
        return (fades[0], fades[1], fades[2]);
    }

    [Fact]
    public void Canvas_group_fades_run_in_game_time_and_may_take_their_object_away()
    {
        var (a, b, c) = Fades();
        Lua(lua =>
        {
            // Mode 2 fades out and mode 1 fades in; the third argument destroys the object at the
            // end. The zero duration for a does not mean at once: a is still alive after 0.6
            // seconds and gone by 1.05.
            lua.DoString("""
                a:OpenAlphaEffect(2, 0, true)
                b:OpenAlphaEffect(1, 0.5)
                c:OpenAlphaEffect(1, 1)
                """);
        });
        _f.Host.StepSeconds(0.3f);
        // Mode 0 stops the running fade where it is, about 0.3 into a one-second fade-in, and its
        // own duration has no effect on the alpha.
        Lua(lua => lua.DoString("c:OpenAlphaEffect(0, 1) up = AlphaEffType.UP"));
        var stoppedAt = c.canvasGroup!.Alpha;
        Assert.Equal(1L, _lua!.GetGlobal<long>("up"));

        _f.Host.StepSeconds(0.3f);
        Assert.Equal(1f, b.canvasGroup!.Alpha);
        Assert.True(a.IsAlive);
        _f.Host.StepSeconds(0.45f);

        Assert.False(a.SceneObject.IsAlive);
        Assert.False(b.alphaSwitch);
        Assert.Equal(stoppedAt, c.canvasGroup.Alpha);
        Assert.InRange(stoppedAt, 0.25f, 0.35f);
    }

    [Fact]
    public void A_fade_follows_the_time_scale()
    {
        var (a, _, _) = Fades();
        // At half speed 0.6 seconds are 0.3 of game time, so a 0.5-second fade stands near 0.6.
        // After 1.1 seconds, 0.55 of game time has passed and it is complete.
        Lua(lua => lua.DoString("Time.TimeScale = 0.5 a:OpenAlphaEffect(1, 0.5)"));

        _f.Host.StepSeconds(0.6f);
        Assert.InRange(a.canvasGroup!.Alpha, 0.5f, 0.7f);
        _f.Host.StepSeconds(0.5f);
        Assert.Equal(1f, a.canvasGroup.Alpha);
    }

    [Fact]
    public void A_fade_of_no_time_or_less_ends_at_once()
    {
        var (a, b, c) = Fades();
        Lua(lua =>
        {
            // Unlike a zero argument, a negative one ends the fade at once. Zero has to be written
            // to the lifetime field after the call to get the same result, as c does.
            lua.DoString("""
                a:OpenAlphaEffect(2, -0.5, true)
                b:OpenAlphaEffect(1, -1)
                c:OpenAlphaEffect(2, 1)
                c.alphalifetime = 0
                """);
        });
        _f.Host.Step(3);

        Assert.False(a.SceneObject.IsAlive);
        Assert.Equal(1f, b.canvasGroup!.Alpha);
        Assert.False(b.alphaSwitch);
        Assert.Equal(0f, c.canvasGroup!.Alpha);
        Assert.False(c.alphaSwitch);
    }

    [Fact]
    public void A_text_with_outline_and_shadow_ends_with_one_outline_two_right_and_two_down()
    {
        var label = _f.Scene.Create("label", rect: true);
        label.AddComponent<Text>();
        label.AddComponent<TextOutLine>();
        label.AddComponent<TextShadow>();

        _f.Host.Step();

        // Outline is found through its base type Shadow, so a leftover plain shadow would make
        // two. IsType then demands exactly Outline, and the negative y offset points down.
        var shadow = Assert.Single(label.GetComponents<Shadow>());
        Assert.IsType<Outline>(shadow);
        Assert.Equal(new Vector2(2, -2), shadow.EffectDistance);
    }
}
