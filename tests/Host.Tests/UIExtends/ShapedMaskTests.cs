/*
 * Tests Mask components on graphics of different shapes at three levels: the commands in the draw
 * list, the hit lists, and pixels of a real window. Element and MaskOf build the scene, and
 * Commands turns a draw list into a short string for comparison. A mask opens with a stencil push
 * one level up, its children draw at that level, and a pop closes it. The first two tests run
 * headless on UiFixture, while the last renders with Raylib, saves a screenshot and reads colours
 * back from the file.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Raylib;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Passes;
using GameHost.Testing;
using Xunit.Abstractions;

namespace GameHost.Host.Tests.UIExtends;

/// Masks of a graphic's shape: the mask's triangles go into the stencil, what lies below draws
/// only there (nested masks where all of them are), and taps outside the shape miss.
public sealed class ShapedMaskTests(ITestOutputHelper output)
{
    private static T Element<T>(Scene scene, string name, Transform parent, Vector2 position, Vector2 size, Color color) where T : Graphic, new()
    {
        var rt = scene.Create(name, parent, rect: true).RectTransform!;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        var g = rt.SceneObject.AddComponent<T>();
        g.Color = color;
        return g;
    }

    /// <summary>
    /// Makes a graphic and puts a Mask on it. The graphic is hidden by default, so only its effect
    /// on the stencil remains; pass show to draw it as well.
    /// </summary>
    private static T MaskOf<T>(Scene scene, string name, Transform parent, Vector2 position, Vector2 size, bool show = false) where T : Graphic, new()
    {
        var g = Element<T>(scene, name, parent, position, size, Color.White);
        g.SceneObject.AddComponent<Mask>().ShowMaskGraphic = show;
        return g;
    }

    /// <summary>
    /// Writes a command as its kind and stencil level, such as Triangles@1, so a whole frame's
    /// order compares as one string.
    /// </summary>
    private static string Commands(DrawList list) =>
        string.Join(" ", list.Commands.ToArray().Select(c => $"{c.Kind}@{c.StencilLevel}"));

    [Fact]
    public void A_round_mask_clips_its_child_to_the_disc_in_the_draw_list_and_for_taps()
    {
        using var ui = new UiFixture();
        var scene = ui.Host.Scene;
        var mask = MaskOf<CircleImage>(scene, "mask", ui.Root, Vector2.Zero, new Vector2(100, 100));
        Element<Image>(scene, "child", mask.Transform, Vector2.Zero, new Vector2(100, 100), Color.Red);
        // A sibling after the mask shows that the level falls back to 0 once the mask is popped.
        Element<Image>(scene, "after", ui.Root, new Vector2(300, 0), new Vector2(20, 20), Color.Red);
        ui.Host.Step();

        // the hidden mask draws nothing in colour; its disc makes level 1 for the child only
        Assert.Equal("StencilPush@1 Triangles@1 StencilPop@1 Triangles@0", Commands(UISystem.Current!.DrawList));
        var push = UISystem.Current.DrawList.Commands[0];
        // The push carries the disc's own 30 triangles and not the two of its rectangle, which is
        // what makes the clip round.
        Assert.Equal(30 * 3, push.IndexCount);

        Assert.Equal("child,mask", ui.Hits(UiFixture.At(0, 0)));
        // 48 units up is still inside the radius of 50.
        Assert.Equal("child,mask", ui.Hits(UiFixture.At(0, 48)));
        // inside both rectangles, outside the disc: only the mask's own rectangle is hit
        Assert.Equal("mask", ui.Hits(UiFixture.At(45, 45)));

        mask.GetComponent<Mask>()!.ShowMaskGraphic = true;
        ui.Host.Step();
        // The visible mask adds one ordinary draw at level 0 ahead of its push, so it is not
        // clipped by itself.
        Assert.Equal("Triangles@0 StencilPush@1 Triangles@1 StencilPop@1 Triangles@0", Commands(UISystem.Current.DrawList));

        // a disabled mask leaves its child unclipped
        mask.GetComponent<Mask>()!.Enabled = false;
        ui.Host.Step();
        Assert.DoesNotContain("Stencil", Commands(UISystem.Current.DrawList));
        // This corner point missed the child while the mask was on, being about 64 from the
        // centre.
        Assert.Equal("child,mask", ui.Hits(UiFixture.At(45, 45)));
    }

    [Fact]
    public void Nested_masks_raise_the_level_and_come_off_in_reverse_order()
    {
        using var ui = new UiFixture();
        var scene = ui.Host.Scene;
        var outer = MaskOf<Image>(scene, "outer", ui.Root, Vector2.Zero, new Vector2(120, 120));
        var inner = MaskOf<CircleImage>(scene, "inner", outer.Transform, Vector2.Zero, new Vector2(160, 160));
        Element<Image>(scene, "deep", inner.Transform, Vector2.Zero, new Vector2(200, 200), Color.Red);
        // Belongs to the outer mask only, so it has to draw at level 1 after the inner mask has
        // come off.
        Element<Image>(scene, "beside", outer.Transform, new Vector2(30, 0), new Vector2(10, 10), Color.Blue);
        ui.Host.Step();

        Assert.Equal("StencilPush@1 StencilPush@2 Triangles@2 StencilPop@2 Triangles@1 StencilPop@1",
            Commands(UISystem.Current!.DrawList));
        // the square's corner is outside the disc, the disc's top outside the square
        Assert.Equal("deep,inner,outer", ui.Hits(UiFixture.At(0, 0)));
        // (58, 58) is inside the square's half size of 60 but about 82 from the centre, beyond the
        // disc's radius of 80.
        Assert.DoesNotContain("deep", ui.Hits(UiFixture.At(58, 58)));
        // (0, 70) is the reverse case, inside the disc but above the square's edge at 60.
        Assert.DoesNotContain("deep", ui.Hits(UiFixture.At(0, 70)));
    }

    [VirtualScreenFact]
    public void In_the_window_round_hole_nested_and_textured_masks_show_their_children_only_inside()
    {
        // The process id in the name keeps test processes running side by side from overwriting
        // each other's picture.
        var file = Path.Combine(Path.GetTempPath(), $"gamehost-shaped-masks-{Environment.ProcessId}.png");
        // The window is 800 by 200 and elements are placed from its centre, so an x of -300 lands
        // at pixel 100. The block closes the window before the picture is decoded.
        using (var window = new RaylibHost(800, 200, "masks") { KeepLastFrame = true })
        {
            var scene = window.Engine.Scene;
            var canvas = scene.Create("Canvas", rect: true);
            canvas.AddComponent<Canvas>();
            var root = canvas.Transform;

            // a disc of radius 50 around (100, 100)
            var disc = MaskOf<CircleImage>(scene, "disc", root, new Vector2(-300, 0), new Vector2(100, 100));
            Element<Image>(scene, "red", disc.Transform, Vector2.Zero, new Vector2(100, 100), Color.Red);

            // a hole mask around (300, 100): green everywhere in it but the hole
            var hole = MaskOf<MaskImage>(scene, "hole", root, new Vector2(-100, 0), new Vector2(180, 180));
            var target = scene.Create("target", hole.Transform, rect: true).RectTransform!;
            target.SizeDelta = new Vector2(40, 40);
            // The target has no graphic of its own; it only gives the mask the place and size of
            // its hole.
            hole.SetTarget(target, false);
            Element<Image>(scene, "green", hole.Transform, Vector2.Zero, new Vector2(180, 180), Color.Green);

            // a square of 120 holding a disc of radius 80 around (500, 100): blue where both are
            var square = MaskOf<Image>(scene, "square", root, new Vector2(100, 0), new Vector2(120, 120));
            var inner = MaskOf<CircleImage>(scene, "inner", square.Transform, Vector2.Zero, new Vector2(160, 160));
            Element<Image>(scene, "blue", inner.Transform, Vector2.Zero, new Vector2(200, 200), Color.Blue);
            // a square around (700, 100) whose sprite is transparent on its left half
            var halfTexture = new Texture2D(8, 8);
            // Columns 0 to 3 are clear and 4 to 7 white, so the sprite's alpha splits the mask
            // down the middle.
            for (var y = 0; y < 8; y++)
                for (var x = 0; x < 8; x++)
                    halfTexture.SetPixel(x, y, x < 4 ? Color.Clear : Color.White);
            halfTexture.Apply();
            var halfMask = MaskOf<Image>(scene, "half", root, new Vector2(300, 0), new Vector2(100, 100));
            halfMask.Sprite = Sprite.Create(halfTexture);
            Element<Image>(scene, "yellow", halfMask.Transform, Vector2.Zero, new Vector2(100, 100), new Color(1, 1, 0));
            window.Run(2);
            window.SaveScreenshot(file);
        }
        var image = RaylibImages.Decode(File.ReadAllBytes(file))!;
        output.WriteLine("drawn: " + file);

        (byte R, byte G, byte B) At(int x, int y)
        {
            // Pixels are stored row by row with four bytes each, the first three being red, green
            // and blue.
            var i = (y * image.Width + x) * 4;
            return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
        }

        var black = ((byte)0, (byte)0, (byte)0);
        Assert.Equal(((byte)255, (byte)0, (byte)0), At(100, 100));
        Assert.Equal(((byte)255, (byte)0, (byte)0), At(100, 146));
        // 45 to the side and 45 down is about 64 from the disc's centre: inside the child's
        // square, outside the round mask.
        Assert.Equal(black, At(145, 145));
        Assert.Equal(black, At(55, 57));

        // the hole runs 10 past the 40-unit target: (270..330, 70..130)
        var green = At(300, 160);
        // The exact green is not assumed. The shade found here becomes the reference for the
        // second green sample below.
        Assert.True(green.G > 100 && green.R == 0, $"{green}");
        Assert.Equal(black, At(300, 100));
        // 25 from the centre is outside the 40-unit target but inside the hole, which the margin
        // of 10 widens to 30 on each side.
        Assert.Equal(black, At(325, 125));
        Assert.Equal(green, At(300, 65));

        Assert.Equal(((byte)0, (byte)0, (byte)255), At(500, 100));
        Assert.Equal(((byte)0, (byte)0, (byte)255), At(555, 100));
        // Inside the square but outside the disc; the next two samples are inside the disc but
        // above or below the square.
        Assert.Equal(black, At(558, 158));
        Assert.Equal(black, At(500, 170));
        Assert.Equal(black, At(500, 30));

        // Pixel 670 falls on the sprite's clear half, so clear texels must not open the stencil
        // even though the mask's geometry covers them.
        Assert.Equal(black, At(670, 100));
        Assert.Equal(((byte)255, (byte)255, (byte)0), At(730, 100));
    }
}
