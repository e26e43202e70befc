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
        Assert.True(debug.Press("GC"));             // no default package yet: nothing to unload
        Assert.False(debug.Press("Nothing"));

        Assert.Equal(["3[Default] 清理所有未被引用的AB包"], f.Log.Texts);
    }
}
