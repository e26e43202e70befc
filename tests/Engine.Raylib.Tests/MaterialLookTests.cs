/*
 * Draws three squares of the same colour side by side, one plain, one with a glow material and one
 * with a grey material, then saves the frame and reads one pixel from each. The looks are judged
 * by comparing those pixels, so no reference image is needed.
 */
using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Graphics;
using GameHost.Testing;

namespace GameHost.Engine.Raylib.Tests;

/// The grey and glowing looks of interface images, drawn by their programs in the window.
public sealed class MaterialLookTests
{
    [VirtualScreenFact]
    public void A_grey_image_draws_in_grey_and_a_glowing_one_brighter_than_its_plain_twin()
    {
        VirtualScreen.Ensure(out _);
        var file = Path.Combine(Path.GetTempPath(), $"gamehost-looks-{Environment.ProcessId}.png");
        // The host is closed at the end of this block, before the pixels are read; the saved file
        // is what carries the result out.
        using (var host = new RaylibHost(300, 100, "looks") { KeepLastFrame = true })
        {
            var canvas = new SceneObject("Canvas", rect: true);
            canvas.AddComponent<Canvas>();
            Image Square(float x, Material? material)
            {
                var o = new SceneObject("img", rect: true);
                o.Transform.SetParent(canvas.Transform, false);
                // Anchored to the left edge at half height, so the x given here matches the column
                // sampled below, and y 50 is the middle of the 100-pixel window.
                o.RectTransform!.AnchorMin = o.RectTransform.AnchorMax = new Vector2(0, 0.5f);
                o.RectTransform.AnchoredPosition = new Vector2(x, 0);
                o.RectTransform.SizeDelta = new Vector2(60, 60);
                var img = o.AddComponent<Image>();
                img.Color = new Color(0.8f, 0.3f, 0.2f, 1);
                img.Material = material;
                return img;
            }
            var glow = new Material(Shader.Find("Vaskor/ImageGlow")!);
            glow.SetFloat("_Glow", 3);
            Square(50, null);
            Square(150, glow);
            Square(250, new Material(Shader.Find("Vaskor/Image")!));
            host.Run(3);
            host.SaveScreenshot(file);
        }
        (int R, int G, int B) At(int x) => Snapshot.PixelAt(file, x, 50);
        var plain = At(50);
        var glowing = At(150);
        var grey = At(250);
        // The red channel is 0.8 × 255 = 204; the range leaves some room for rendering
        // differences.
        Assert.InRange(plain.R, 190, 215);
        Assert.True(glowing.R + glowing.G + glowing.B > plain.R + plain.G + plain.B + 60, $"glow {glowing} against {plain}");
        // Grey means equal channels, so the two gaps added together may reach 6 at most: (120,
        // 118, 119) gives 2 + 1 = 3.
        Assert.InRange(Math.Abs(grey.R - grey.G) + Math.Abs(grey.G - grey.B), 0, 6);
    }
}
