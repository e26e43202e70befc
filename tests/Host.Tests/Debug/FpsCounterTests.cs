/*
 * Checks the readout of frame rate, process memory and Lua heap, both as text and as drawn. The
 * rate is worked out once per measuring window, about half a second by default, and Label keeps
 * its string until the next window closes, while Text is built from current figures when read.
 * Tests that need their own frame time create a HeadlessHost, and the others use HostFixture at 30
 * frames per second. The heap figures come from the static LuaMgr.luaEnv, so tests that set it
 * must reset it afterwards.
 */
using System.Text.RegularExpressions;
using GameHost.Engine.Hosting;
using GameHost.Engine.Timing;
using GameHost.Foundation.Logging;
using GameHost.Lua;

namespace GameHost.Host.Tests.Debug;

public sealed class FpsCounterTests
{
    /// <summary>
    /// At 60 frames per second half a second is 30 frames, so 29 leave the rate empty and 31 show
    /// it. With a time scale of 0.25, scaled time would need 120 frames to fill the window, so a
    /// result after 31 proves that the scale is ignored. At 4 frames per second, two frames already
    /// fill it.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 1f, 29, "")]        // the first window is still open
    [InlineData(1f / 60, 1f, 31, "60.00")]
    [InlineData(1f / 60, 0.25f, 31, "60.00")] // measured on unscaled time
    [InlineData(1f / 30, 1f, 16, "30.00")]
    [InlineData(1f / 30, 1f, 40, "30.00")]
    [InlineData(1f / 4, 1f, 3, "4.00")]
    public void The_rate_is_frames_over_unscaled_time_of_each_window(float frameTime, float timeScale, int frames, string expected)
    {
        EngineLog.EchoToConsole = false;
        using var host = new HeadlessHost(frameTime);
        Time.TimeScale = timeScale;
        var counter = host.Scene.Create("Main").AddComponent<FpsCounter>();

        host.Step(frames);

        Assert.Equal(expected, counter.Fps);
        Assert.StartsWith("FPS: " + expected + "\n", counter.Text);
    }

    [Fact]
    public void The_drawn_label_is_built_only_when_a_window_closes()
    {
        EngineLog.EchoToConsole = false;
        using var host = new HeadlessHost(1f / 30);
        var counter = host.Scene.Create("Main").AddComponent<FpsCounter>();

        host.Step(1);
        Assert.StartsWith("FPS: \n", counter.Label);
        host.Step(15);
        var closed = counter.Label;
        Assert.StartsWith("FPS: 30.00\n", closed);
        // Steps 17 to 31 keep the very same string object, and step 32 replaces it. Comparing
        // references rather than text matters, because the steady rate could produce equal text
        // again.
        host.Step(15);
        Assert.Same(closed, counter.Label);
        host.Step(1);
        Assert.NotSame(closed, counter.Label);
    }

    [Fact]
    public void A_longer_window_set_before_the_first_frame_is_measured_whole()
    {
        EngineLog.EchoToConsole = false;
        using var host = new HeadlessHost(1f / 10);
        var counter = host.Scene.Create("Main").AddComponent<FpsCounter>();
        counter.fpsMeasuringDelta = 2f;

        // After 1.9 s the default window would have closed several times, so an empty rate shows
        // that the 2 s window was in force from the start.
        host.Step(19);
        Assert.Equal("", counter.Fps);
        host.Step(2);
        Assert.Equal("10.00", counter.Fps);
    }

    /// <summary>
    /// A megabyte is 1048576 bytes and the remainder is dropped, not rounded: 5.5 megabytes read as
    /// 5.0, and one byte short of a megabyte reads as 0.0.
    /// </summary>
    [Theory]
    [InlineData(0L, "0.0")]
    [InlineData(1048575L, "0.0")]
    [InlineData(1048576L, "1.0")]
    [InlineData(5L * 1048576 + 524288, "5.0")]
    [InlineData(3000L * 1048576, "3000.0")]
    public void Memory_figures_are_whole_megabytes_with_one_decimal(long bytes, string expected) =>
        Assert.Equal(expected, FpsCounter.Megabytes(bytes));

