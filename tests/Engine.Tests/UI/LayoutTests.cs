/*
 * Checks where rectangles end up once anchors, canvas scaling and layout groups have been applied.
 * Tests build a tree in a UiScene, run Step so that the layout is computed, and compare WorldRect
 * with figures worked out by hand, for an 800 by 600 screen unless another size is set. Rectangles
 * given no parent hang under the scene's canvas and start out centred, with y pointing up. The
 * size passed to ui.Rect is a size delta, so on stretched anchors it adds to the anchor span.
 */
using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Layout;

namespace GameHost.Engine.Tests.UI;

public sealed class LayoutTests
{
    private static Rect WorldRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        // Corners 0 and 2 are lower left and upper right, which is enough for rectangles that
        // aren't rotated.
        return Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> world rect in an 800 x 600 canvas
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, 350, 275, 100, 50)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100, 50, 10, 20, 10, 20, 100, 50)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 100, 50, -10, -20, 690, 530, 100, 50)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -40, 0, 0, 10, 20, 780, 560)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 80, 0, 0, 0, 520, 800, 80)]
    [InlineData(0.5f, 0f, 0.5f, 1f, 0f, 0.5f, 30, 0, 5, 0, 405, 0, 30, 600)]
    public void Rectangles_follow_anchors_pivot_size_and_position(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float w, float h, float x, float y,
        float ex, float ey, float ew, float eh)
    {
        using var ui = UiScene.Create();
        var rt = ui.Rect("r", null, new Vector2(x, y), new Vector2(w, h));
        // Anchors and pivot are set after size and position, whose numbers stay and are read
        // against the new anchors. Third case: anchor (800, 600) plus (-10, -20) is the upper
        // right corner, and taking off 100 by 50 gives (690, 530). Fourth case: the stretched 800
        // by 600 less 20 and 40 leaves 780 by 560.
        rt.AnchorMin = new Vector2(aMinX, aMinY);
        rt.AnchorMax = new Vector2(aMaxX, aMaxY);
        rt.Pivot = new Vector2(pX, pY);
        ui.Step();

        Assert.Equal(new Rect(ex, ey, ew, eh), WorldRect(rt));
    }

    [Fact]
    public void Nested_rectangles_are_placed_in_their_parent_and_drawn_where_they_are()
    {
        using var ui = UiScene.Create();
        var panel = ui.Rect("panel", null, new Vector2(100, 0), new Vector2(200, 200));
        var child = ui.Rect("child", panel, Vector2.Zero, new Vector2(-20, 50));
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(1, 1);
        child.Pivot = new Vector2(0.5f, 1);
        child.LocalScale = new Vector3(0.5f, 1, 1);
        child.SceneObject.AddComponent<Image>();
        ui.Step();

        // panel spans x 400..600, y 200..400; the child is 180 wide, scaled by half about its pivot
        Assert.Equal(new Rect(455, 350, 90, 50), WorldRect(child));
        var v = ui.UI.DrawList.Vertices;
        Assert.Equal(4, v.Length);
        // The draw list has to hold the same corners, so that what is drawn matches the computed
        // rectangle.
        Assert.Equal(new Vector2(455, 350), v[0].Position);
        Assert.Equal(new Vector2(545, 400), v[2].Position);
    }

    [Fact]
    public void Setting_the_local_position_moves_the_anchored_position()
    {
        using var ui = UiScene.Create();
        var rt = ui.Rect("r", null, Vector2.Zero, new Vector2(10, 10));
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        ui.Step();
        // Local positions count from the canvas centre, and the anchor is the canvas's lower left
        // corner at (-400, -300), so -390 is 10 to the right of it. The result is read without
        // another step.
        rt.LocalPosition = new Vector3(-390, -290, 0);
        Assert.Equal(new Vector2(10, 10), rt.AnchoredPosition);
        // World positions start at the screen's lower left, the same point as the anchor, so the
        // numbers carry over as they are.
        rt.Position = new Vector3(50, 60, 0);
        Assert.Equal(new Vector2(50, 60), rt.AnchoredPosition);
    }

    // screen size, scale mode, match, expected scale factor
    [Theory]
    [InlineData(1334, 750, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(2668, 1500, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 2f)]
    [InlineData(2668, 750, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 2f)]
    [InlineData(2668, 750, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 1f)]
    [InlineData(2668, 750, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.41421354f)]
    [InlineData(1000, 1000, CanvasScaler.ScreenMatchMode.Expand, 0f, 0.749625206f)]
    [InlineData(1000, 1000, CanvasScaler.ScreenMatchMode.Shrink, 0f, 1.33333337f)]
    [InlineData(750, 1334, CanvasScaler.ScreenMatchMode.Expand, 0f, 0.562218904f)]
    public void Scaler_matches_the_reference_resolution(int w, int h, CanvasScaler.ScreenMatchMode mode, float match, float expected)
    {
        using var ui = UiScene.Create(w, h);
        var scaler = ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // The ratios to the reference are w / 1334 and h / 750. MatchWidthOrHeight blends them
        // geometrically: 2 and 1 at 0.5 give the square root of 2, not 1.5. Expand takes the
        // smaller, 1000 / 1334 = 0.7496, and Shrink the larger, 1000 / 750 = 1.3333.
        scaler.ReferenceResolution = new Vector2(1334, 750);
        scaler.MatchMode = mode;
        scaler.MatchWidthOrHeight = match;
        var full = ui.Rect("full", null, Vector2.Zero, Vector2.Zero);
        full.AnchorMin = Vector2.Zero;
        full.AnchorMax = Vector2.One;
        ui.Step();

        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        var size = ui.Canvas.SceneObject.RectTransform!.Rect.Size;
        // The canvas size in its own units is the screen divided by the factor. Scaling cancels
        // that out in world space, so a stretched child still covers the whole screen.
        Assert.Equal(w / expected, size.X, 2);
        Assert.Equal(h / expected, size.Y, 2);
        Assert.Equal(new Rect(0, 0, w, h), WorldRect(full));
    }

    [Fact]
    public void The_canvas_follows_a_resized_screen()
    {
        using var ui = UiScene.Create();
        var corner = ui.Rect("corner", null, Vector2.Zero, new Vector2(10, 10));
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.Pivot = Vector2.One;
        ui.Step();
        // The rectangle keeps its size and follows the upper right corner, to 1000 - 10 and 500 -
        // 10.
        Screen.SetSize(1000, 500);
        ui.Step();
        Assert.Equal(new Rect(990, 490, 10, 10), WorldRect(corner));
    }

    [Fact]
    public void Vertical_group_stacks_children_and_a_fitter_sizes_it_to_them()
    {
        using var ui = UiScene.Create();
        var box = ui.Rect("box", null, Vector2.Zero, new Vector2(200, 10));
        var group = box.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(5, 5, 10, 10);
        group.Spacing = 4;
        group.ChildForceExpandHeight = false;
        box.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var items = new RectTransform[3];
        for (var i = 0; i < 3; i++)
        {
            items[i] = ui.Rect("item" + i, box, Vector2.Zero, Vector2.Zero);
            var e = items[i].SceneObject.AddComponent<LayoutElement>();
            e.PreferredHeight = 20 + 10 * i;
        }
        ui.Step();

        // 10 + 20 + 4 + 30 + 4 + 40 + 10
        Assert.Equal(118, box.Rect.Height, 3);
        // The box grows about its centre, so its top is read back, not assumed. The second item
        // starts 10 + 20 + 4 = 34 below it and ends at 64. The width is 200 less 5 on both sides.
        var top = WorldRect(box).YMax;
        Assert.Equal(new Rect(305, top - 30, 190, 20), WorldRect(items[0]));
        Assert.Equal(new Rect(305, top - 64, 190, 30), WorldRect(items[1]));
        Assert.Equal(new Rect(305, top - 108, 190, 40), WorldRect(items[2]));
    }

    [Fact]
    public void Horizontal_group_shares_the_surplus_among_flexible_children()
    {
        using var ui = UiScene.Create();
        var row = ui.Rect("row", null, Vector2.Zero, new Vector2(300, 50));
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        var a = ui.Rect("a", row, Vector2.Zero, Vector2.Zero);
        a.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 100;
        var b = ui.Rect("b", row, Vector2.Zero, Vector2.Zero);
        var eb = b.SceneObject.AddComponent<LayoutElement>();
        eb.PreferredWidth = 50;
        eb.FlexibleWidth = 1;
        // Preferred widths take 100 + 50 of the 300; the surplus of 150 goes to b, the only
        // flexible child, making it 200. Both get the row's full height though none was asked for.
        ui.Step();

        Assert.Equal(new Rect(250, 275, 100, 50), WorldRect(a));
        Assert.Equal(new Rect(350, 275, 200, 50), WorldRect(b));
    }

    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 4, 50f, 0f)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, 4, 0f, 50f)]
    [InlineData(GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, 4, 0f, 50f)]
    [InlineData(GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, 3, 0f, 50f)]
    public void Grid_places_cells_from_its_start_corner(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, int count, float secondX, float secondY)
    {
        using var ui = UiScene.Create();
        var grid = ui.Rect("grid", null, Vector2.Zero, new Vector2(200, 100));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 50);
        g.StartCorner = corner;
        g.StartAxis = axis;
        g.ConstraintKind = GridLayoutGroup.Constraint.FixedColumnCount;
        // Two columns of 50 fill only the left half of the 200 wide grid, and StartCorner picks a
        // corner of that block, not of the grid. From the lower right, cell 0 is at (50, 50) and
        // cell 1 left of it at (0, 50). Three cells still need two rows, so the answer is the
        // same.
        g.ConstraintCount = 2;
        var cells = new RectTransform[count];
        for (var i = 0; i < count; i++) cells[i] = ui.Rect("c" + i, grid, Vector2.Zero, Vector2.Zero);
        ui.Step();

        // offsets of the second cell from the grid's upper-left corner (x right, y down)
        var origin = WorldRect(grid);
        var second = WorldRect(cells[1]);
        Assert.Equal(new Vector2(50, 50), second.Size);
        Assert.Equal(secondX, second.XMin - origin.XMin, 3);
        Assert.Equal(secondY, origin.YMax - second.YMax, 3);
    }

    [Fact]
    public void Camera_canvas_fills_its_camera_viewport_and_draws_after_the_clear()
    {
        using var ui = UiScene.Create();
        var camObj = ui.Host.Scene.Create("cam");
        var cam = camObj.AddComponent<Camera>();
        // The right half of the screen: it starts at 0.5 * 800 = 400 and is 400 wide. The canvas
        // takes its size from this viewport, and the stretched image follows.
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1);
        cam.BackgroundColor = Color.Blue;
        var canvas = ui.Host.Scene.Create("cc", rect: true).AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        var full = ui.Rect("full", canvas.Transform, Vector2.Zero, Vector2.Zero);
        full.AnchorMin = Vector2.Zero;
        full.AnchorMax = Vector2.One;
        full.SceneObject.AddComponent<Image>();
        ui.Step();

        Assert.Equal(new Rect(400, 0, 400, 600), WorldRect(full));
        var cmds = ui.UI.DrawList.Commands;
        // The clear has to come first, or the background would paint over the image.
        Assert.Equal(DrawCommandKind.Clear, cmds[0].Kind);
        Assert.Equal(new Rect(400, 0, 400, 600), cmds[0].Clip);
        Assert.Equal(DrawCommandKind.Triangles, cmds[1].Kind);
    }
}
