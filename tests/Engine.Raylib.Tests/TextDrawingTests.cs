using GameHost.Testing;
using System.Numerics;
using GameHost.Engine.Hosting;
using GameHost.Engine.Mathematics;
using GameHost.Engine.UI;
using static Raylib_cs.Raylib;

namespace GameHost.Engine.Raylib.Tests;

/// Text in the window: laid out as headless, measured as the window library measures the same
/// fonts, and drawn from one atlas texture per size.
public sealed class TextDrawingTests
{
    private const string Paragraph = "第一行 The quick brown fox jumps over the lazy dog, 然后 <b>跑开了 and away</b> <i>into the woods</i> again.";

    private static Text AddText(Scene scene, string value, Vector2 size, int fontSize)
    {
        var canvas = scene.Create("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var t = scene.Create("Text", canvas.Transform, rect: true).AddComponent<Text>();
        t.RectTransform.SizeDelta = size;
        t.FontSize = fontSize;
        t.Value = value;
        return t;
    }

    private static string Layout(Text t) =>
        $"{t.CachedTextGenerator.LineCount}:" + string.Join(";", t.CachedTextGenerator.Glyphs.Select(g => $"{g.Codepoint}@{g.X:F3},{g.Baseline:F3}"));

    [WindowFact]
    public void A_wrapped_paragraph_measured_headless_is_laid_out_as_in_the_window()
    {
        string headless;
        using (var host = new HeadlessHost(1f / 30, 640, 400))
        {
            var t = AddText(host.Scene, Paragraph, new Vector2(220, 300), 15);
            host.Step(2);
            headless = Layout(t);
        }
        using (var window = new RaylibHost(640, 400, "text"))
        {
            var t = AddText(window.Engine.Scene, Paragraph, new Vector2(220, 300), 15);
            window.Run(2);
            Assert.Equal(headless, Layout(t));
            Assert.True(t.CachedTextGenerator.LineCount >= 4);

            // each wrapped line is as wide as the window library measures it in the same font
            var data = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf"));
            var face = FontCollection.Shipped.Primary;
            var latin = AddText(window.Engine.Scene, "The quick brown fox jumps over the lazy dog again and again", new Vector2(180, 300), 20);
            window.Run(1);
            var raster = 20f * (face.Ascender - face.Descender) / face.UnitsPerEm;
            var font = LoadFontFromMemory(".ttf", data, 200, null, 0);
            try
            {
                foreach (var l in latin.CachedTextGenerator.Glyphs.GroupBy(g => g.Baseline))
                {
                    var glyphs = l.ToList();
                    var text = string.Concat(glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));
                    // spaces have no glyphs: both sides add up the glyphs' advances
                    var theirs = 0f;
                    foreach (var g in glyphs) theirs += MeasureTextEx(font, char.ConvertFromUtf32(g.Codepoint), raster, 0).X;
                    var ours = glyphs.Sum(g => g.Advance);
                    Assert.True(MathF.Abs(theirs - ours) <= 0.01f * ours, $"\"{text}\": {ours} wide here, {theirs} in the window library");
                    Assert.True(ours <= 180.01f, text);
                }
            }
            finally
            {
                UnloadFont(font);
            }
        }
    }

    [WindowFact]
    public void A_string_mixing_Latin_and_Chinese_is_drawn_with_one_texture_bind()
    {
        using var window = new RaylibHost(320, 120, "text");
        var t = AddText(window.Engine.Scene, "分数 123 <b>粗体 bold</b> <i>斜 it</i>", new Vector2(300, 60), 16);
        t.Color = Color.White;
        window.Run(2);
        Assert.Equal(1, window.LastFrameStats.DrawCalls);
        Assert.Equal(1, window.LastFrameStats.TextureBinds);

        // a steady frame writes nothing again; a changed text only its own cells
        window.Run(3);
        Assert.Equal(0, window.LastFrameStats.VerticesWritten);
        t.Value = "分数 456";
        window.Run(4);
        Assert.InRange(window.LastFrameStats.VerticesWritten, 1, 200);
        Assert.Equal(1, window.LastFrameStats.TextureBinds);
    }
}
