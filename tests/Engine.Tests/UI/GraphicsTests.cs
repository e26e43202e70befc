/*
 * Tests what interface graphics put into meshes and the draw list, from text layout to images,
 * masks and materials. Text layout cases call TextGenerator through Layout and read the glyphs
 * back with Lines; image shape cases ask GetMesh for a mesh without running a frame; the rest step
 * a UiScene and inspect its draw list. Mesh coordinates are relative to the object's pivot, while
 * draw list positions are screen pixels with (400, 300) at the centre. Expected text widths come
 * from the shipped fonts' own metrics through Width.
 */
using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Layout;
using GameHost.Engine.UI.Typography;

namespace GameHost.Engine.Tests.UI;

public sealed class GraphicsTests
{
    /// A graphic that builds its own mesh: a triangle over its rectangle.
    public sealed class Triangle : MaskableGraphic
    {
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            // The triangle refers to its corners by the order they are added, so vertices left
            // from an earlier build would shift the indices.
            vh.Clear();
            var r = GetPixelAdjustedRect();
            vh.AddVert(new Vector3(r.XMin, r.YMin, 0), Color, Vector2.Zero);
            vh.AddVert(new Vector3(r.Center.X, r.YMax, 0), Color, new Vector2(0.5f, 1));
            vh.AddVert(new Vector3(r.XMax, r.YMin, 0), Color, new Vector2(1, 0));
            vh.AddTriangle(0, 1, 2);
        }
    }

    [Fact]
    public void Graphics_that_build_their_own_mesh_are_drawn_and_modified_like_the_others()
    {
        using var ui = UiScene.Create();
        var tri = ui.Add<Triangle>("tri", Vector2.Zero, new Vector2(100, 50));
        tri.Color = Color.Red;
        ui.Step();
        var dl = ui.UI.DrawList;
        Assert.Equal(3, dl.IndexCount);
        Assert.Equal(new Vector2(400, 325), dl.Vertices[1].Position);
        // The shadow doubles the 3 indices to 6 and is laid down first, so vertex 1 now belongs to
        // the shadow: (400, 325) moved by the default (1, -1).
        tri.SceneObject.AddComponent<Shadow>();
        ui.Step();
        Assert.Equal(6, UiScene.DrawnIndices(ui.UI.DrawList));
        Assert.Equal(new Vector2(401, 324), ui.UI.DrawList.Vertices[1].Position);
    }

    private static TextGenerator Layout(string text, float width, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true, float height = 1000)
    {
        var g = new TextGenerator();
        g.Populate(text, new TextSettings
        {
            Font = Font.Default, FontSize = 10, LineSpacing = 1, RichText = true, Alignment = align, Color = Color.White,
            HorizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow, Extents = new Rect(0, 0, width, height),
        });
        return g;
    }

    /// <summary>
    /// Lines are joined by a bar, so a, newline, b reads as a|b. An empty line has no glyphs and
    /// leaves no trace here, which is why LineCount is checked apart.
    /// </summary>
    private static string Lines(TextGenerator g)
    {
        // glyphs grouped by baseline, spaces dropped by layout
        return string.Join("|", g.Glyphs.GroupBy(x => x.Baseline).Select(l => string.Concat(l.Select(x => char.ConvertFromUtf32(x.Codepoint)))));
    }

    /// How wide a string is at a size in the shipped fonts (no tags, one line).
    internal static float Width(string text, float size = 10)
    {
        var w = 0f;
        // Walks runes, not chars, so a surrogate pair counts as one glyph. Advances are simply
        // added up, without kerning.
        foreach (var r in text.EnumerateRunes()) w += Font.Metrics.Advance(Font.Default, r.Value, size);
        return w;
    }

    // each case wraps at the width the second string needs in the shipped fonts
    [Theory]
    [InlineData("hello world", "hello world", "helloworld", 1)]
    [InlineData("hello world", "hello wo", "hello|world", 2)]
    [InlineData("abcdefghij", "abcdef", "abcdef|ghij", 2)]
    [InlineData("中文字体测试", "中文字", "中文字|体测试", 2)]
    [InlineData("ab中文cd", "ab中", "ab中|文cd", 2)]
    [InlineData("ab中文cd", "ab中文", "ab中文|cd", 2)]
    [InlineData("one\ntwo\n", "one two", "one|two", 3)]
    public void Text_wraps_at_spaces_between_wide_glyphs_or_inside_long_words(string text, string fits, string expected, int lines)
    {
        // The extra 0.01 keeps rounding from breaking a line that fits exactly. A width of "hello
        // wo" has room for part of the second word, yet the whole word moves down; "abcdefghij"
        // has no space and is split inside. The final newline after "two" opens a third, empty
        // line.
        var g = Layout(text, Width(fits) + 0.01f);
        Assert.Equal(expected, Lines(g));
        Assert.Equal(lines, g.LineCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Text_is_aligned_in_its_rectangle(TextAnchor align, float ax, float ay)
    {
        var g = Layout("abcdef", 100, align, height: 100);
        var line = Font.Metrics.LineHeight(Font.Default, 10);
        Assert.Equal((100 - Width("abcdef")) * ax, g.Glyphs[0].X, 3);
        // The spare height is shared out by ay: at 0 the first glyph's top is at 100, the upper
        // edge, and at 1 it is one line height above the bottom.
        Assert.Equal(100 - (100 - line) * ay, g.Glyphs[0].Baseline + g.Glyphs[0].Ascent, 3);
    }

    [Fact]
    public void Rich_text_tags_colour_and_size_glyphs_and_unknown_tags_stay_text()
    {
        // Known tags take no glyph index: a, b, c and d are 0 to 3, and the unknown x tag supplies
        // glyphs 4 to 6. The c sits inside both the colour and the size tag, so it is measured at
        // 20.
        var g = Layout("a<color=#FF0000>b<size=20>c</size></color><color=lime>d</color><x>", 1000, wrap: false);
        Assert.Equal("abcd<x>", Lines(g).Replace("|", ""));
        Assert.Equal(Color.White, g.Glyphs[0].Color);
        Assert.Equal(Color.Red, g.Glyphs[1].Color);
        Assert.Equal(Width("c", 20), g.Glyphs[2].Advance, 4);
        Assert.Equal(Color.Green, g.Glyphs[3].Color);
        Assert.Equal(Color.White, g.Glyphs[4].Color);
    }

    [Fact]
    public void Lines_that_do_not_fit_are_truncated_unless_overflow_is_allowed()
    {
        // Layout sets no vertical overflow, so the default applies: a height of 25 takes two lines
        // of size 10, and the third is dropped from both the count and the glyphs.
        var g = Layout("a\nb\nc", 100, height: 25);
        Assert.Equal(2, g.LineCount);
        Assert.Equal("a|b", Lines(g));
    }

    [Fact]
    public void Outline_and_shadow_copy_the_text_mesh_behind_it()
    {
        using var ui = UiScene.Create();
        var text = ui.Add<Text>("t", Vector2.Zero, new Vector2(200, 40));
        text.Value = "ab";
        ui.Step();
        Assert.Equal(8, UiScene.DrawnVertices(ui.UI.DrawList).Count);
        Assert.Equal(DrawCommandKind.Glyphs, ui.UI.DrawList.Commands[0].Kind);
        Assert.Equal('a', ui.UI.DrawList.Vertices[0].Codepoint);

        var outline = text.SceneObject.AddComponent<Outline>();
        outline.EffectColor = Color.Black;
        ui.Step();
        // Two glyphs of 6 indices, five times over: four outline copies and the text. The copies
        // are drawn first, so the text stays on top and owns the last vertex.
        Assert.Equal(2 * 6 * 5, UiScene.DrawnIndices(ui.UI.DrawList));
        var drawn = UiScene.DrawnVertices(ui.UI.DrawList);
        Assert.Equal(Color.Black, drawn[0].Color);
        Assert.Equal(Color.White, drawn[^1].Color);

        // Switched off before the shadow is added, so the count is one copy plus the text, 24
        // indices.
        outline.Enabled = false;
        text.SceneObject.AddComponent<Shadow>();
        ui.Step();
        Assert.Equal(2 * 6 * 2, UiScene.DrawnIndices(ui.UI.DrawList));
    }

    [Fact]
    public void Bold_italic_size_and_colour_tags_nest_and_close_in_order()
    {
        // The text ends in closing tags that match nothing open; they vanish without becoming
        // glyphs, and g stays plain. Closing blue brings back red for d, so colours act as a
        // stack.
        var g = Layout("<b>a<i>b<size=20><color=red>中<color=blue>c</color>d</color></size></i>e</b>f</i></b>g", 1000, wrap: false);
        Assert.Equal("ab中cdefg", Lines(g));
        var styles = string.Join(",", g.Glyphs.Select(x => (x.Bold ? "b" : "") + (x.Italic ? "i" : "")));
        Assert.Equal("b,bi,bi,bi,bi,b,,", styles);
        // Ascent grows with the font size, so dividing by the ascent at size 1 gives the size
        // back; rounding removes float error.
        Assert.Equal(new[] { 10f, 10f, 20f, 20f, 20f, 10f, 10f, 10f }, g.Glyphs.Select(x => x.Ascent / Font.Metrics.Ascent(Font.Default, 1)).Select(x => MathF.Round(x)));
        Assert.Equal(new[] { Color.White, Color.White, Color.Red, Color.Blue, Color.Red, Color.White, Color.White, Color.White }, g.Glyphs.Select(x => x.Color));
        var fonts = FontCollection.Shipped;
        // Latin bold comes from the bold face; the Chinese face has none, so its glyph is thickened
        Assert.NotEqual(fonts.Advance(Font.Default, 'a', 10), g.Glyphs[0].Advance);
        Assert.Equal(fonts.Advance(Font.Default, 'a', 10, bold: true), g.Glyphs[0].Advance);
        Assert.Equal(fonts.Advance(Font.Default, '中', 20) + 20 * FontCollection.ThickenPerSize, g.Glyphs[2].Advance, 4);
        Assert.Equal(fonts.Advance(Font.Default, 'g', 10), g.Glyphs[7].Advance);
    }

    [Fact]
    public void A_bold_italic_text_marks_its_glyph_vertices_with_the_style()
    {
        using var ui = UiScene.Create();
        var text = ui.Add<Text>("t", Vector2.Zero, new Vector2(200, 40));
        text.Value = "a<i>b</i>";
        text.FontStyle = FontStyle.Bold;
        ui.Step();
        // Style bits are stored in the vertex code point itself: b holds bold from the component
        // and italic from its tag. Distinct folds the four vertices of a glyph into one.
        var cps = UiScene.DrawnVertices(ui.UI.DrawList).Select(v => v.Codepoint).Distinct().ToArray();
        Assert.Equal(new[] { 'a' | GlyphStyle.Bold, 'b' | GlyphStyle.Bold | GlyphStyle.Italic }, cps);
    }

    [Fact]
    public void Text_reports_its_preferred_size_for_layout()
    {
        using var ui = UiScene.Create();
        var text = ui.Add<Text>("t", Vector2.Zero, new Vector2(40, 10));
        text.FontSize = 10;
        text.Value = "aaaa aaaa aaaa";
        // Replaces the height of 10 with what the wrapped text needs, while PreferredWidth stays
        // the unwrapped length.
        text.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        ui.Step();
        Assert.Equal(Width("aaaa aaaa aaaa"), text.PreferredWidth, 3);
        // a line of four glyphs fits the 40 wide rectangle, two words do not
        Assert.Equal(3 * Font.Metrics.LineHeight(Font.Default, 10), text.RectTransform.Rect.Height, 3);
    }

    private static float Area(VertexHelper vh)
    {
        var area = 0f;
        var v = vh.Vertices;
        var idx = vh.Indices;
        for (var i = 0; i < idx.Count; i += 3)
        {
            Vector3 a = v[idx[i]].Position, b = v[idx[i + 1]].Position, c = v[idx[i + 2]].Position;
            // Half the cross product of two edges, taken absolute so that winding does not matter.
            // Overlapping triangles would count twice.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }

    [Theory]
    [InlineData(Image.FillMethodKind.Horizontal, 0, 0.3f, 3000f)]
    [InlineData(Image.FillMethodKind.Vertical, 1, 0.5f, 5000f)]
    [InlineData(Image.FillMethodKind.Radial360, 2, 0.25f, 2500f)]
    [InlineData(Image.FillMethodKind.Radial360, 0, 0.125f, 1250f)]
    [InlineData(Image.FillMethodKind.Radial360, 0, 0.625f, 6250f)]
    [InlineData(Image.FillMethodKind.Radial180, 0, 0.5f, 5000f)]
    [InlineData(Image.FillMethodKind.Radial90, 3, 0.5f, 5000f)]
    [InlineData(Image.FillMethodKind.Radial360, 0, 0f, 0f)]
    public void Filled_images_cover_their_fill_amount(Image.FillMethodKind method, int origin, float amount, float area)
    {
        // The full area is 10000. Measured from the middle of an edge, 45 degrees of the square is
        // a triangle of 50 * 50 / 2 = 1250, or 0.125 of the area, and 0.625 is five of them. The
        // radial amounts fall on multiples of 45 degrees, where angle and area agree; others need
        // not.
        using var ui = UiScene.Create();
        var image = ui.Add<Image>("i", Vector2.Zero, new Vector2(100, 100));
        image.Type = Image.ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        Assert.Equal(area, Area(image.GetMesh(image.RectTransform.Rect)), 1);
    }

    [Fact]
    public void A_radial_fill_starts_at_its_origin_and_runs_clockwise()
    {
        using var ui = UiScene.Create();
        var image = ui.Add<Image>("i", Vector2.Zero, new Vector2(100, 100));
        image.Type = Image.ImageType.Filled;
        // FillMethod stays at its default here. The rectangle runs from -50 to 50 about its
        // centre, so the upper-right quarter is where neither x nor y is negative, give or take
        // 0.01.
        image.FillOrigin = 2;
        image.FillAmount = 0.25f;
        var mesh = image.GetMesh(image.RectTransform.Rect);
        // from the top, a quarter turn clockwise covers the upper-right quarter only
        Assert.All(mesh.Vertices, v => Assert.True(v.Position.X >= -0.01f && v.Position.Y >= -0.01f));
    }

    [Fact]
    public void Sliced_images_keep_their_borders_and_can_leave_the_centre_out()
    {
        using var ui = UiScene.Create();
        var tex = new Texture2D(30, 30);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        var image = ui.Add<Image>("i", Vector2.Zero, new Vector2(100, 60));
        image.Sprite = sprite;
        image.Type = Image.ImageType.Sliced;
        var mesh = image.GetMesh(image.RectTransform.Rect);
        // Nine cells with four vertices of their own; without the centre eight remain. The left
        // border ends at -50 + 10 = -40, at texture coordinate 10 / 30. The preferred size is the
        // two borders added, 10 + 10 each way.
        Assert.Equal(9 * 4, mesh.CurrentVertCount);
        Assert.Contains(mesh.Vertices, v => v.Position.X == -40 && v.Uv0.X == 10f / 30);
        image.FillCenter = false;
        Assert.Equal(8 * 4, image.GetMesh(image.RectTransform.Rect).CurrentVertCount);
        Assert.Equal(new Vector2(20, 20), new Vector2(image.PreferredWidth, image.PreferredHeight));
    }

    [Fact]
    public void Draw_list_clips_to_masks_fades_with_groups_and_orders_canvases()
    {
        using var ui = UiScene.Create();
        var mask = ui.Rect("mask", null, Vector2.Zero, new Vector2(100, 100));
        mask.SceneObject.AddComponent<RectMask2D>();
        mask.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inside = ui.Add<Image>("inside", Vector2.Zero, new Vector2(50, 50), mask);
        inside.Color = Color.Red;
        // Centred 300 to the right, it lies wholly outside the 100 wide mask, so it adds no
        // command and its Depth reads -1.
        ui.Add<Image>("outside", new Vector2(300, 0), new Vector2(50, 50), mask);
        var front = ui.Host.Scene.Create("front", rect: true).AddComponent<Canvas>();
        // The higher order puts this canvas in the last command; it isn't under the mask, so that
        // command has no clip.
        front.SortingOrder = 10;
        ui.Add<Image>("front", Vector2.Zero, new Vector2(10, 10), front.Transform).Color = Color.Blue;
        ui.Step();

        var dl = ui.UI.DrawList;
        Assert.Equal(2, dl.CommandCount);
        Assert.True(dl.Commands[0].HasClip);
        Assert.Equal(new Rect(350, 250, 100, 100), dl.Commands[0].Clip);
        // red at half alpha, as the window takes it: a byte per channel, red lowest
        Assert.Equal(0x800000FFu, dl.Vertices[0].Rgba);
        Assert.False(dl.Commands[1].HasClip);
        Assert.Equal(Color.Blue, dl.Vertices[dl.Indices[dl.Commands[1].IndexStart]].Color);
        Assert.Equal(-1, ui.Host.Scene.Find("Canvas/mask/outside")!.GetComponent<Image>()!.Depth);
    }

    [Fact]
    public void Materials_move_texture_coordinates_and_uv_scrolling_advances_with_time()
    {
        using var ui = UiScene.Create();
        var image = ui.Add<RawImage>("i", Vector2.Zero, new Vector2(10, 10));
        var mat = new Material(Shader.Find("UI/UVScroll")!) { MainTextureScale = new Vector2(2, 1) };
        mat.SetFloat("_ScrollX", 0.25f);
        image.Material = mat;
        ui.Step(15);
        var dl = ui.UI.DrawList;
        Assert.Same(mat, dl.Commands[0].Material);
        // Vertex 2 is the texture corner (1, 1), scaled to (2, 1). A scroll rate of 0.25 has added
        // 0.125 after 15 steps, which fits frames of 1/30 second.
        Assert.Equal(new Vector2(2, 1) + new Vector2(0.125f, 0), dl.Vertices[2].Uv);
        Assert.Null(Shader.Find("Custom/Unknown"));
    }
}
