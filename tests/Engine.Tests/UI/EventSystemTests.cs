/*
 * Tests how pointer, scroll and key input reaches interface objects. Event tests lay out objects
 * in a UiScene, step it, feed input through the scene's helpers and compare the log of an
 * EventRecorder or a click counter. Raycast tests skip the input and ask the event system directly
 * through Hits and Names. UiScene.At takes offsets from the screen centre, where objects placed at
 * zero are centred, so a 50 wide image there covers -25..25.
 */
using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Controls;
using GameHost.Engine.UI.Events;
using GameHost.Engine.UI.Graphics;

namespace GameHost.Engine.Tests.UI;

public sealed class EventSystemTests
{
    /// <summary>
    /// Turns down every point, so the graphic on its object can't be hit although it is still
    /// enabled.
    /// </summary>
    private sealed class RejectAll : Behaviour, ICanvasRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => false;
    }

    /// <summary>
    /// Builds the pointer data by hand instead of sending input, so no enter or click events come
    /// into play. Callers step the scene first, and the results keep the order RaycastAll gave
    /// them.
    /// </summary>
    private static List<RaycastResult> Hits(UiScene ui, Vector2 p)
    {
        var data = new PointerEventData(ui.Events) { Position = p };
        var results = new List<RaycastResult>();
        ui.Events.RaycastAll(data, results);
        return results;
    }

    private static string Names(List<RaycastResult> hits) => string.Join(",", hits.Select(h => h.GameObject!.Name));

    /// Notes whether its update saw the key go down and up in one frame.
    private sealed class KeySampler : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) Seen.Add($"down held={Input.GetKey(KeyCode.Escape)} up={Input.GetKeyUp(KeyCode.Escape)}");
        }
    }

    [Fact]
    public void Presses_and_releases_between_two_frames_are_each_seen_where_they_happened()
    {
        using var ui = UiScene.Create();
        var log = new List<string>();
        EventRecorder Target(string name, float x)
        {
            var r = ui.Add<Image>(name, new Vector2(x, 0), new Vector2(100, 100)).SceneObject.AddComponent<EventRecorder>();
            r.Log = log;
            return r;
        }
        Target("button", 0);
        Target("card", -250);
        Target("slot", 250);
        var keys = ui.Host.Scene.Create("keys").AddComponent<KeySampler>();
        ui.Step();

        // a tap shorter than a frame is a click
        ui.Between(() =>
        {
            Input.SetMouseButton(0, true, UiScene.At(0, 0));
            Input.SetMouseButton(0, false, UiScene.At(0, 0));
        });
        Assert.Equal(["button:down", "button:up", "button:click"], log.Where(e => !e.EndsWith("enter") && !e.EndsWith("exit")));

        // a drag let go over the slot and moved away at once drops on the slot
        ui.Press(UiScene.At(-250, 0));
        // From -250 to -100 is well beyond the drag threshold, so the card is being dragged before
        // the release is tested.
        ui.MoveTo(UiScene.At(-100, 0));
        ui.MoveTo(UiScene.At(200, 0));
        log.Clear();
        // The pointer is parked away from the slot first, so the slot can only be found from the
        // position given with the release.
        ui.MoveTo(UiScene.At(0, 280), frames: 0);
        ui.Between(() =>
        {
            Input.SetMousePosition(UiScene.At(250, 0));
            Input.SetMouseButton(0, false, UiScene.At(250, 0));
            // This move leaves the slot within the same gap between frames, so a drop judged by
            // the final position would miss it.
            Input.SetMousePosition(UiScene.At(0, 280));
        });
        Assert.Equal(["card:up", "slot:drop", "card:enddrag"], log.Where(e => !e.EndsWith("enter") && !e.EndsWith("exit")));

        // a key pressed and let go between two frames is down and up in the next
        ui.Between(() =>
        {
            Input.SetKey(KeyCode.Escape, true);
            Input.SetKey(KeyCode.Escape, false);
        });
        // By the time of the update the key is already up, hence held=False, while the down and up
        // edges both show in that one frame.
        Assert.Equal(["down held=False up=True"], keys.Seen);
    }

    [Theory]
    [InlineData("plain", "top,bottom")]
    [InlineData("no-target", "bottom")]
    [InlineData("group-passes", "bottom")]
    [InlineData("group-fades", "top,bottom")]
    [InlineData("filter", "bottom")]
    [InlineData("disabled", "bottom")]
    public void Raycasts_find_graphics_topmost_first_past_what_lets_pointers_through(string setup, string expected)
    {
        using var ui = UiScene.Create();
        ui.Add<Image>("bottom", Vector2.Zero, new Vector2(100, 100));
        var top = ui.Add<Image>("top", Vector2.Zero, new Vector2(50, 50));
        switch (setup)
        {
            case "no-target": top.RaycastTarget = false; break;
            case "group-passes": top.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            // A group at alpha 0 is invisible yet still blocks, so top stays among the hits,
            // unlike with BlocksRaycasts = false.
            case "group-fades": top.SceneObject.AddComponent<CanvasGroup>().Alpha = 0; break;
            case "filter": top.SceneObject.AddComponent<RejectAll>(); break;
            case "disabled": top.Enabled = false; break;
        }
        ui.Step();

        // Both images cover the centre. (40, 40) is beyond the 25 that top reaches but within the
        // 50 of bottom, and (60, 0) misses both.
        Assert.Equal(expected, Names(Hits(ui, UiScene.At(0, 0))));
        Assert.Equal("bottom", Names(Hits(ui, UiScene.At(40, 40))));
        Assert.Empty(Hits(ui, UiScene.At(60, 0)));
    }

    [Fact]
    public void A_canvas_of_higher_sorting_order_is_hit_first_and_a_mask_clips_hits()
    {
        using var ui = UiScene.Create();
        ui.Add<Image>("low", Vector2.Zero, new Vector2(100, 100));
        var other = ui.Host.Scene.Create("Other", rect: true);
        var canvas = other.AddComponent<Canvas>();
        canvas.SortingOrder = 5;
        other.AddComponent<GraphicRaycaster>();
        // The mask reaches 20 from the centre and the image in it 50, so (30, 0) lies on the image
        // but is clipped away and only low is hit.
        var mask = ui.Rect("mask", other.Transform, Vector2.Zero, new Vector2(40, 40));
        mask.SceneObject.AddComponent<RectMask2D>();
        ui.Add<Image>("high", Vector2.Zero, new Vector2(100, 100), mask);
        ui.Step();

        Assert.Equal("high,low", Names(Hits(ui, UiScene.At(0, 0))));
        Assert.Equal("low", Names(Hits(ui, UiScene.At(30, 0))));
        canvas.SortingOrder = -1;
        ui.Step();
        Assert.Equal("low,high", Names(Hits(ui, UiScene.At(0, 0))));
    }

    [Fact]
    public void A_click_sends_enter_down_up_click_and_leaving_sends_exit()
    {
        using var ui = UiScene.Create();
        // The parent reaches 100 from the centre and the button 25, so x 80 leaves only the button
        // and x 300 leaves both. Down, up and click stop at the button, but enter also goes to the
        // parent it sits in, after the button.
        var parent = ui.Add<EventRecorder>("parent", Vector2.Zero, new Vector2(200, 200));
        parent.SceneObject.AddComponent<Image>();
        var button = ui.Add<EventRecorder>("button", Vector2.Zero, new Vector2(50, 50), parent.Transform);
        button.SceneObject.AddComponent<Image>();
        button.Log = parent.Log;
        ui.Step();

        ui.MoveTo(UiScene.At(0, 0));
        ui.Click(UiScene.At(0, 0));
        ui.MoveTo(UiScene.At(80, 0));
        ui.MoveTo(UiScene.At(300, 0));

        Assert.Equal(new[]
        {
            "button:enter", "parent:enter", "button:down", "button:up", "button:click", "button:exit", "parent:exit",
        }, parent.Log);
    }

    [Fact]
    public void A_drag_starts_past_the_threshold_moves_and_drops_on_the_target()
    {
        using var ui = UiScene.Create();
        var source = ui.Add<EventRecorder>("source", new Vector2(-100, 0), new Vector2(50, 50));
        source.SceneObject.AddComponent<Image>();
        var target = ui.Add<EventRecorder>("target", new Vector2(100, 0), new Vector2(50, 50));
        target.SceneObject.AddComponent<Image>();
        target.Log = source.Log;
        ui.Step();

        ui.Press(UiScene.At(-100, 0));
        // Five pixels from the press is still within the threshold.
        ui.MoveTo(UiScene.At(-95, 0));
        Assert.DoesNotContain("source:begindrag", source.Log);
        ui.MoveTo(UiScene.At(0, 0));
        ui.MoveTo(UiScene.At(100, 0));
        // On release the target gets its drop after the source's up and before the source's
        // enddrag.
        ui.Release(UiScene.At(100, 0));

        var seq = source.Log.Where(e => !e.EndsWith("enter") && !e.EndsWith("exit")).ToArray();
        Assert.Equal(new[]
        {
            "source:down", "source:begindrag", "source:drag", "source:drag", "source:up", "target:drop", "source:enddrag",
        }, seq);
    }

    [Fact]
    public void Scroll_goes_to_the_handler_under_the_pointer_and_handlers_that_fail_are_logged()
    {
        using var ui = UiScene.Create();
        var rec = ui.Add<EventRecorder>("panel", Vector2.Zero, new Vector2(100, 100));
        // Only the child has an image, so the hit lands on it; it has no handler, and the scroll
        // climbs to the panel.
        ui.Add<Image>("child", Vector2.Zero, new Vector2(20, 20), rec.Transform);
        var button = ui.Add<Button>("failing", new Vector2(200, 0), new Vector2(50, 50));
        button.SceneObject.AddComponent<Image>();
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        ui.Step();
        ui.MoveTo(UiScene.At(0, 0));
        // Hooked for a single step, so the scroll is added in that frame only.
        ui.Host.BeforeFrame += Scroll;
        ui.Step();
        ui.Host.BeforeFrame -= Scroll;
        Assert.Equal(new[] { "panel:enter", "panel:scroll" }, rec.Log);

        using var capture = new GameHost.Foundation.Logging.LogCapture();
        ui.Click(UiScene.At(200, 0));
        Assert.Contains(capture.Lines, l => l.Text.Contains("boom"));
        // A click after the throwing one shows that the exception did not stop event handling.
        ui.Click(UiScene.At(0, 0));
        Assert.Contains("panel:click", rec.Log);

        static void Scroll() => Platform.Input.AddScroll(new Vector2(0, 1));
    }

    [Fact]
    public void Button_clicks_only_while_interactable_and_tints_its_graphic()
    {
        using var ui = UiScene.Create();
        var button = ui.Add<Button>("b", Vector2.Zero, new Vector2(50, 50));
        var image = button.SceneObject.AddComponent<Image>();
        button.TargetGraphic = image;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Step();

        ui.Click(UiScene.At(0, 0));
        Assert.Equal(1, clicks);
        // The group turns the button off although its own Interactable is still true; further down
        // the two are swapped, so either one is enough to block clicks.
        var group = button.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.Step(5);
        ui.Click(UiScene.At(0, 0));
        Assert.Equal(1, clicks);
        // The button keeps its default colours, so a fresh ColorBlock supplies the expected tint.
        Assert.Equal(new ColorBlock().DisabledColor, image.TintColor);
        group.Interactable = true;
        button.Interactable = false;
        ui.Click(UiScene.At(0, 0));
        Assert.Equal(1, clicks);
    }
}
