/*
 * Checks text layout and drawing through the glyph positions and the frame statistics of a real
 * window. AddText puts a text on a new canvas, Layout turns its glyphs into a comparable string,
 * and Panel and Shoot build and capture a whole small interface. The statistics describe the last
 * frame, so a test has to step the window to the frame it means before reading them. Several tests
 * rely on earlier frames having filled the glyph atlas.
 */
using System.Numerics;
using GameHost.Engine.Hosting;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Raylib;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Typography;
using static Raylib_cs.Raylib;

namespace GameHost.Engine.Raylib.Tests;

/// Text in the window: laid out as headless, measured as the window library measures the same
/// fonts, and drawn from one atlas texture per size.
public sealed class TextDrawingTests
{
    private const string Paragraph = "第一行 The quick brown fox jumps over the lazy dog, 然后 <b>跑开了 and away</b> <i>into the woods</i> again.";

    /// <summary>
    /// Every call makes its own canvas under the scene, and Panel uses the returned text's parent
    /// to reach it.
    /// </summary>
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

    /// <summary>
    /// Line count, then code point, x and baseline of every glyph to three decimals. Comparing
    /// strings makes a failed assertion show where two layouts part.
    /// </summary>
    private static string Layout(Text t) =>
        $"{t.CachedTextGenerator.LineCount}:" + string.Join(";", t.CachedTextGenerator.Glyphs.Select(g => $"{g.Codepoint}@{g.X:F3},{g.Baseline:F3}"));

