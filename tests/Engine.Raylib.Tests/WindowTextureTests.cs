/*
 * Checks how many textures the window holds and how overlapping cameras clear the frame. The first
 * test counts held textures through LastFrameStats while images are added, destroyed and garbage
 * collected, so its helpers keep strong references out of the test method. The second test stacks
 * three cameras that draw nothing but their background, saves the last frame and reads single
 * pixels from it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Graphics;
using GameHost.Testing;

namespace GameHost.Engine.Raylib.Tests;

/// The window's copies of textures, and the frame's clear.
public sealed class WindowTextureTests
{
    /// <summary>
    /// Makes an image anchored to the middle of the canvas's left edge, so x counts from that edge
    /// whatever the window's width is.
    /// </summary>
    private static Image AddImage(SceneObject canvas, Sprite sprite, float x, string name = "img")
    {
        var o = new SceneObject(name, rect: true);
        o.Transform.SetParent(canvas.Transform, false);
        o.RectTransform!.AnchorMin = o.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        o.RectTransform.AnchoredPosition = new Vector2(x, 0);
        o.RectTransform.SizeDelta = new Vector2(30, 30);
        var image = o.AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    private static SceneObject Canvas()
    {
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        return canvas;
    }

    // apart, so that no local of the test keeps the texture alive
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference TwoImagesOfOneTexture(SceneObject canvas)
    {
        // Both images share one sprite and so one texture. Only a weak reference leaves the
        // method, so the images' use of the texture is what keeps it reachable.
        var sprite = Sprite.Create(new Texture2D(4, 4));
        AddImage(canvas, sprite, 40, "a");
        AddImage(canvas, sprite, 100, "b");
        return new WeakReference(sprite.Texture);
    }

    /// <summary>
    /// Kept out of line for the same reason: the child found here must not linger in the caller's
    /// frame, where it would keep its sprite and texture reachable.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DestroyChild(SceneObject canvas, string name) => EngineObject.Destroy(canvas.Transform.Find(name)!.SceneObject);

    /// <summary>
    /// The first step carries out the destruction that Destroy only marked. The first collection
    /// finds dead objects, their finalizers run, and the second collection frees what those
    /// finalizers still held. The last step lets the window drop its copy and refresh the frame
    /// statistics.
    /// </summary>
    private static void Collect(RaylibHost window)
    {
        window.Step();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        window.Step();
    }

    [WindowFact]
    public void A_texture_drawn_twice_is_held_once_and_let_go_when_destroyed_or_no_longer_drawn()
    {
        using var window = new RaylibHost(200, 100, "textures");
        var canvas = Canvas();
        window.Step(2);
        // The baseline is taken after two frames with an empty canvas, so whatever the window
        // holds by itself is not counted as the test's.
        var before = window.LastFrameStats.TexturesHeld;

        var texture = TwoImagesOfOneTexture(canvas);
        window.Step(2);
        Assert.Equal(before + 1, window.LastFrameStats.TexturesHeld);
        DestroyChild(canvas, "a");
        Collect(window);
        // Image b still draws the texture, so destroying a alone must not release it.
        Assert.Equal(before + 1, window.LastFrameStats.TexturesHeld);
        DestroyChild(canvas, "b");
        Collect(window);
        Assert.False(texture.IsAlive);
        Assert.Equal(before, window.LastFrameStats.TexturesHeld);

        // destroyed while an image still names it: let go at once, the image draws white
        var image = AddImage(canvas, Sprite.Create(new Texture2D(4, 4)), 40);
        window.Step(2);
        Assert.Equal(before + 1, window.LastFrameStats.TexturesHeld);
        // The image keeps its sprite here, so the count can fall only because the texture itself
        // was destroyed; no collection is involved.
        EngineObject.DestroyImmediate(image.Sprite!.Texture);
        window.Step(2);
        Assert.Equal(before, window.LastFrameStats.TexturesHeld);
    }

    [WindowFact]
    public void Full_window_clears_colour_the_frame_as_drawn_and_a_smaller_one_only_its_part()
    {
        var file = Path.Combine(Path.GetTempPath(), $"gamehost-clears-{Environment.ProcessId}.png");
        // The block ends the window before the picture is read. KeepLastFrame is set for the
        // screenshot taken after the run.
        using (var window = new RaylibHost(200, 100, "clears") { KeepLastFrame = true })
        {
            // Depth sets the drawing order, lowest first. The culling mask of 0 selects no layer,
            // so a camera contributes only its clear, limited to its viewport given in fractions
            // of the window.
            Camera Add(string name, float depth, Color background, Rect viewport)
            {
                var camera = new SceneObject(name).AddComponent<Camera>();
                camera.Depth = depth;
                camera.ClearFlags = CameraClearFlags.SolidColor;
                camera.BackgroundColor = background;
                camera.Rect = viewport;
                camera.CullingMask = 0;
                return camera;
            }
            // an interface to draw: the cameras' clears come with it
            Canvas();
            Add("under", 0, new Color(1, 0, 0, 1), new Rect(0, 0, 1, 1));
            // half transparent: laid over the red
            Add("over", 1, new Color(0, 0, 1, 0.5f), new Rect(0, 0, 1, 1));
            // the right half only
            Add("part", 2, new Color(0, 1, 0, 1), new Rect(0.5f, 0, 0.5f, 1));
            window.Run(3);
            window.SaveScreenshot(file);
        }
        var left = Snapshot.PixelAt(file, 20, 50);
        // Half of blue over full red gives 255 * 0.5 = 127.5 in both channels; the range allows
        // for rounding either way.
        Assert.InRange(left.R, 126, 129);
        Assert.InRange(left.B, 126, 129);
        Assert.Equal(0, left.G);
        // x = 180 lies in the right half, 100 to 200, where the opaque green of the last camera
        // covers the mix beneath it.
        Assert.Equal((0, 255, 0), Snapshot.PixelAt(file, 180, 50));
    }
}
