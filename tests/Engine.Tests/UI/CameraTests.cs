/*
 * Checks how cameras decide what the UI draw list holds, and how world points, screen pixels and
 * clicks relate. Each test builds a throwaway UiScene, creates its cameras and canvases by hand,
 * and calls Step so that a frame fills the draw list before reading it. The draw-order tests
 * reduce that list to short strings through Order, while the world-space canvas test reads raw
 * vertex positions through ButtonQuad. Pixel figures rest on a screen whose centre is (400, 300).
 * Changes to a camera, layer or transform reach the draw list only with another Step, so each
 * change is followed by one before the list is read again.
 */
using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Controls;
using GameHost.Engine.UI.Graphics;

namespace GameHost.Engine.Tests.UI;

public sealed class CameraTests
{
    /// <summary>
    /// Builds a canvas bound to one camera and filled by a single flat colour, so that its place in
    /// the draw order can be recognised by that colour alone. Callers give each canvas a different
    /// colour for this reason.
    /// </summary>
    private static Canvas CameraCanvas(UiScene ui, Camera cam, string name, int layer, Color color)
    {
        var o = ui.Host.Scene.Create(name, rect: true);
        // The layer is put on the canvas object and not, here, on the image child; it is what the
        // camera's culling mask is tested against.
        o.Layer = layer;
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        var full = ui.Rect(name + "Image", o.Transform, Vector2.Zero, Vector2.Zero);
        // Anchors at opposite corners with a zero size make the image cover its whole parent,
        // whatever size the canvas takes.
        full.AnchorMin = Vector2.Zero;
        full.AnchorMax = Vector2.One;
        full.SceneObject.AddComponent<Image>().Color = color;
        return canvas;
    }

    [Fact]
    public void Cameras_draw_in_order_of_depth_only_the_layers_of_their_mask()
    {
        using var ui = UiScene.Create();
        var front = ui.Host.Scene.Create("front").AddComponent<Camera>();
        front.Depth = 1;
        front.ClearFlags = CameraClearFlags.Depth;
        // A mask is one bit per layer, so 1 << 5 admits layer 5 alone. The "hidden" canvas below
        // names this camera but sits on layer 0, and must not be drawn.
        front.CullingMask = 1 << 5;
        var back = ui.Host.Scene.Create("back").AddComponent<Camera>();
        back.Depth = -1;
        back.BackgroundColor = Color.Black;
        CameraCanvas(ui, front, "ui", 5, Color.Red);
        CameraCanvas(ui, front, "hidden", 0, Color.Green);
        CameraCanvas(ui, back, "world", 0, Color.Blue);
        ui.Step();

        // Colours read as RRGGBBAA. The back camera at depth -1 comes first with its clear and
        // blue; the front one at depth 1 adds only red, because clearing depth alone leaves no
        // clear entry in the list. Green is absent.
        Assert.Equal(new[] { "clear", "0000FFFF", "FF0000FF" }, Order(ui.UI.DrawList));
        Assert.True(ui.UI.DrawList.Commands[^1].HasClip);

        // Going below the other camera's -1 reverses the order. The clear now follows the red,
        // which shows that it belongs to its camera's turn and is not moved to the start of the
        // frame.
        front.Depth = -2;
        ui.Step();
        Assert.Equal(new[] { "FF0000FF", "clear", "0000FFFF" }, Order(ui.UI.DrawList));
    }

    [Fact]
    public void The_battle_cameras_world_is_drawn_after_its_clear_and_under_the_interface_cameras()
    {
        using var ui = UiScene.Create();
        var battle = ui.Host.Scene.Create("BattleCamera").AddComponent<Camera>();
        battle.Depth = -1;
        // The hero is on layer 8, which this mask admits and the interface camera's mask for layer
        // 5 does not, so just one world pass is expected.
        battle.CullingMask = 1 << 8;
        battle.BackgroundColor = Color.Black;
        var front = ui.Host.Scene.Create("UICamera").AddComponent<Camera>();
        front.ClearFlags = CameraClearFlags.Depth;
        front.CullingMask = 1 << 5;
        CameraCanvas(ui, front, "ui", 5, Color.Red);
        var hero = ui.Host.Scene.Create("hero");
        hero.Layer = 8;
        hero.AddComponent<MeshRenderer>();
        ui.Step();

        Assert.Equal(new[] { "clear", "world BattleCamera", "FF0000FF" }, Order(ui.UI.DrawList));

        // leaving the battle layer takes the world pass away
        hero.Layer = 0;
        ui.Step();
        Assert.Equal(new[] { "clear", "FF0000FF" }, Order(ui.UI.DrawList));
    }

    /// What is drawn, in order: clears, world passes, and the colour of each run of vertices.
    private static string[] Order(DrawList dl)
    {
        // Neighbouring equal entries are merged, so the six indices of a quad give one colour. Two
        // canvases of the same colour drawn in succession would also merge and could not be told
        // apart.
        var seen = new List<string>();
        foreach (var c in dl.Commands)
        {
            if (c.Kind == DrawCommandKind.Clear)
            {
                seen.Add("clear");
                continue;
            }
            if (c.Kind == DrawCommandKind.World)
            {
                seen.Add("world " + c.Camera!.Name);
                continue;
            }
            // A command that is neither a clear nor a world pass is read as triangles. Its range
            // counts indices, so each one is looked up before its vertex colour is read.
            for (var i = c.IndexStart; i < c.IndexStart + c.IndexCount; i++)
            {
                var html = dl.Vertices[dl.Indices[i]].Color.ToHtml();
                if (seen.Count == 0 || seen[^1] != html) seen.Add(html);
            }
        }
        return seen.ToArray();
    }

