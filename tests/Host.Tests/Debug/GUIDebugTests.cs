/*
 * Checks the debug overlay component GUIDebug from both sides: its button list and Press method
 * called directly, and the drawn buttons clicked through Overlay. Each test builds its own
 * HostFixture, adds the component to a scene object, and reads the outcome from the button list or
 * the captured log.
 */
using GameHost.Engine.Mathematics;

namespace GameHost.Host.Tests.Debug;

public sealed class GUIDebugTests
{
    [Fact]
    public void Three_buttons_stand_above_the_bottom_left_corner()
    {
        using var f = new HostFixture();
        var debug = f.Scene.Create("debug").AddComponent<GUIDebug>();

        Assert.Equal(
            [("Clear ABs", new Rect(20, 690, 100, 40)), ("Clear Pool", new Rect(20, 645, 100, 40)), ("GC", new Rect(20, 600, 100, 40))],
            debug.Buttons.Select(b => (b.Label, b.Area)));
    }

    [Fact]
    public void Clear_bundles_only_logs_and_the_other_buttons_log_nothing()
    {
        using var f = new HostFixture();
        var debug = f.Scene.Create("debug").AddComponent<GUIDebug>();
        f.Host.Step(3);

        Assert.True(debug.Press("Clear ABs"));
        Assert.True(debug.Press("Clear Pool"));
        // Press answers true because the label matched a button, even if the action finds nothing
        // to do; an unknown label gives false.
        Assert.True(debug.Press("GC"));             // no default package yet: nothing to unload
        Assert.False(debug.Press("Nothing"));

        Assert.Equal(["3[Default] 清理所有未被引用的AB包"], f.Log.Texts);
    }

    [Fact]
    public void The_drawn_buttons_answer_clicks()
    {
        using var f = new HostFixture();
        var overlay = new Overlay(f);
        f.Scene.Create("debug").AddComponent<GUIDebug>();
        f.Host.Step();
        Assert.Equal("ClearABsClearPoolGC", overlay.Text);

        // A click takes two frames, press then release. With one frame already stepped, the third
        // click covers frames 6 and 7, so the "7" in the log below shows that a button acts on
        // release.
        overlay.Click(70, 620);      // "GC"
        overlay.Click(70, 665);      // "Clear Pool"
        Assert.Empty(f.Log.Texts);
        overlay.Click(70, 710);      // "Clear ABs"
        overlay.Click(200, 710);     // beside the buttons

        Assert.Equal(["7[Default] 清理所有未被引用的AB包"], f.Log.Texts);
    }
}
