using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.UI.Typography;

namespace GameHost.Host.Tests.UI;

public sealed class PanelManagerTests
{
    /// <summary>
    /// The root is called Template, the texts are filled in and one branch is inactive, so a test
    /// can tell whether renaming, blanking of texts and layer changes reach the whole tree.
    /// </summary>
    private const string Shop = """
        {"name":"Template","rect":{},"children":[
          {"name":"Label","rect":{},"components":[{"type":"Text","fields":{"Value":"placeholder"}}]},
          {"name":"Hidden","active":false,"rect":{},"children":[{"name":"Deep","rect":{},"components":[{"type":"Text","fields":{"Value":"x"}}]}]}]}
        """;

    private static UiWorld World() => new(("assets/ui/ShopPanel.json", Shop), ("assets/ui/Bad.json", "{}"),
        ("assets/ui/BrokenPanel.json", """{"components":[{"type":"Image","fields":{"color":"#FFFFFF"}}]}"""));

    [Fact]
    public void Panels_open_from_their_templates_named_bound_and_placed_on_their_stack()
    {
        using var w = World();
        w.Do("""
            ctx = {}
            PanelManager.Instance:CreatePanel("Shop", function(t, p) withTable = { t == ctx, p } end, false, ctx)
            PanelManager.Instance:CreatePanel("pkg", "ShopPanel", function(p) upper = p end, true)
            PanelManager.Instance:CreatePanel("ShopPanel")
            """);
        w.StepUntil("upper");
        w.StepUntil("withTable");
        w.Host.Step();

        Assert.True(w.Lua.DoString("return withTable[1]")[0] is true);
        var first = (SceneObject)w.Lua.DoString("return withTable[2]")[0]!;
        var up = w.Get<SceneObject>("upper")!;
        Assert.Equal("ShopPanel", first.Name);
        Assert.Same(w.Root.BottomParent.Transform, first.Transform.Parent);
        Assert.Same(w.Root.UpperParent.Transform, up.Transform.Parent);
        Assert.Equal(2, w.Root.BottomParent.ChildCount);
        Assert.Equal("ShopPanel", first.GetComponent<LuaBehaviour>()!.panelName);
        Assert.All(first.GetComponentsInChildren<Transform>(true), t => Assert.Equal("UI", LayerMask.LayerToName(t.SceneObject.Layer)));
        Assert.All(up.GetComponentsInChildren<Transform>(true), t => Assert.Equal("Forward", LayerMask.LayerToName(t.SceneObject.Layer)));
        Assert.All(first.GetComponentsInChildren<Text>(true), t => Assert.Equal("", t.Value));
        Assert.Equal(Vector3.One, first.Transform.LocalScale);
        Assert.Equal(3, w.Run.Count("CreatePanel::>> ShopPanel"));
        // a later panel of the address is built from what the first one left of its template: the same tree
        static string[] Tree(SceneObject panel) => panel.GetComponentsInChildren<Transform>(true)
            .Select(t => $"{t.SceneObject.Name} {t.SceneObject.ActiveSelf} {string.Join(",", t.SceneObject.GetComponents<Component>().Select(c => c.GetType().Name))}").ToArray();
        Assert.Equal(Tree(first), Tree(up));
    }