    /// <summary>
    /// The orthographic size is half the view's height: 300 pixels over 3.75 units gives 80 pixels
    /// a unit, so x = 5 lands at 400 + 5 * 80 = 800. The perspective case uses a point on the view
    /// axis, which stays at the centre whatever the field of view.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0f, 400f, 300f)]
    [InlineData(true, 5f, 0f, 800f, 300f)]
    [InlineData(false, 0f, 0f, 400f, 300f)]
    public void Cameras_map_world_points_to_screen_pixels(bool orthographic, float x, float y, float sx, float sy)
    {
        using var ui = UiScene.Create();
        var cam = ui.Host.Scene.Create("cam").AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 3.75f;
        var p = cam.WorldToScreenPoint(new Vector3(x, y, 10));
        Assert.Equal(sx, p.X, 2);
        Assert.Equal(sy, p.Y, 2);
        // The whole result is passed back, depth included, since a pixel alone does not fix a
        // point in the world.
        var back = cam.ScreenToWorldPoint(p);
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
    }

    /// A world-space canvas 4 x 3 units large (400 x 300 at a scale of 0.01) 10 units in front of
    /// a perspective camera, with a 100-unit button at its centre.
    private static (Canvas Canvas, Camera Camera, Button Button) WorldCanvas(UiScene ui)
    {
        var cam = ui.Host.Scene.Create("cam").AddComponent<Camera>();
        cam.Orthographic = false;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var o = ui.Host.Scene.Create("world", rect: true);
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = cam;
        // The raycaster lets pointer events reach this canvas, and the image added to the button
        // below gives them something to hit as well as something to draw.
        o.AddComponent<GraphicRaycaster>();
        o.RectTransform!.SizeDelta = new Vector2(400, 300);
        o.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var button = ui.Add<Button>("button", Vector2.Zero, new Vector2(100, 100), o.Transform);
        button.TargetGraphic = button.SceneObject.AddComponent<Image>();
        return (canvas, cam, button);
    }

    [Fact]
    public void A_world_space_canvas_is_drawn_through_its_camera_and_receives_a_click()
    {
        using var ui = UiScene.Create();
        // The scene's own canvas is switched off so that the button's quad is the one triangle
        // command left, as ButtonQuad requires.
        ui.Canvas.Enabled = false;
        var (canvas, cam, button) = WorldCanvas(ui);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Step();

        // one unit at 10 units away is 300 / (10 tan 30°) pixels: the button is 52 pixels wide
        var unit = 300f / (10 * MathF.Tan(MathF.PI / 6));
        var quad = ButtonQuad(ui.UI.DrawList);
        Assert.Equal(400 - unit / 2, quad.Min(p => p.X), 2);
        Assert.Equal(300 + unit / 2, quad.Max(p => p.Y), 2);

        // The button reaches half a unit from its centre, so 0.45 falls just inside its right edge
        // and 0.55 just outside.
        ui.Click(new Vector2(400 + unit * 0.45f, 300));
        Assert.Equal(1, clicks);
        ui.Click(new Vector2(400 + unit * 0.55f, 300));
        Assert.Equal(1, clicks);

        // turned about its vertical axis, the canvas is hit where the ray meets its plane
        canvas.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3);
        ui.Step();
        // Turning by 60° takes the local point x = 0.45 to (0.225, 0, -0.39), nearer the camera.
        // It projects to about x = 412, well inside the 426 where the unturned button ended.
        var edge = cam.WorldToScreenPoint(new Vector3(0.45f * MathF.Cos(MathF.PI / 3), 0, -0.45f * MathF.Sin(MathF.PI / 3)));
        ui.Click(new Vector2(edge.X, edge.Y));
        Assert.Equal(2, clicks);
        var right = cam.WorldToScreenPoint(new Vector3(0.5f * MathF.Cos(MathF.PI / 3), 0, -0.5f * MathF.Sin(MathF.PI / 3)));
        Assert.Equal(right.X, ButtonQuad(ui.UI.DrawList).Max(p => p.X), 2);
        // This pixel, about x = 423, hit the button while it faced the camera. The turned button
        // now ends near 414, so the count must stay at 2.
        ui.Click(new Vector2(400 + unit * 0.45f, 300));
        Assert.Equal(2, clicks);

        // the camera moving moves what it draws
        cam.Transform.Position = new Vector3(1, 0, -10);
        ui.Step();
        // A step of one unit to the right shifts the picture left by roughly a unit in pixels; the
        // 0.9 leaves room for the perspective of the turned quad.
        Assert.True(ButtonQuad(ui.UI.DrawList).Max(p => p.X) < edge.X - unit * 0.9f);
    }

    /// <summary>
    /// Returns the vertex positions, in screen pixels, of the only triangle command. Single throws
    /// if there are none or several, so a test using this must keep other graphics out of the
    /// frame.
    /// </summary>
    private static Vector2[] ButtonQuad(DrawList dl)
    {
        var c = dl.Commands.ToArray().Single(k => k.Kind == DrawCommandKind.Triangles);
        var points = new List<Vector2>();
        for (var i = c.IndexStart; i < c.IndexStart + c.IndexCount; i++) points.Add(dl.Vertices[dl.Indices[i]].Position);
        return points.ToArray();
    }
}
