/*
 * Checks the show_fps label: its effect on the target frame rate, its arithmetic and where it is
 * drawn. Reading the rate depends on Clock, which a test can replace to control real time. Frames
 * are counted in i_frames since prev_time, and both start afresh after a reading.
 */
using GameHost.Engine.Platform;
using GameHost.Engine.Templates;

namespace GameHost.Host.Tests.Debug;

public sealed class ShowFpsTests
{
    [Fact]
    public void Placed_in_a_template_it_raises_the_target_frame_rate_to_60()
    {
        using var f = new HostFixture();
        // The template names the component by text, so its assembly must be registered before
        // Instantiate can create it.
        ComponentRegistry.RegisterAssembly(typeof(show_fps).Assembly);
        Application.TargetFrameRate = 30;   // as the start-up sets it

        var root = Template.Parse("""
            { "name": "Scene", "components": [ { "type": "show_fps", "fields": { "time_delta": 1.5 } } ] }
            """).Instantiate();

        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(1.5f, root.GetComponent<show_fps>()!.time_delta);
    }

    [Fact]
    public void The_rate_is_frames_over_real_time_since_the_last_reading()
    {
        using var f = new HostFixture();
        var now = 2f;
        var label = f.Scene.Create("scene object").AddComponent<show_fps>();
        // The lambda captures the variable, so raising now moves the component's clock. Steps of
        // 0.125 add up exactly in binary, which lets the sum hit 0.5 without rounding.
        label.Clock = () => now;

        f.Host.Step();                      // first frame: the measure starts at 2 s
        Assert.Equal(2f, label.prev_time);
        for (var i = 0; i < 3; i++)
        {
            now += 0.125f;
            f.Host.Step();
        }
        Assert.Equal("FPS:0.00", label.Text);

        // The first frame counts too, so 5 frames over 0.5 s give 10.00.
        now += 0.125f;                      // 0.5 s and 5 frames since the start
        f.Host.Step();
        Assert.Equal("FPS:10.00", label.Text);
        Assert.Equal(0, label.i_frames);

        // The count restarted at the last reading, so this is 1 frame over 1.5 s, or 0.67.
        now += 1.5f;                        // one slow frame
        f.Host.Step();
        Assert.Equal("FPS:0.67", label.Text);
        Assert.Equal(Screen.Height - 20, label.LabelArea.Y);
    }

    [Fact]
    public void The_label_is_drawn_in_white_at_the_bottom_left()
    {
        using var f = new HostFixture();
        var overlay = new Overlay(f);
        f.Scene.Create("scene object").AddComponent<show_fps>();

        f.Host.Step();

        Assert.Equal("FPS:0.00", overlay.Text);
        Assert.All(overlay.Glyphs, g => Assert.Equal(0xFFFFFFFFu, g.Rgba));
        Assert.InRange(overlay.Glyphs[0].BottomLeft.X, 0f, 10f);
        Assert.InRange(overlay.Glyphs[0].BottomLeft.Y, -10f, 20f);
    }
}
