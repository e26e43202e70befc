/*
 * Runs UIHelper calls as Lua script text and checks their effect on real scene objects from C#. A
 * test usually builds elements through the UiWorld, hands them to the interpreter with SetGlobal,
 * runs a script with Do, then asserts on the C# objects or on globals read back with Get. Since
 * xUnit makes a new instance of the class for each test case, elements and Lua globals live for
 * one case and are torn down by Dispose. Layout and timers move on when the host is stepped, so
 * the tests on them step it between the script and the assertion.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Platform;
using GameHost.Engine.Routines;
using GameHost.Engine.Timing;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Controls;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Layout;
using GameHost.Engine.UI.Typography;
using GameHost.Lua;

namespace GameHost.Host.Tests.UI;

/// The interface toolbox as the scripts call it, over a built interface root.
public sealed class UIHelperScriptTests : IDisposable
{
    /// <summary>
    /// Built by the field initializer, so the interface root and the bindings are ready before a
    /// test body starts.
    /// </summary>
    private readonly UiWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The getter has to keep one sprite while it is alive, yet notice that the engine object was
    /// destroyed. A cache that tested only for a null reference would go on handing out the dead
    /// sprite.
    /// </summary>
    [Fact]
    public void The_transparent_sprite_is_shared_and_made_again_once_destroyed()
    {
        _w.Do("a = UIHelper.TransparentSprite b = UIHelper.TransparentSprite");
        var a = _w.Get<GameHost.Engine.Rendering.Sprite>("a")!;
        Assert.Same(a, _w.Get<GameHost.Engine.Rendering.Sprite>("b"));
        Assert.Equal((128f, 128f), (a.Rect.Width, a.Rect.Height));
        // The sample is the middle of the 128 by 128 sprite; alpha 0 there is what makes it
        // invisible.
        Assert.Equal(0f, a.Texture.GetPixel(64, 64).A);

        EngineObject.DestroyImmediate(a);
        _w.Do("c = UIHelper.TransparentSprite");

        var c = _w.Get<GameHost.Engine.Rendering.Sprite>("c")!;
        Assert.NotSame(a, c);
        Assert.Equal("TransparentSprite", c.Name);
    }

    /// <summary>
    /// Checks which layer names act on an object and which are accepted without effect. The child
    /// is asserted rather than the panel, which proves that a layer change reaches down the
    /// hierarchy.
    /// </summary>
    [Fact]
    public void Layers_give_parents_and_render_layers_and_the_others_change_nothing()
    {
        var panel = _w.Host.Scene.Create("panel", rect: true);
        var inner = _w.Host.Scene.Create("inner", panel.Transform, rect: true);
        panel.Transform.Position = new Vector3(10, 20, 0);
        _w.Lua.SetGlobal("panel", panel);

        _w.Do("""
            UIHelper.SetLayer(panel, EUILayer.Battle)
            UIHelper.SetLayer(panel, EUILayer.Expand2)
            battleParent = UIHelper.GetUIParentByLayer(EUILayer.Battle)
            """);
        // Battle and Expand2 are valid arguments to SetLayer but leave the render layer at its
        // initial 0. Battle still resolves to a parent, the bottom one.
        Assert.Equal(0, inner.Layer);
        Assert.Same(_w.Root.BottomParent, _w.Get<Transform>("battleParent"));

        _w.Do("UIHelper.SetLayer(panel, EUILayer.Top)");
        Assert.Equal(LayerMask.NameToLayer("Top"), inner.Layer);

        // AddToLayer both reparents and sets the layer, while the unknown name that follows must
        // neither throw nor undo it: the layer asserted below is still Upper.
        _w.Do("UIHelper.AddToLayer(panel, EUILayer.Upper) UIHelper.SetLayer(panel, 'NoSuchLayer')");
        Assert.Same(_w.Root.UpperParent, panel.Transform.Parent);
        // The world position set before the move survives the new parent, so the local position
        // must have been adjusted for it.
        Assert.Equal(new Vector3(10, 20, 0), panel.Transform.Position);
        Assert.Equal(LayerMask.NameToLayer("Upper"), inner.Layer);
        // Child takes a scene object or a transform as its first argument, and a path that does
        // not resolve gives nil instead of an error.
        Assert.Equal("inner", _w.Lua.DoString("return UIHelper.Child(panel, 'inner').Name")[0]);
        Assert.Null(_w.Lua.DoString("return UIHelper.Child(panel.Transform, 'inner/none')")[0]);
    }

    /// <summary>
    /// The expected numbers follow from a working canvas 750 units high whose width follows the
    /// screen's aspect, with its origin in the middle.
    /// </summary>
    [Fact]
    public void Screen_points_and_covering_follow_the_working_canvas()
    {
        Screen.SetSize(2400, 1080);
        // The canvas size is computed on request, so this call must follow each SetSize before a
        // script relies on the new screen.
        ScreenScouter.ComputeCanvasSize();
        _w.Do("""
            local c = UIHelper.ScreenToCanvasPoint(Vector3(1200, 540, 5))
            local o = UIHelper.ScreenToCanvasPoint(Vector3(0, 0, 0))
            cx, cz, ox, oy = c.X, c.Z, o.X, o.Y
            """);
        Assert.Equal(0.0, _w.Get<double>("cx"), 3);
        Assert.Equal(5.0, _w.Get<double>("cz"));
        // At 2400 by 1080 the canvas is 2400 * 750 / 1080 = 1666.67 wide, so the screen corner (0,
        // 0) lands at minus half of each side: -833.33 and -375. The screen's middle maps to 0,
        // and z passes through unchanged.
        Assert.Equal(-833.33, _w.Get<double>("ox"), 2);
        Assert.Equal(-375.0, _w.Get<double>("oy"), 2);

        Screen.SetSize(2668, 1500);
        ScreenScouter.ComputeCanvasSize();
        var wide = _w.Element("wide", Vector2.Zero, new Vector2(1500, 750));
        var tall = _w.Element("tall", Vector2.Zero, new Vector2(1000, 750));
        _w.Lua.SetGlobal("wide", wide.RectTransform);
        _w.Lua.SetGlobal("tall", tall.RectTransform);
        _w.Do("UIHelper.ResizeAuto(wide) UIHelper.ResizeAuto(tall)");

        // The canvas is now 1334 by 750. An element of 1500 by 750 already covers it and keeps its
        // scale.
        Assert.Equal(Vector3.One, wide.Transform.LocalScale);
        // An element of 1000 by 750 is too narrow, so both sides grow by 1334 / 1000 = 1.334,
        // which gives 1334 by 1000.5. The aspect is kept and the height may run past the canvas.
        Assert.Equal(1334f, tall.RectTransform!.SizeDelta.X, 2);
        Assert.Equal(1000.5f, tall.RectTransform.SizeDelta.Y, 2);
    }

    /// <summary>
    /// Delays are in milliseconds. Steps of 0.45 and 0.1 seconds bracket the 500 ms timer, and a
    /// further second proves that it does not repeat.
    /// </summary>
    [Fact]
    public void SetTimeout_runs_once_on_the_main_thread_after_its_real_time_delay_and_refuses_bad_calls()
    {
        // Scaled time stands still from here on, so a timer driven by it would never fire; the
        // callback running anyway shows that real time is used.
        Time.TimeScale = 0;
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // The callback records its thread because scripts share one interpreter, which must not be
        // entered from a timer thread.
        _w.Lua.SetGlobal("note", (Action)(() => threads.Add(Environment.CurrentManagedThreadId)));
        _w.Do("""
            runs = 0
            UIHelper.SetTimeout(500, function() runs = runs + 1 note() end)
            UIHelper.SetTimeout(0.2, function() error("timer failed") end)
            """);

        _w.Host.StepSeconds(0.45f);
        Assert.Equal(0L, _w.Get<long>("runs"));
        _w.Host.StepSeconds(0.1f);
        Assert.Equal(1L, _w.Get<long>("runs"));
        _w.Host.StepSeconds(1f);
        Assert.Equal(1L, _w.Get<long>("runs"));
        Assert.Equal([mainThread], threads);
        // The 0.2 ms timer shows that a fraction above zero is a valid delay. Its error ends up in
        // the log and does not keep the other timer from running.
        Assert.Contains(_w.Run.Log.Texts, t => t.Contains("timer failed"));

        // Refused are zero, a negative delay, 2147483648, which is one above the largest 32-bit
        // signed integer, and a missing callback. Each must reach the script as an error at the
        // call.
        foreach (var bad in new[] { "UIHelper.SetTimeout(0, function() end)", "UIHelper.SetTimeout(-5, function() end)",
                     "UIHelper.SetTimeout(2147483648, function() end)", "UIHelper.SetTimeout(100, nil)" })
            Assert.Throws<LuaScriptException>(() => _w.Do(bad));
        // Finished timers, the failed one included, are removed, and the refused calls left
        // nothing pending.
        Assert.Equal(0, RealtimeTimers.Require().Count);
    }

    /// <summary>
    /// Covers the order in which a slider takes its value and range, the label text derived from
    /// them, and the splitting of drop-down entries.
    /// </summary>
    [Fact]
    public void Sliders_and_drop_down_lists_take_their_values()
    {
        var bar = _w.Element("bar", Vector2.Zero, new Vector2(200, 20));
        var slider = bar.AddComponent<Slider>();
        _w.Host.Scene.Create("SliderValue", bar.Transform, rect: true).AddComponent<Text>();
        var list = _w.Element("list", Vector2.Zero, new Vector2(200, 20));
        var dropdown = list.AddComponent<Dropdown>();
        dropdown.CaptionText = _w.Host.Scene.Create("Label", list.Transform, rect: true).AddComponent<Text>();
        _w.Lua.SetGlobal("slider", slider);
        _w.Lua.SetGlobal("bar", bar);
        _w.Lua.SetGlobal("list", list);

        _w.Do("UIHelper.SetSliderValue(slider, 50, 0, 100) first = UIHelper.GetSliderCurValue(slider)");
        // The value is held to the range the slider had before the call, so 50 comes out as 1 the
        // first time. The same call repeated below gives 50, because the maximum is 100 by then.
        Assert.Equal(1.0, _w.Get<double>("first"));
        _w.Do("""
            UIHelper.SetSliderValue(slider, 50, 0, 100)
            second, max, none = UIHelper.GetSliderCurValue(slider), UIHelper.GetSliderMaxValue(slider), UIHelper.GetSliderMinValue(nil)
            UIHelper.FindAndSetSliderValue(bar, 3, 1, 6)
            UIHelper.FindAndSetDropdownData(list, "s1|s2||s4")
            """);

        Assert.Equal(50.0, _w.Get<double>("second"));
        Assert.Equal(100.0, _w.Get<double>("max"));
        Assert.Equal(3f, slider.Value);
        // A nil slider reads as 0 instead of raising an error.
        Assert.Equal(0.0, _w.Get<double>("none"));
        // The label counts from the minimum: for value 3 in the range 1 to 6 it shows 3 - 1 = 2
        // out of 6 - 1 = 5.
        Assert.Equal("2 / 5", bar.Transform.Find("SliderValue")!.SceneObject.GetComponent<Text>()!.Value);
        // The empty piece between the two bars stays as an option, so the positions of later
        // entries do not shift.
        Assert.Equal(["s1", "s2", "", "s4"], dropdown.Options.Select(o => o.Text));
        Assert.Equal("s1", dropdown.CaptionText.Value);
        Assert.Equal(0, dropdown.Value);
    }

    /// <summary>
    /// The height must be right as soon as the script returns, since no frame is stepped between
    /// the calls and the assertion.
    /// </summary>
    [Fact]
    public void A_grid_sizes_its_element_to_its_preferred_height_after_an_immediate_rebuild()
    {
        var grid = _w.Element("grid", Vector2.Zero, new Vector2(200, 10));
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 40);
        layout.ConstraintKind = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.ConstraintCount = 2;
        for (var i = 0; i < 5; i++) _w.Host.Scene.Create($"cell{i}", grid.Transform, rect: true);
        _w.Lua.SetGlobal("grid", grid);

        _w.Do("""
            UIHelper.FindAndSetGridLayoutGroupPadding(grid, 1, 2, 3, 4)
            UIHelper.SetGridLayoutGroupAutoHeight(grid)
            UIHelper.SetVerticalLayoutGroupAutoHeight(grid, 5)
            """);

        Assert.Equal(new RectOffset(1, 2, 3, 4), layout.Padding);
        // Five cells in two columns need three rows of 40, plus the padding of 3 and 4, which
        // makes 127. The object has no vertical group, so the last call and its 5 leave the height
        // alone.
        Assert.Equal(3 * 40 + 3 + 4, grid.RectTransform!.Size.Y, 2);
    }

    /// <summary>
    /// Checks that the setters change just the part they name, and that the child switches act on
    /// direct children without descending.
    /// </summary>
    [Fact]
    public void Transform_setters_anchor_presets_and_child_switches()
    {
        var plain = _w.Host.Scene.Create("plain");
        var rect = _w.Element("rect", Vector2.Zero, new Vector2(50, 50));
        var child = _w.Host.Scene.Create("child", rect.Transform);
        var grandchild = _w.Host.Scene.Create("grandchild", child.Transform);
        // Switched off beforehand, so that a ShowChild that went deeper than one level would be
        // caught turning it on.
        grandchild.SetActive(false);
        _w.Lua.SetGlobal("plain", plain);
        _w.Lua.SetGlobal("rect", rect);

        _w.Do("""
            UIHelper.SetObjAnchoredPositionY(plain, 9)
            UIHelper.SetObjAnchoredPosition3D(rect, 1, 2, 3)
            UIHelper.SetObjAnchoredPositionY(rect, 7)
            UIHelper.SetObjLocalScale(rect, 2, 2, 1)
            UIHelper.SetAnchorTopRight(rect.Transform)
            UIHelper.HideChild(rect.Transform)
            """);

        // An object without a rectangle is accepted by the anchored setters and stays where it
        // was.
        Assert.Equal(Vector3.Zero, plain.Transform.LocalPosition);
        // The Y setter replaced the 2 and kept x and z. The anchor preset that ran later did not
        // touch the anchored position either.
        Assert.Equal(new Vector3(1, 7, 3), rect.RectTransform!.AnchoredPosition3D);
        Assert.Equal(new Vector2(1, 1), rect.RectTransform.AnchorMin);
        Assert.Equal(new Vector2(1, 1), rect.RectTransform.AnchorMax);
        Assert.False(child.ActiveSelf);
        Assert.False(grandchild.ActiveSelf);

        _w.Do("UIHelper.ShowChild(rect.Transform) UIHelper.ResetObjectZero(rect)");
        Assert.True(child.ActiveSelf);
        Assert.False(grandchild.ActiveSelf);
        Assert.Equal(Vector3.Zero, rect.RectTransform.AnchoredPosition3D);
        Assert.Equal(Vector3.One, rect.Transform.LocalScale);
    }

    /// <summary>
    /// The x value runs from 0 at the left to 1 at the right, and y from 0 at the bottom to 1 at
    /// the top.
    /// </summary>
    [Theory]
    [InlineData("SetAnchorTopLeft", 0f, 1f)]
    [InlineData("SetAnchorTopCenter", 0.5f, 1f)]
    [InlineData("SetAnchorTopRight", 1f, 1f)]
    [InlineData("SetAnchorLeftCenter", 0f, 0.5f)]
    [InlineData("SetAnchorMidCenter", 0.5f, 0.5f)]
    [InlineData("SetAnchorRightCenter", 1f, 0.5f)]
    [InlineData("SetAnchorBottomLeft", 0f, 0f)]
    [InlineData("SetAnchorBottomCenter", 0.5f, 0f)]
    [InlineData("SetAnchorBottomRight", 1f, 0f)]
    public void Anchor_presets_put_both_anchors_on_one_point_and_keep_the_size(string preset, float x, float y)
    {
        var rect = _w.Element("rect", Vector2.Zero, new Vector2(50, 60));
        _w.Lua.SetGlobal("rt", rect.RectTransform);

        _w.Do($"UIHelper.{preset}(rt)");

        Assert.Equal(new Vector2(x, y), rect.RectTransform!.AnchorMin);
        Assert.Equal(new Vector2(x, y), rect.RectTransform.AnchorMax);
        // With both anchors on one point SizeDelta is the size itself, so leaving it untouched
        // keeps the element at 50 by 60.
        Assert.Equal(new Vector2(50, 60), rect.RectTransform.SizeDelta);
    }

    /// A group that counts its layout runs.
    private sealed class CountingGroup : LayoutGroup
    {
        /// <summary>
        /// Raised in the horizontal step alone, so a full layout run, horizontal and vertical,
        /// counts once.
        /// </summary>
        public int Runs;

        public override void CalculateLayoutInputVertical() { }

        public override void SetLayoutHorizontal() => Runs++;

        public override void SetLayoutVertical() { }
    }

    /// <summary>
    /// The request must be deferred and narrow: nothing happens during the script call, one run
    /// follows in the next step, and the unrelated group gets none.
    /// </summary>
    [Fact]
    public void A_rebuild_asked_by_a_script_lays_out_the_named_element_at_the_end_of_the_frame_and_nothing_else()
    {
        var row = _w.Element("row", new Vector2(100, 100), new Vector2(50, 50));
        var named = row.AddComponent<CountingGroup>();
        var other = _w.Element("other", new Vector2(300, 100), new Vector2(50, 50)).AddComponent<CountingGroup>();
        // Adding the groups causes layout runs of its own. Stepping first lets those pass, so the
        // counts taken next are a stable baseline.
        _w.Host.Step(2);
        var (runs, otherRuns) = (named.Runs, other.Runs);
        _w.Lua.SetGlobal("row", row);

        _w.Do("UIHelper.RebuildRecttransform(row.Transform)");
        // Still the old count, because the call only queues the rebuild.
        Assert.Equal(runs, named.Runs);
        _w.Host.Step();

        Assert.Equal((runs + 1, otherRuns), (named.Runs, other.Runs));
    }

    /// <summary>
    /// A sweep over the remaining operations, run in one script so that they also have to get along
    /// with each other on the same element.
    /// </summary>
    [Fact]
    public void The_other_placement_layout_and_material_operations_work_from_scripts()
    {
        var rect = _w.Element("rect", Vector2.Zero, new Vector2(50, 60));
        var first = _w.Host.Scene.Create("first", rect.Transform);
        _w.Host.Scene.Create("second", rect.Transform);
        var row = _w.Element("row", Vector2.Zero, new Vector2(10, 10));
        var h = row.AddComponent<HorizontalLayoutGroup>();
        for (var i = 0; i < 3; i++) _w.Host.Scene.Create($"c{i}", row.Transform, rect: true).AddComponent<LayoutElement>().PreferredWidth = 20;
        var grid = _w.Element("grid", Vector2.Zero, new Vector2(10, 10)).AddComponent<GridLayoutGroup>();
        var image = rect.GetComponent<Image>()!;
        // A grey shader and a red colour are set up so that a refresh that swapped the shader or
        // reset the colour would show.
        image.Material = new GameHost.Engine.Rendering.Material(GameHost.Engine.Rendering.Shader.Get(GameHost.Engine.Rendering.ShaderKind.Grey));
        image.Material.Color = new GameHost.Engine.Mathematics.Color(1, 0, 0, 1);
        _w.Lua.SetGlobal("rect", rect);
        _w.Lua.SetGlobal("row", row);
        _w.Lua.SetGlobal("grid", grid.SceneObject);
        _w.Lua.SetGlobal("probe", _w.Element("probe", new Vector2(300, 200), new Vector2(50, 50)));

        _w.Do("""
            UIHelper.SetObjAnchoredPositionX(rect, 4)
            UIHelper.SetObjAnchoredPositionZ(rect, 6)
            UIHelper.SetObjAnchoredRotation3D(rect, 0, 0, 30)
            UIHelper.SetPivot(rect.Transform, Vector2(0, 1))
            UIHelper.SetObjLastSibling(UIHelper.Child(rect, "first"))
            UIHelper.SetHorizontalLayoutGroupAutoWidth(row, 5)
            UIHelper.FindAndSetGridLayoutGroupCell(grid, Vector2(30, 40))
            UIHelper.RebuildRecttransform(rect.Transform)
            UIHelper.RebuildRecttransformImmediate(rect.Transform)
            UIHelper.AddGraphicRaycaster(rect)
            UIHelper.AddGraphicRaycaster(rect)
            UIHelper.RefreshShader(rect)
            UIHelper.RefreshMeshTextShader(rect)
            UIHelper.RefreshModelShader(rect)
            local p = UIHelper.ScreenToCanvas(Vector2(310, 220), probe.Transform)
            mapped = { p.X, p.Y }
            """);

        // X and Z are set by separate calls and y stays 0; the later rotation and pivot change
        // leave the anchored position as it was.
        Assert.Equal(new Vector3(4, 0, 6), rect.RectTransform!.AnchoredPosition3D);
        Assert.Equal(30f, rect.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(new Vector2(0, 1), rect.RectTransform.Pivot);
        // There are two children, so the first one moved to the end has index 1.
        Assert.Equal(1, first.Transform.GetSiblingIndex());
        // Three preferred widths of 20 and the 5 passed by the script, added once and not per gap,
        // make 65.
        Assert.Equal(3 * 20 + 5, row.RectTransform!.Size.X, 2);
        Assert.Equal(new Vector2(30, 40), grid.CellSize);
        // The script asks for the raycaster twice, and the second call must find the existing one.
        Assert.Single(rect.GetComponents<GraphicRaycaster>());
        Assert.Equal(GameHost.Engine.Rendering.ShaderKind.Grey, image.Material.Shader.Kind);
        Assert.Equal(new GameHost.Engine.Mathematics.Color(1, 0, 0, 1), image.Material.Color); // not a model's material
        // The result is relative to the probe, which is centred at (300, 200): the point (310,
        // 220) is 10 to the right and 20 up.
        Assert.Equal(new object[] { 10.0, 20.0 }, _w.Lua.DoString("return mapped[1], mapped[2]"));

        _w.Do("UIHelper.SetAnchorCovered(rect.Transform) UIHelper.ResizeCovered(rect.Transform)");
        Assert.Equal((Vector2.Zero, Vector2.One), (rect.RectTransform.AnchorMin, rect.RectTransform.AnchorMax));
        // With the anchors on opposite corners of the parent, a SizeDelta of zero makes the
        // element exactly as large as the parent.
        Assert.Equal(Vector2.Zero, rect.RectTransform.SizeDelta);
    }
}