    [WindowFact]
    public void A_wrapped_paragraph_measured_headless_is_laid_out_as_in_the_window()
    {
        // The layout is kept as a string because the first host is disposed before the window
        // opens; the engine's state is shared in the process.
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
            // Guards against a paragraph that didn't wrap, for which equal layouts would prove
            // little.
            Assert.True(t.CachedTextGenerator.LineCount >= 4);

            // each wrapped line is as wide as the window library measures it in the same font
            var data = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf"));
            var face = FontCollection.Shipped.Primary;
            var latin = AddText(window.Engine.Scene, "The quick brown fox jumps over the lazy dog again and again", new Vector2(180, 300), 20);
            window.Run(1);
            // The window library sizes a font by its ascender-to-descender height, while the
            // text's size is per em. A font spanning 1.2 em would need 24 here to match size 20.
            var raster = 20f * (face.Ascender - face.Descender) / face.UnitsPerEm;
            // Loaded large, so that rounding of the glyph advances shrinks when they are scaled
            // down. With no code points given the library loads its default Latin set, which
            // covers this sentence.
            var font = LoadFontFromMemory(".ttf", data, 200, null, 0);
            try
            {
                // Glyphs on one wrapped line share a baseline, so grouping by it recovers the
                // lines.
                foreach (var l in latin.CachedTextGenerator.Glyphs.GroupBy(g => g.Baseline))
                {
                    var glyphs = l.ToList();
                    var text = string.Concat(glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));
                    // spaces have no glyphs: both sides add up the glyphs' advances
                    var theirs = 0f;
                    foreach (var g in glyphs) theirs += MeasureTextEx(font, char.ConvertFromUtf32(g.Codepoint), raster, 0).X;
                    var ours = glyphs.Sum(g => g.Advance);
                    // One percent of the width is allowed, at most about 1.8 pixels on a 180-pixel
                    // line.
                    Assert.True(MathF.Abs(theirs - ours) <= 0.01f * ours, $"\"{text}\": {ours} wide here, {theirs} in the window library");
                    // The extra hundredth absorbs floating-point error in the sum.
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
        // Latin, Chinese, bold and italic runs must share one texture, or the draw would be split.
        Assert.Equal(1, window.LastFrameStats.DrawCalls);
        Assert.Equal(1, window.LastFrameStats.TextureBinds);

        // a steady frame writes nothing again; a changed text only its own cells
        window.Run(3);
        Assert.Equal(0, window.LastFrameStats.VerticesWritten);
        t.Value = "分数 456";
        window.Run(4);
        // The lower bound proves that the new text was written at all.
        Assert.InRange(window.LastFrameStats.VerticesWritten, 1, 200);
        Assert.Equal(1, window.LastFrameStats.TextureBinds);
    }

    [WindowFact]
    public void Glyphs_are_made_once_and_a_full_atlas_page_is_followed_by_another()
    {
        // Size 40 is used for both texts, because glyphs are shared within a size and the counts
        // below depend on that.
        using var window = new RaylibHost(640, 400, "text");
        var scene = window.Engine.Scene;
        var first = AddText(scene, "分数 123", new Vector2(300, 60), 40);
        window.Run(2);
        Assert.Equal(1, window.LastFrameStats.AtlasPages);
        // enough distinct Chinese glyphs at this size to fill more than one page
        var many = string.Concat(Enumerable.Range(0x4E00, 1500).Select(c => (char)c));
        // Overflow keeps the long string from being wrapped into a 600 by 380 box that has no room
        // for 1500 glyphs of this size.
        AddText(scene, many, new Vector2(600, 380), 40).HorizontalOverflow = HorizontalWrapMode.Overflow;
        // The range runs from U+4E00 to U+53DB. It contains 分 (U+5206) but not 数 (U+6570), so 1499
        // new glyphs are expected.
        window.Run(3);
        // only the glyphs the first text had not made yet
        Assert.Equal(many.Except("分数").Count(), window.LastFrameStats.GlyphsRasterised);
        Assert.True(window.LastFrameStats.AtlasPages > 1, $"{window.LastFrameStats.AtlasPages} pages");
        window.Run(4);
        // Drawing the same texts again must find every glyph in the atlas.
        Assert.Equal(0, window.LastFrameStats.GlyphsRasterised);
        // the first text's glyphs were not made again and it still draws from one page
        first.Value = "123 分数";
        window.Run(5);
        Assert.Equal(0, window.LastFrameStats.GlyphsRasterised);
    }

    [WindowFact]
    public void Atlases_of_sizes_no_longer_drawn_are_let_go_past_their_budget_and_made_again_when_drawn()
    {
        using var window = new RaylibHost(640, 200, "text");
        var text = AddText(window.Engine.Scene, "分数 Score 123", new Vector2(620, 180), 30);
        window.Run(2);
        // Sizes 30 to 119, one frame for each.
        var sizes = Enumerable.Range(30, 90).ToArray();
        var most = 0;
        // a text growing through ninety sizes, as a tween would have it
        foreach (var size in sizes)
        {
            text.FontSize = size;
            window.Step();
            // The peak is tracked during the growth because pages may be let go before the loop
            // ends.
            most = Math.Max(most, window.LastFrameStats.AtlasPages);
        }
        // longer than an atlas may stay idle
        window.Step(90);
        // Staying below 90 pages shows that sizes don't each keep a page for the whole growth.
        Assert.True(most < sizes.Length, $"{most} pages at most for {sizes.Length} sizes");
        Assert.True(window.LastFrameStats.AtlasPages < most, $"{window.LastFrameStats.AtlasPages} pages kept of {most}");

        // Back to the first size, idle since the start of the loop; glyphs made now show that its
        // atlas had really gone.
        text.FontSize = 30;
        window.Step();
        Assert.True(window.LastFrameStats.GlyphsRasterised > 0, "the size let go was not made again");
        Assert.Equal(1, window.LastFrameStats.TextureBinds);
    }

    /// A panel with a masked list, an image and texts; <paramref name="changed"/> gives the values
    /// after a frame's changes.
    private static (Text Title, Image Box, RectTransform Row, Text Item) Panel(Scene scene, bool changed)
    {
        var title = AddText(scene, changed ? "得分 <b>99</b> 分数" : "分数 <i>12</i>", new Vector2(300, 40), 20);
        title.RectTransform.AnchoredPosition = new Vector2(0, 150);
        // The parent is the canvas AddText made, so the image, mask and caption join the title on
        // it.
        var root = title.Transform.Parent!;
        var box = scene.Create("box", root, rect: true).AddComponent<Image>();
        box.RectTransform.SizeDelta = new Vector2(40, 40);
        box.RectTransform.AnchoredPosition = changed ? new Vector2(-150, -20) : new Vector2(-200, 0);
        box.Color = changed ? new Color(0.2f, 0.8f, 0.3f) : new Color(0.9f, 0.2f, 0.2f);
        var mask = scene.Create("mask", root, rect: true);
        mask.AddComponent<RectMask2D>();
        mask.RectTransform!.SizeDelta = new Vector2(200, 80);
        mask.RectTransform.AnchoredPosition = new Vector2(100, -50);
        var row = scene.Create("row", mask.Transform, rect: true).RectTransform!;
        row.SizeDelta = new Vector2(200, 30);
        // A shift of 40 inside a mask 80 high takes the row towards the mask's edge, so clipping
        // has to follow the change too.
        row.AnchoredPosition = changed ? new Vector2(0, 40) : new Vector2(0, 0);
        var item = scene.Create("item", row, rect: true).AddComponent<Text>();
        item.RectTransform.SizeDelta = new Vector2(200, 30);
        item.FontSize = 16;
        item.Value = changed ? "第二行 second" : "第一行 first";
        item.TintColor = changed ? new Color(1, 1, 0.5f) : Color.White;
        // a caption after them that stays as it is
        var caption = scene.Create("caption", root, rect: true).AddComponent<Text>();
        caption.RectTransform.SizeDelta = new Vector2(400, 40);
        caption.RectTransform.AnchoredPosition = new Vector2(0, -140);
        caption.Value = "不变的说明 a caption that stays";
        return (title, box, row, item);
    }

    /// <summary>
    /// Draws the given number of further frames and returns the last one's decoded pixels. The name
    /// holds the process id and a new GUID, so captures don't collide, and the file is deleted even
    /// when decoding throws.
    /// </summary>
    private static byte[] Shoot(RaylibHost window, int frames)
    {
        var path = Path.Combine(Path.GetTempPath(), $"gamehost-partial-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        // Run is given a total, so the frames already drawn are added.
        window.Run(window.Frames + frames);
        window.SaveScreenshot(path);
        try { return RaylibImages.Decode(File.ReadAllBytes(path))!.Pixels; }
        finally { File.Delete(path); }
    }

    [WindowFact]
    public void A_frame_after_changes_draws_what_a_fresh_window_draws()
    {
        byte[] changedLater, drawnFresh;
        using (var window = new RaylibHost(480, 360, "text") { KeepLastFrame = true })
        {
            var (title, box, row, item) = Panel(window.Engine.Scene, changed: false);
            window.Run(1);
            // The first frame writes the whole panel, which gives the upper bound for the partial
            // update below.
            var everything = window.LastFrameStats.VerticesWritten;
            // The picture is dropped; the call serves to draw two more frames before anything
            // changes.
            Shoot(window, 2);
            // These six values repeat the changed branch of Panel. Editing one side alone makes
            // the final comparison fail.
            title.Value = "得分 <b>99</b> 分数";
            box.RectTransform.AnchoredPosition = new Vector2(-150, -20);
            box.Color = new Color(0.2f, 0.8f, 0.3f);
            row.AnchoredPosition = new Vector2(0, 40);
            item.Value = "第二行 second";
            item.TintColor = new Color(1, 1, 0.5f);
            // only the changed graphics' part of the list is written again
            window.Run(window.Frames + 1);
            // At least one vertex must be written, and fewer than the full panel took, since the
            // caption stays as it was.
            Assert.InRange(window.LastFrameStats.VerticesWritten, 1, everything - 1);
            changedLater = Shoot(window, 1);
        }
        using (var window = new RaylibHost(480, 360, "text") { KeepLastFrame = true })
        {
            Panel(window.Engine.Scene, changed: true);
            drawnFresh = Shoot(window, 3);
        }
        // The comparison is byte for byte with no tolerance, so a stale vertex or clip that alters
        // any pixel shows up.
        Assert.True(changedLater.AsSpan().SequenceEqual(drawnFresh), "the changed frame differs from a fresh one");
    }
}
