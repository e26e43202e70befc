/*
 * Runs the immediate-mode overlay through real frames and reads the results back from the draw
 * list. Small GuiBehaviour components and a registered IGuiDrawer issue controls from OnGUI; the
 * tests step a UiScene, then look at vertices, commands or counters. DebugGui is static, so
 * registered drawers and keyboard focus are reached without naming an engine. Overlay rectangles
 * count y down from the top, while the draw list and the pointer count y up from the bottom of a
 * 600 high screen.
 */
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Immediate;

namespace GameHost.Engine.Tests.UI;

public sealed class DebugGuiTests
{
    private sealed class KeyEntry : GuiBehaviour
    {
        public string Key = "";
        public int Confirmed;

        public override void OnGUI()
        {
            DebugGui.Label(new Rect(10, 10, 200, 30), "FPS: 30.00", new GuiStyle { FontSize = 20, TextColor = new Color(1, 0.5f, 0, 1) });
            // The field returns the edited text, so it has to be stored back for typing to build
            // up over frames.
            Key = DebugGui.PasswordField(new Rect(10, 50, 200, 30), Key, '*');
            if (DebugGui.Button(new Rect(10, 100, 100, 40), "确定")) Confirmed++;
        }
    }

    private sealed class ScaledConsole : GuiBehaviour
    {
        public override void OnGUI()
        {
            DebugGui.Matrix = System.Numerics.Matrix3x2.CreateScale(2, 2);
            DebugGui.Box(new Rect(10, 10, 100, 50), "");
        }
    }

    private sealed class CountingDrawer : IGuiDrawer
    {
        public int Runs;

        public void OnGUI()
        {
            Runs++;
            DebugGui.Box(new Rect(0, 0, 10, 10), "");
        }
    }

    [Fact]
    public void An_overlay_and_its_drawers_belong_to_the_engine_they_were_registered_with()
    {
        var drawer = new CountingDrawer();
        using (var first = UiScene.Create())
        {
            DebugGui.Register(drawer);
            DebugGui.KeyboardControl = 3;
            first.Step();
            Assert.Equal(1, drawer.Runs);
            Assert.NotEqual(0, UiScene.DrawnIndices(first.UI.DrawList));
        }

        // Created only after the first scene is disposed: the run count stays at 1 and the focus
        // of 3 reads as 0, so neither outlives its engine.
        using var second = UiScene.Create();
        second.Step();

        Assert.Equal(1, drawer.Runs);
        Assert.Equal(0, DebugGui.KeyboardControl);
        Assert.Equal(0, UiScene.DrawnIndices(second.UI.DrawList));
    }

    [Fact]
    public void The_overlay_matrix_scales_from_the_top_left_corner()
    {
        using var ui = UiScene.Create();
        ui.Host.Scene.Create("console").AddComponent<ScaledConsole>();
        ui.Step();
        // The box spans x 10..110, so doubled it runs from 20 to 220. Vertex 0 is the lower left
        // corner, vertex 2 the upper right.
        var v = ui.UI.DrawList.Vertices;
        // y down 20..120 from the top of a 600 high screen is y up 480..580
        Assert.Equal(new System.Numerics.Vector2(20, 480), v[0].Position);
        Assert.Equal(new System.Numerics.Vector2(220, 580), v[2].Position);
    }

    [Fact]
    public void Overlay_controls_draw_each_frame_and_answer_the_pointer_and_keyboard()
    {
        using var ui = UiScene.Create();
        var entry = ui.Host.Scene.Create("entry").AddComponent<KeyEntry>();
        ui.Step();

        var glyphs = ui.UI.DrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Glyphs).ToArray();
        Assert.NotEmpty(glyphs);
        // the label's first glyph sits near the top of the screen (y up in the draw list)
        Assert.True(ui.UI.DrawList.Vertices[ui.UI.DrawList.Indices[glyphs[0].IndexStart]].Position.Y > 560);

        // the field is at y 50..80 from the top: 520..550 from the bottom
        ui.Click(new System.Numerics.Vector2(50, 535));
        ui.Type("abc");
        Assert.Equal("abc", entry.Key);
        // Four vertices carry each glyph's code point, so three masked letters give 12.
        var masked = ui.UI.DrawList.Vertices.ToArray().Count(v => v.Codepoint == '*');
        Assert.Equal(3 * 4, masked);

        // The button covers y 100..140 from the top, which is 460..500 from the bottom, so 480
        // hits its middle.
        ui.Click(new System.Numerics.Vector2(50, 480));
        Assert.Equal(1, entry.Confirmed);
        // Pressing on the button and letting go outside it must not count.
        ui.Press(new System.Numerics.Vector2(50, 480));
        ui.Release(new System.Numerics.Vector2(300, 300));
        Assert.Equal(1, entry.Confirmed);

        entry.Enabled = false;
        ui.Step();
        Assert.DoesNotContain(ui.UI.DrawList.Commands.ToArray(), c => c.Kind == DrawCommandKind.Glyphs);
    }
}
