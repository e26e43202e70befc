/*
 * Checks that the UI system's shortcuts do not change what is drawn. A test builds a small UI,
 * steps it three times so that it becomes steady, makes one change, steps once and looks at the
 * draw list. Some tests only ask that the change shows. Others compare the partly redone list with
 * the one from a full rebuild, which they force by deactivating an otherwise unused "spare"
 * object. CommandVersion tells the two apart: it stays the same when graphics are rewritten in
 * place, and changes when the commands are built again.
 */
using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Layout;
using GameHost.Engine.UI.Passes;
using GameHost.Engine.UI.Typography;

namespace GameHost.Engine.Tests.UI;

/// Steady frames reuse layout, placement and the draw list; every kind of change must still show.
public sealed class CachingTests
{
    /// <summary>
    /// Makes each glyph as wide as the font size, so that swapping it in changes where the glyphs
    /// of an unchanged text go.
    /// </summary>
    private sealed class WideMetrics : IFontMetrics
    {
        public float Advance(Font font, int codepoint, float size) => size;
        public float Ascent(Font font, float size) => size;
        public float Descent(Font font, float size) => 0;
        public float LineHeight(Font font, float size) => size;
    }

    [Theory]
    [InlineData("move")]
    [InlineData("tint")]
    [InlineData("colour")]
    [InlineData("material")]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("group alpha")]
    [InlineData("layout size")]
    [InlineData("text")]
    [InlineData("metrics")]
    [InlineData("sorting")]
    public void A_change_after_steady_frames_reaches_the_draw_list(string change)
    {
        using var ui = UiScene.Create();
        var row = ui.Rect("row", null, Vector2.Zero, new Vector2(300, 40));
        // Without forced expansion the image does not simply fill the 300 wide row, so the change
        // of its preferred width from 50 to 80 can show.
        row.SceneObject.AddComponent<HorizontalLayoutGroup>().ChildForceExpandWidth = false;
        var image = ui.Add<Image>("image", Vector2.Zero, Vector2.Zero, row);
        var element = image.SceneObject.AddComponent<LayoutElement>();
        element.PreferredWidth = 50;
        var text = ui.Add<Text>("text", Vector2.Zero, new Vector2(100, 40));
        text.Value = "ab";
        var other = ui.Host.Scene.Create("other", rect: true).AddComponent<Canvas>();
        // Starts below zero so that the "sorting" case, which sets 1, moves this canvas to another
        // place in the drawing order.
        other.SortingOrder = -1;
        ui.Add<Image>("under", Vector2.Zero, new Vector2(5, 5), other.Transform).Color = Color.Green;
        ui.Step(3);
        // Copies the visible state into a string, because the draw list itself changes with the
        // next step. It holds vertex positions, colours and codepoints and the material name of
        // each command; a change in anything else would go unseen here.
        string Snapshot()
        {
            var dl = ui.UI.DrawList;
            return string.Join(";", dl.Vertices.ToArray().Select(v => $"{v.Position}{v.Color}{v.Codepoint}"))
                   + string.Join(";", dl.Commands.ToArray().Select(c => c.Material?.Name ?? "-"));
        }
        var before = Snapshot();
        // Font.Metrics is static and shared with other tests, so the finally block puts it back
        // even when the assertion fails.
        var previous = Font.Metrics;
        try
        {
            switch (change)
            {
                case "move": row.AnchoredPosition = new Vector2(10, 0); break;
                case "tint": image.TintColor = Color.Red; break;
                case "colour": image.Color = Color.Blue; break;
                // The material needs a name, since Snapshot sees materials by name only.
                case "material": image.Material = new Material(Shader.Find("UI/Grey")!) { Name = "grey" }; break;
                case "deactivate": row.SceneObject.SetActive(false); break;
                case "disable": image.Enabled = false; break;
                case "destroy": EngineObject.Destroy(image.SceneObject); break;
                case "group alpha": row.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f; break;
                case "layout size": element.PreferredWidth = 80; break;
                case "text": text.Value = "abc"; break;
                case "metrics": Font.Metrics = new WideMetrics(); break;
                case "sorting": other.SortingOrder = 1; break;
            }
            // One step has to be enough: a change that shows a frame late fails the test.
            ui.Step();
            Assert.NotEqual(before, Snapshot());
        }
        finally
        {
            Font.Metrics = previous;
        }
    }

    /// A group that counts its layout runs and puts its children at an offset it is given
    /// without telling anyone, as layout code of a game's own may.
    private sealed class CountingGroup : LayoutGroup
    {
        public int Runs;
        public float Offset;

        public override void CalculateLayoutInputVertical() { }

        /// <summary>
        /// Only the horizontal pass counts and moves children, the vertical one is empty, so Runs
        /// goes up by one per layout run rather than by two.
        /// </summary>
        public override void SetLayoutHorizontal()
        {
            Runs++;
            // Sets x only and keeps the child's own y.
            foreach (var child in RectChildren) child.AnchoredPosition = new Vector2(Offset, child.AnchoredPosition.Y);
        }

        public override void SetLayoutVertical() { }
    }

    [Theory]
    [InlineData("leaf", "outer inner")]      // its group, and the group that arranges that one by its size
    [InlineData("inner", "outer inner")]
    [InlineData("outer", "outer inner")]
    [InlineData("panel", "list")]            // no layout on it or around it: the layout below it
    [InlineData("list", "list")]
    [InlineData("item", "list")]
    public void A_rebuild_asked_for_an_element_lays_out_only_around_it(string named, string relaid)
    {
        using var ui = UiScene.Create();
        var outer = ui.Rect("outer", null, new Vector2(-200, 0), new Vector2(200, 200)).SceneObject.AddComponent<CountingGroup>();
        var inner = ui.Rect("inner", outer.Transform, Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<CountingGroup>();
        ui.Add<Image>("leaf", Vector2.Zero, new Vector2(20, 20), inner.Transform);
        var panel = ui.Rect("panel", null, new Vector2(150, 0), new Vector2(200, 200));
        var list = ui.Rect("list", panel, Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<CountingGroup>();
        ui.Add<Image>("item", Vector2.Zero, new Vector2(20, 20), list.Transform);
        // a group on another canvas
        var other = ui.Host.Scene.Create("other", rect: true).AddComponent<Canvas>();
        var elsewhere = ui.Rect("elsewhere", other.Transform, Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<CountingGroup>();
        ui.Add<Image>("far", Vector2.Zero, new Vector2(20, 20), elsewhere.Transform);
        // Draws nothing itself; switching it off later is the change of structure that forces a
        // full rebuild.
        var spare = ui.Host.Scene.Create("spare", ui.Root, rect: true);
        ui.Step(3);
        var groups = new[] { outer, inner, list, elsewhere };
        // The steps so far have already run the groups, so later runs are judged against these
        // counts and not against zero.
        var runs = groups.Select(g => g.Runs).ToArray();
        var commands = ui.UI.DrawList.CommandVersion;
        // The new offset is set on all groups but announced to none. A child can move to 7 only if
        // its group is really laid out again, which makes an unwanted run visible in the drawing
        // too.
        foreach (var g in groups) g.Offset = 7;

        // Searches both canvases by name. Single throws when a name is missing or used twice, so
        // the names in the test data must stay unique.
        var rect = new[] { ui.Root, other.Transform }.SelectMany(r => r.SceneObject.GetComponentsInChildren<RectTransform>())
            .Single(t => t.SceneObject.Name == named);
        UISystem.MarkLayoutForRebuild(rect);
        ui.Step();

        // Names the groups whose count went up, in the order of the array above. "elsewhere" is in
        // no expected list: a rebuild on one canvas must not reach the other.
        Assert.Equal(relaid, string.Join(" ", groups.Where((g, i) => g.Runs > runs[i]).Select(g => g.SceneObject.Name)));
        // what was laid out again moved where its group put it, and was rewritten in its slices:
        // the list kept its commands, and draws what a full rebuild draws
        Assert.Equal(commands, ui.UI.DrawList.CommandVersion);
        var partial = Drawn(ui.UI.DrawList);
        // Groups that did not run still have their child at offset 0. The full rebuild below runs
        // them too and would move those children to 7, so their offset goes back to 0 first. For
        // "item", list keeps 7 and the other three are reset.
        for (var i = 0; i < groups.Length; i++)
            if (groups[i].Runs == runs[i]) groups[i].Offset = 0;
        spare.SetActive(false);
        ui.Step();
        // Proves that the rebuild really took place; without it the comparison below could set the
        // partial result against itself.
        Assert.NotEqual(commands, ui.UI.DrawList.CommandVersion);
        Assert.Equal(Drawn(ui.UI.DrawList), partial);
    }

    [Fact]
    public void Scrolling_materials_keep_moving_on_steady_frames()
    {
        using var ui = UiScene.Create();
        var image = ui.Add<RawImage>("i", Vector2.Zero, new Vector2(10, 10));
        var mat = new Material(Shader.Find("UI/UVScroll")!);
        mat.SetFloat("_ScrollX", 0.1f);
        image.Material = mat;
        ui.Step(3);
        // Nothing in the scene changes between this reading and the next, only time passes, so a
        // difference can come only from the scrolling material.
        var u = ui.UI.DrawList.Vertices[0].Uv.X;
        ui.Step();
        Assert.NotEqual(u, ui.UI.DrawList.Vertices[0].Uv.X);
    }

    /// What the draw list draws, whatever room graphics keep in it: per command its state and
    /// the corners of the triangles that cover something.
    private static string Drawn(DrawList dl)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in dl.Commands)
        {
            // The state is part of the text, so a wrong clip, texture or material shows even when
            // the triangles are the same.
            sb.Append($"[{c.Kind} {c.Texture?.Name} {c.Material?.Name} {c.HasClip} {c.Clip}]");
            if (c.Kind == DrawCommandKind.Glyphs)
            {
                // glyph cells stay whole: six indices a, b, c, c, d, a (or one repeated)
                Assert.Equal(0, c.IndexCount % 6);
                // Walks the glyph indices in cells of six. A cell such as 0,1,2,2,3,0 is two
                // triangles sharing an edge and passes, and so does an unused one such as
                // 0,0,0,0,0,0. A cell mixing the two would mean that a rewrite stopped in the
                // middle of a glyph.
                for (var k = c.IndexStart; k < c.IndexStart + c.IndexCount; k += 6)
                {
                    var cell = dl.Indices.Slice(k, 6).ToArray();
                    Assert.True(cell.All(x => x == cell[0]) || (cell[2] == cell[3] && cell[5] == cell[0]), $"cell at {k}: {string.Join(",", cell)}");
                }
            }
            for (var i = c.IndexStart; i + 2 < c.IndexStart + c.IndexCount; i += 3)
            {
                var a = dl.Indices[i];
                // A triangle with the same index three times covers nothing. It only fills room
                // kept for later growth, which a full rebuild may size differently, so it is left
                // out of the comparison.
                if (a == dl.Indices[i + 1] && a == dl.Indices[i + 2]) continue;
                for (var k = 0; k < 3; k++)
                {
                    // Looks the vertex up and writes its values, not its index: the same triangle
                    // may lie elsewhere in the buffer after a rebuild.
                    var v = dl.Vertices[dl.Indices[i + k]];
                    sb.Append($"{v.Position}{v.Color}{v.Uv}{v.Codepoint};");
                }
            }
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData("text in a row")]
    [InlineData("seven glyphs")]
    [InlineData("text outgrows its room")]
    [InlineData("text emptied")]
    [InlineData("row moved")]
    [InlineData("child resized by a script")]
    [InlineData("panel moved")]
    [InlineData("panel resized")]
    [InlineData("tint")]
    [InlineData("group alpha")]
    [InlineData("scrolled out of the mask")]
    [InlineData("sprite")]
    public void Changes_redone_in_part_draw_what_a_full_rebuild_draws(string change)
    {
        using var ui = UiScene.Create();
        var panel = ui.Rect("panel", null, Vector2.Zero, new Vector2(400, 300));
        panel.SceneObject.AddComponent<RectMask2D>();
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var rows = new List<RectTransform>();
        var texts = new List<Text>();
        var images = new List<Image>();
        // Four rows of three texts and three images each, so item i of row r is at r * 3 + i in
        // the lists. texts[4] is the middle text of row 1, images[2] the last image of row 0 and
        // images[3] the first of row 1.
        for (var r = 0; r < 4; r++)
        {
            var row = ui.Rect("row" + r, panel, new Vector2(0, 100 - r * 50), new Vector2(380, 40));
            var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            h.ChildForceExpandWidth = false;
            // The row sets its children's widths, so a longer or shorter text also shifts the
            // items after it. That makes a text change a test of its neighbours as well.
            h.ChildControlWidth = true;
            rows.Add(row);
            for (var i = 0; i < 3; i++)
            {
                var t = ui.Add<Text>("t" + i, Vector2.Zero, new Vector2(50, 40), row);
                t.Value = "item " + i;
                texts.Add(t);
                var img = ui.Add<Image>("i" + i, Vector2.Zero, new Vector2(20, 20), row);
                img.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 20;
                images.Add(img);
            }
        }
        // a column stretched over the panel: its group lays out again when the panel's size changes
        var column = ui.Rect("column", panel, Vector2.Zero, Vector2.Zero);
        // Anchors at the panel's corners together with a size of zero make the column exactly as
        // large as the panel.
        column.AnchorMin = Vector2.Zero;
        column.AnchorMax = Vector2.One;
        var v = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.ChildControlHeight = true;
        v.ChildForceExpandHeight = true;
        for (var i = 0; i < 2; i++) ui.Add<Image>("c" + i, Vector2.Zero, new Vector2(30, 10), column).Color = new Color(0, 0, 1, 0.3f);
        var spare = ui.Host.Scene.Create("spare", ui.Root, rect: true);
        ui.Step(3);
        // Taken once the UI is steady, to tell a rewrite in place from a new list of commands.
        var commands = ui.UI.DrawList.CommandVersion;
        switch (change)
        {
            case "text in a row": texts[4].Value = "WWW WWW"; break;
            // Changes two texts in different rows in one frame, one growing to seven glyphs and
            // one shrinking to a single glyph.
            case "seven glyphs": texts[4].Value = "abcdefg"; texts[1].Value = "x"; break;
            // Sixty glyphs in place of six cannot be expected to fit the room kept for the text,
            // so this case is allowed to change the commands.
            case "text outgrows its room": texts[4].Value = new string('x', 60); break;
            case "text emptied": texts[4].Value = ""; break;
            case "row moved": rows[1].AnchoredPosition += new Vector2(15, -7); break;
            case "panel moved": panel.AnchoredPosition += new Vector2(-20, 9); break;
            case "panel resized": panel.SizeDelta = new Vector2(360, 200); break;
            case "child resized by a script": texts[0].RectTransform.SizeDelta = new Vector2(200, 10); break;
            case "tint": images[2].TintColor = new Color(1, 0, 0, 0.5f); break;
            case "group alpha": group.Alpha = 0.25f; break;
            // Puts the row far below the 300 high panel, so the mask hides it completely.
            case "scrolled out of the mask": rows[3].AnchoredPosition = new Vector2(0, -400); break;
            case "sprite":
                var tex = new Texture2D(4, 4) { Name = "tex" };
                images[3].Sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
                break;
        }
        ui.Step();
        // changes of size, place and colour rewrite their graphics' slices only
        if (change is not ("text outgrows its room" or "sprite" or "panel moved" or "panel resized"))
            Assert.Equal(commands, ui.UI.DrawList.CommandVersion);
        // The four cases exempted above may build new commands, but what they draw must match the
        // full rebuild all the same.
        var partial = Drawn(ui.UI.DrawList);
        // Depths are not part of Drawn, so they are recorded apart; a partial update must leave
        // the texts with the same depths that a full rebuild gives them.
        var depths = string.Join(",", texts.Select(t => t.Depth));
        // a change of structure builds everything again
        spare.SetActive(false);
        ui.Step();
        // The left side is drawn after the spare object was switched off, so it comes from the
        // full rebuild and serves as the reference for the partial result.
        Assert.Equal(Drawn(ui.UI.DrawList), partial);
        Assert.Equal(string.Join(",", texts.Select(t => t.Depth)), depths);
    }
}