    [Fact]
    public void The_readout_has_rate_process_memory_and_the_script_heap_with_its_peak()
    {
        using var f = new HostFixture();
        var lua = new LuaEnv(LuaMgr.ScriptOptions(LuaLimits.Default));
        var counter = f.Scene.Create("Main").AddComponent<FpsCounter>();
        LuaMgr.luaEnv = lua;
        try
        {
            // The table of 400000 numbers pushes the heap past 4 megabytes, well above what a new
            // interpreter uses, so its release shows clearly later.
            lua.DoString("big = {} for i = 1, 400000 do big[i] = i end");
            f.Host.Step(16);

            var grown = Lines(counter.Text);
            Assert.Equal("FPS: 30.00", grown[0]);
            Assert.Matches(@"^MEM: [1-9]\d*\.0/[1-9]\d*\.0$", grown[1]);
            var (used, peak) = Figures(grown[2]);
            Assert.True(used >= 4, grown[2]);
            Assert.Equal(used, peak);

            lua.DoString("big = nil collectgarbage()");
            // No frame runs between the collection and this read, so Text must measure the heap
            // afresh. The used figure falls while the peak keeps the earlier high.
            var shrunk = Figures(Lines(counter.Text)[2]);
            Assert.True(shrunk.Used < used, counter.Text);
            Assert.Equal(peak, shrunk.Peak);
        }
        finally
        {
            LuaMgr.ResetForTests();
        }
        // Without an interpreter the peak reads zero as well, not the last high.
        Assert.EndsWith("\nLua: 0.00/0.00", counter.Text);
        Assert.Equal(867f, counter.LabelArea.X);
    }

    [Fact]
    public void A_fresh_interpreters_heap_of_less_than_a_megabyte_does_not_read_as_zero()
    {
        using var f = new HostFixture();
        var counter = f.Scene.Create("Main").AddComponent<FpsCounter>();
        LuaMgr.luaEnv = new LuaEnv(LuaMgr.ScriptOptions(LuaLimits.Default));
        try
        {
            var (used, _) = Figures(Lines(counter.Text)[2]);
            // The Lua figures keep two decimals, unlike the whole megabytes of the memory line, so
            // a small heap stays visible.
            Assert.InRange(used, 0.01, 0.99);
        }
        finally
        {
            LuaMgr.ResetForTests();
        }
    }

    private static string[] Lines(string text) => text.Split('\n');

    private static (double Used, double Peak) Figures(string line)
    {
        // The pattern insists on two decimals, and parsing with the invariant culture keeps the
        // point a decimal point on any machine.
        var m = Regex.Match(line, @"^Lua: (\d+\.\d\d)/(\d+\.\d\d)$");
        Assert.True(m.Success, line);
        return (double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture),
                double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_readout_is_drawn_in_orange_right_of_the_middle_at_the_top()
    {
        using var f = new HostFixture();
        var overlay = new Overlay(f);
        f.Scene.Create("Main").AddComponent<FpsCounter>();

        f.Host.Step(16);

        // Overlay.Text drops spaces and line breaks, so the separate lines run together here.
        Assert.StartsWith("FPS:30.00MEM:", overlay.Text);
        Assert.Contains("Lua:0.00/0.00", overlay.Text);
        var first = overlay.Glyphs[0];
        // orange: red 255, green 128, blue 0, opaque
        Assert.Equal(0xFF0080FFu, first.Rgba);
        Assert.InRange(first.BottomLeft.X, 867f, 880f);
        Assert.InRange(first.BottomLeft.Y, 700f, 750f);
    }

    [Fact]
    public void Every_line_of_the_readout_fits_its_box_unwrapped()
    {
        using var f = new HostFixture();
        var overlay = new Overlay(f);
        var counter = f.Scene.Create("Main").AddComponent<FpsCounter>();

        f.Host.Step(16);

        var glyphs = overlay.Glyphs;
        // The distinct heights count the drawn lines. A wrapped line would add a fourth.
        Assert.Equal(3, glyphs.Select(g => g.BottomLeft.Y).Distinct().Count());
        var area = counter.LabelArea;
        Assert.All(glyphs, g => Assert.InRange(g.BottomLeft.X, area.X, area.XMax));
        Assert.True(area.Width > 200, "the memory line needs more than 200 pixels at size 30");
    }

    // How a game that does not want the readout switches it off: from its scripts.
    [Fact]
    public void A_script_switches_the_readout_off_and_on_again()
    {
        using var f = new HostFixture();
        var overlay = new Overlay(f);
        f.Scene.Create("Main").AddComponent<FpsCounter>();
        using var lua = new GameHost.Lua.LuaEnv();
        HostBindings.Register(lua);

        lua.DoString("""SceneObject.Find("Main"):GetComponent("FpsCounter").Enabled = false""");
        f.Host.Step(16);
        Assert.Equal("", overlay.Text);

        lua.DoString("""SceneObject.Find("Main"):GetComponent("FpsCounter").Enabled = true""");
        // Sixteen frames are enough to close a window, and the rate of 30.00 shows that the frames
        // spent switched off do not skew it.
        f.Host.Step(16);
        Assert.StartsWith("FPS:30.00", overlay.Text);
    }
}
