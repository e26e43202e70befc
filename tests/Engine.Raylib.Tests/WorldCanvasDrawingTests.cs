/*
 * Draws a white panel on a world-space canvas turned 45 degrees and checks its outline in the
 * screenshot. World points just inside and just outside the panel are projected through the same
 * camera that drew it, then looked up as pixels. The inside points must be bright and the outside
 * ones dark, which ties the drawing to the camera's own projection.
 */
using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Graphics;
using GameHost.Testing;

namespace GameHost.Engine.Raylib.Tests;

/// A world-space canvas in the window: drawn where its camera sees it.
public sealed class WorldCanvasDrawingTests
{
    [VirtualScreenFact]
    public void A_turned_world_space_canvas_is_drawn_in_perspective()
    {
        var file = Path.Combine(Path.GetTempPath(), $"gamehost-world-canvas-{Environment.ProcessId}.png");
        // At 45 degrees sine and cosine are equal, so c serves for both x and z. The panel is 400
        // by 300 units at scale 0.01, thus 4 by 3 in the world, and its right edge lies at (2c, y,
        // -2c), about (1.41, y, -1.41).
        var c = MathF.Cos(MathF.PI / 4);
        // just inside and just outside the panel's corners and edges
        var inside = new[] { new Vector3(1.9f * c, 1.4f, -1.9f * c), new Vector3(-1.9f * c, -1.4f, 1.9f * c) };
        var outside = new[] { new Vector3(2.15f * c, 1.6f, -2.15f * c), new Vector3(-2.15f * c, 0, 2.15f * c) };
        Vector3[] shown, missed;
        float near, far;
        using (var window = new RaylibHost(400, 300, "world canvas") { KeepLastFrame = true })
        {
            var scene = window.Engine.Scene;
            var cam = scene.Create("cam").AddComponent<Camera>();
            cam.Orthographic = false;
            cam.BackgroundColor = Color.Black;
            cam.Transform.Position = new Vector3(0, 0, -10);
            var o = scene.Create("world", rect: true);
            var canvas = o.AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.WorldSpace;
            canvas.WorldCamera = cam;
            o.RectTransform!.SizeDelta = new Vector2(400, 300);
            o.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
            // the right edge comes closer to the camera than the left one
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
            var panel = scene.Create("panel", o.Transform, rect: true).RectTransform!;
            panel.SizeDelta = new Vector2(400, 300);
            panel.SceneObject.AddComponent<Image>().Color = Color.White;
            window.Run(2);
            window.SaveScreenshot(file);
            // Projected while the window and its camera still exist; ToArray makes the calls run
            // now rather than after the block has ended them.
            shown = inside.Select(cam.WorldToScreenPoint).ToArray();
            missed = outside.Select(cam.WorldToScreenPoint).ToArray();
            // The two upper corners. With the camera at z = -10 the right one is about 8.6 away
            // and the left one about 11.4, so perspective must put the right one further from the
            // middle.
            near = cam.WorldToScreenPoint(new Vector3(2 * c, 1.5f, -2 * c)).Y;
            far = cam.WorldToScreenPoint(new Vector3(-2 * c, 1.5f, 2 * c)).Y;
        }
        var image = RaylibImages.Decode(File.ReadAllBytes(file))!;

        // Pixels have four bytes each, and the first is enough to tell white from black. The panel
        // is symmetric about the horizontal middle of the view, so the direction in which rows are
        // counted does not change the answer.
        bool Lit(Vector3 p)
        {
            var i = ((int)p.Y * image.Width + (int)p.X) * 4;
            return image.Pixels[i] > 200;
        }

        Assert.All(shown, p => Assert.True(Lit(p), $"{p}"));
        Assert.All(missed, p => Assert.False(Lit(p), $"{p}"));
        // the nearer edge is drawn taller than the farther one
        Assert.True(near > far + 5, $"{near} {far}");
    }
}