    /// <summary>
    /// The backslash case is unescaped twice: C# turns the four backslashes into two, and the Lua
    /// string literal turns those into one. A null in the second column means no particular log
    /// text is checked.
    /// </summary>
    [Theory]
    [InlineData("Missing", null)]
    [InlineData("Bad", null)]
    [InlineData("../Shop", "refused")]
    [InlineData("ui/Shop", "refused")]
    [InlineData("ui\\\\Shop", "refused")]
    public void An_address_that_loads_nothing_or_is_a_path_makes_no_panel_and_calls_nothing(string address, string? logged)
    {
        using var w = World();
        w.Do($$"""PanelManager.Instance:CreatePanel("{{address}}", function() called = true end)""");
        // A missing panel proves nothing until loading has had time to finish, so half a second is
        // stepped first.
        w.Host.StepSeconds(0.5f);

        Assert.Null(w.Get<object>("called"));
        Assert.Equal(0, w.Root.BottomParent.ChildCount);
        Assert.Equal(0, w.Run.Count("CreatePanel::>>"));
        if (logged is not null) Assert.Equal(1, w.Run.Count(logged));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_first_panel_that_cannot_be_made_fails_the_start_up_naming_its_file_and_a_later_one_does_not(bool afterAPanel)
    {
        using var w = World();
        if (afterAPanel)
        {
            w.Do("""PanelManager.Instance:CreatePanel("Shop", function() shown = true end)""");
            w.StepUntil("shown");
        }

        w.Do("""PanelManager.Instance:CreatePanel("Broken")""");
        // the template loads on a worker thread: wait for its error
        Assert.True(w.Host.StepUntil(() => w.Run.Count("cannot instance BrokenPanel") == 1, TimeSpan.FromSeconds(10)));
        w.Host.Step(3);

        if (afterAPanel) Assert.Null(StartupFailure.Text);
        else
        {
            Assert.StartsWith(MainGame.FailedText + "panel BrokenPanel: template BrokenPanel", StartupFailure.Text);
            Assert.EndsWith("Image has no field \"color\" (assets/ui/BrokenPanel.json)", StartupFailure.Text);
        }
    }

    [Fact]
    public void Closing_finds_the_bottom_panel_first_then_the_upper_one_then_one_beside_the_upper_parent()
    {
        using var w = World();
        var bottom = w.Host.Scene.Create("ShopPanel", w.Root.BottomParent);
        var upper = w.Host.Scene.Create("ShopPanel", w.Root.UpperParent);
        var beside = w.Host.Scene.Create("BagPanel", w.Root.UpperParent.Parent!);

        w.Do("""PanelManager.Instance:ClosePanel("Shop")""");
        // The step lets the bottom panel go before the same name is closed again; that second
        // close can then reach the upper one.
        w.Host.Step();
        Assert.False(bottom.IsAlive);
        Assert.True(upper.IsAlive);

        // "Bag" finds BagPanel, which lies beside the upper parent, not in it. "None" matches
        // nothing and must not disturb the closes before it.
        w.Do("""PanelManager.Instance:ClosePanel("ShopPanel") PanelManager.Instance:ClosePanel("Bag") PanelManager.Instance:ClosePanel("None")""");
        w.Host.Step();
        Assert.False(upper.IsAlive);
        Assert.False(beside.IsAlive);
    }

    [Fact]
    public void Clearing_tells_every_panel_before_destroying_the_bottom_stack_and_the_maps_and_a_failing_panel_stops_nothing()
    {
        using var w = World();
        w.Do("""
            seen = {}
            APanel = { Destroy = function() seen[#seen+1] = "A" end, OnDestroy = function() seen[#seen+1] = "A gone" end }
            BPanel = { Destroy = function() error("B fails") end }
            CPanel = { Destroy = function() seen[#seen+1] = "C" end }
            UPanel = { Destroy = function() seen[#seen+1] = "U" end }
            """);
        // GetChild(2) further down relies on this order: A, B and C become bottom children 0, 1
        // and 2, while UPanel goes to the other stack. NoTablePanel has no Lua table, so clearing
        // must cope with a panel that has nothing to call.
        foreach (var (name, parent, active) in new[] { ("APanel", w.Root.BottomParent, true), ("BPanel", w.Root.BottomParent, true),
                     ("CPanel", w.Root.BottomParent, false), ("UPanel", w.Root.UpperParent, true), ("NoTablePanel", w.Root.BottomParent, true) })
        {
            var p = w.Host.Scene.Create(name, parent);
            p.AddComponent<LuaBehaviour>().panelName = name;
            p.SetActive(active);
        }
        w.Host.Scene.Create("Map", w.Root.MapLayer);
        w.Host.Step();
        // the hidden panel never had a first frame; it binds once shown
        var hidden = w.Root.BottomParent.GetChild(2).SceneObject;
        // Shown for one frame and hidden again, CPanel is bound yet inactive when ClearChild runs,
        // so the C in the result shows that hidden panels are told as well.
        hidden.SetActive(true);
        w.Host.Step();
        hidden.SetActive(false);

        // The list is copied in the same chunk as ClearChild, before a frame passes, so it holds
        // just the Destroy calls. "A gone" joins it in the next step, when the objects are really
        // destroyed.
        w.Do("PanelManager.Instance:ClearChild() during = table.concat(seen, ',')");
        w.Host.Step();

        Assert.Equal("A,C,U", w.Get<string>("during"));
        Assert.Equal("A,C,U,A gone", string.Join(",", w.Lua.DoString("return table.concat(seen, ',')")));
        Assert.Equal(1, w.Run.Count("B fails"));
        Assert.Equal(0, w.Root.BottomParent.ChildCount);
        Assert.Equal(0, w.Root.MapLayer.ChildCount);
        // The upper stack is told but not emptied. UPanel is the only one of these two children
        // that the test put there.
        Assert.Equal(2, w.Root.UpperParent.ChildCount);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_panel_stays()
    {
        using var w = World();
        // The global is set before the error is raised; otherwise StepUntil would have nothing to
        // wait for.
        w.Do("""PanelManager.Instance:CreatePanel("Shop", function(p) opened = p error("callback broke") end)""");

        w.StepUntil("opened");
        w.Host.Step();

        Assert.Equal(1, w.Run.Count("callback broke"));
        Assert.Equal(1, w.Root.BottomParent.ChildCount);
    }

    /// <summary>
    /// The window is exactly twice the 1334 by 750 canvas, so the working canvas keeps that size.
    /// An element of 1000 by 750 needs 1334 / 1000 = 1.334 to cover the width and 1 for the height;
    /// the larger factor gives 1334 by 1000.5. At 2000 by 750 the canvas is already covered and
    /// nothing changes. The size is altered, not the local scale.
    /// </summary>
    [Theory]
    [InlineData(2000, 750, 2668, 1500, 2000, 750, 1)]
    [InlineData(1000, 750, 2668, 1500, 1334, 1000.5, 1)]
    [InlineData(1000, 0, 2668, 1500, 1000, 0, 1)]
    [InlineData(0, 750, 2668, 1500, 0, 750, 1)]
    public void ResizeAuto_covers_the_working_canvas_and_leaves_a_sizeless_element_alone(float w0, float h0, int sw, int sh, float w1, double h1, float scale)
    {
        using var w = World();
        GameHost.Engine.Platform.Screen.SetSize(sw, sh);
        var e = w.Element("e", Vector2.Zero, new Vector2(w0, h0));
        w.Lua.SetGlobal("e", e.RectTransform);

        w.Do("PanelManager.Instance:ResizeAuto(e)");

        Assert.Equal(w1, e.RectTransform!.SizeDelta.X, 3);
        Assert.Equal(h1, e.RectTransform.SizeDelta.Y, 3);
        Assert.Equal(scale, e.RectTransform.LocalScale.X, 3);
    }

    [Fact]
    public void Scripts_stretch_an_element_find_its_screen_point_and_read_the_map_layer()
    {
        using var w = World();
        var e = w.Element("e", new Vector2(300, 200), new Vector2(50, 50));
        var loose = w.Host.Scene.Create("loose", rect: true);
        w.Lua.SetGlobal("e", e.RectTransform);
        w.Lua.SetGlobal("loose", loose.RectTransform);
        w.Host.Step();

        // Both points are taken before ResizeCovered, which changes the anchors and size of e. The
        // element loose was created without a parent, so its lookup covers an element outside the
        // interface tree.
        w.Do("""
            local p = PanelManager.Instance:WorldToScreenPoint(e)
            point = { p.X, p.Y, p.Z }
            local q = PanelManager.Instance:WorldToScreenPoint(loose)
            looseZ = q.Z
            map = PanelManager.Instance.MapLayer == UIRoot.Instance.MapLayer
            PanelManager.Instance:ResizeCovered(e)
            """);

        Assert.Equal(new object[] { 300.0, 200.0, 0.0 }, w.Lua.DoString("return point[1], point[2], point[3]"));
        Assert.Equal(0.0, w.Get<double>("looseZ"));
        Assert.True(w.Get<bool>("map"));
        // Anchors at opposite corners with a zero SizeDelta make the element exactly as large as
        // its parent.
        Assert.Equal(Vector2.Zero, e.RectTransform!.AnchorMin);
        Assert.Equal(Vector2.One, e.RectTransform.AnchorMax);
        Assert.Equal(Vector2.Zero, e.RectTransform.SizeDelta);
    }

    [Fact]
    public void An_element_of_a_world_space_canvas_is_projected_through_the_canvas_camera()
    {
        using var w = World();
        w.Do("""
            local camObject = SceneObject("world camera", true)
            camObject.Transform.Position = Vector3(0, 0, -10)
            cam = camObject:AddComponent(Camera)
            local canvasObject = SceneObject("world canvas", true)
            local canvas = canvasObject:AddComponent(Canvas)
            canvas.RenderMode = 2 -- world space
            canvas.WorldCamera = cam
            canvasObject.Transform.Position = Vector3(1, 2, 5)
            canvasObject.Transform.LocalScale = Vector3(0.01, 0.01, 0.01)
            local element = SceneObject("element", true)
            element:AddComponent(RectTransform)
            element.Transform:SetParent(canvasObject.Transform, false)
            element.Transform.LocalPosition = Vector3(100, 0, 0)
            rect = element.Transform
            """);
        w.Host.Step();

        w.Do("""
            local expected = cam:WorldToScreenPoint(rect.Position)
            expected = { expected.X, expected.Y }
            local function seen(p) return { p.X - expected[1], p.Y - expected[2], p.Z } end
            panel = seen(PanelManager.Instance:WorldToScreenPoint(rect))
            battle = seen(BattleManager.Instance:WorldToScreenPoint(rect))
            world = { rect.Position.X, rect.Position.Y }
            """);

        Assert.Equal(new object[] { 2.0, 2.0 }, w.Lua.DoString("return world[1], world[2]"));
        foreach (var name in new[] { "panel", "battle" })
        {
            var off = w.Lua.DoString($"return {name}[1], {name}[2], {name}[3]").Select(v => Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Assert.True(off.All(d => Math.Abs(d) < 1e-3), name + ": " + string.Join(", ", off));
        }
    }

    [Fact]
    public void A_panel_destroyed_after_the_interpreter_is_gone_calls_no_Lua()
    {
        using var w = World();
        w.Do("""GonePanel = { OnDestroy = function() end }""");
        var p = w.Host.Scene.Create("GonePanel", w.Root.BottomParent);
        p.AddComponent<LuaBehaviour>().panelName = "GonePanel";
        w.Host.Step();

        // The order is the point of the test: the table has an OnDestroy function, but its
        // interpreter is gone by the time DestroyImmediate destroys the panel within the call.
        w.Lua.Dispose();
        EngineObject.DestroyImmediate(p);

        Assert.Equal(0, w.Run.Count("Exception"));
        Assert.False(p.IsAlive);
    }
}
