/*
 * Builds one fixed scene in a 640 by 400 window, saves a screenshot and compares it with a stored
 * picture. Checker and Frame paint their textures in code, so the scene needs no image assets, and
 * Place and Add create the elements at offsets from their parent. Later siblings are drawn over
 * earlier ones, so the order of the Add calls is part of the picture. Any change to positions,
 * colours, order or the number of frames run can require a new reference.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Raylib;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Typography;
using GameHost.Host.UIExtends;
using GameHost.Testing;
using Xunit.Abstractions;

namespace GameHost.Host.Tests.UIExtends;

/// Draws a panel using every interface extension, a shaped mask and rich text in bold, italic
/// and nested sizes and colours in a window, and compares the screenshot with the committed
/// reference. Run with UPDATE_SNAPSHOTS=1 to write the reference again (then look at it before
/// committing it).
public sealed class ExtensionSnapshotTests(ITestOutputHelper output)
{
    /// <summary>
    /// The compiler fills in the path of this source file when the argument is omitted, so the
    /// folder lies beside the source and not in the build output.
    /// </summary>
    private static string SnapshotDir([CallerFilePath] string file = "") => Path.Combine(Path.GetDirectoryName(file)!, "Snapshots");

    /// <summary>
    /// Cells are 4 pixels wide, chosen by the parity of the cell indices: pixel (5, 2) is in cell
    /// (1, 0), whose sum 1 is odd, and takes the second colour.
    /// </summary>
    private static Sprite Checker(Color a, Color b)
    {
        var t = new Texture2D(16, 16) { Name = "checker" };
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 16; x++)
                t.SetPixel(x, y, (x / 4 + y / 4) % 2 == 0 ? a : b);
        t.Apply();
        return Sprite.Create(t);
    }

    /// A border 3 pixels wide around a transparent middle, sliced.
    private static Sprite Frame()
    {
        var t = new Texture2D(9, 9) { Name = "frame" };
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
                t.SetPixel(x, y, x < 3 || y < 3 || x >= 6 || y >= 6 ? Color.White : Color.Clear);
        t.Apply();
        // The border of 3 on each side matches the painted edge. If the two differed, slicing
        // would stretch part of the edge or leave some of it in the middle.
        return Sprite.Create(t, new Rect(0, 0, 9, 9), new Vector2(0.5f, 0.5f), 100, new Vector4(3, 3, 3, 3));
    }

    /// <summary>
    /// The position is an offset from the middle of the parent with y pointing up, so the rows
    /// below run from 110 down to -145.
    /// </summary>
    private static RectTransform Place(Scene scene, string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = scene.Create(name, parent, rect: true).RectTransform!;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    private static T Add<T>(Scene scene, string name, Transform parent, float x, float y, float w, float h, Color color) where T : Graphic, new()
    {
        var g = Place(scene, name, parent, x, y, w, h).SceneObject.AddComponent<T>();
        g.Color = color;
        return g;
    }

    [VirtualScreenFact]
    public void A_panel_of_every_extension_draws_as_in_the_reference_picture()
    {
        var reference = Path.Combine(SnapshotDir(), "extensions.png");
        // The process id keeps test processes running at the same time from overwriting each
        // other's screenshot.
        var actual = Path.Combine(Path.GetTempPath(), $"gamehost-extensions-{Environment.ProcessId}.png");
        // The last frame is kept so that it can still be read after Run returns. The block closes
        // the window before the comparison starts.
        using (var window = new RaylibHost(640, 400, "extensions") { KeepLastFrame = true })
        {
            var scene = window.Engine.Scene;
            var canvas = scene.Create("Canvas", rect: true);
            canvas.AddComponent<Canvas>();
            var root = canvas.Transform;
            var checker = Checker(new Color(0.95f, 0.95f, 0.9f), new Color(0.2f, 0.45f, 0.85f));
            Add<Image>(scene, "background", root, 0, 0, 640, 400, new Color(0.16f, 0.17f, 0.2f));

            // the top row: mesh images and widgets
            Add<CircleImage>(scene, "round", root, -260, 110, 90, 90, Color.White).Sprite = checker;
            var hexagon = Add<Image>(scene, "hexagon", root, -155, 110, 90, 90, new Color(1f, 0.6f, 0.2f));
            hexagon.SceneObject.AddComponent<CircleImageEffect>().segements = 6;
            var half = Add<Image>(scene, "half", root, -50, 110, 90, 90, Color.White);
            half.Sprite = checker;
            // The rectangle selects the right half of the sprite, which is then stretched over the
            // full 90 by 90 element.
            half.SceneObject.AddComponent<UVRectImage>().offset = new Rect(0.5f, 0, 0.5f, 1);
            // Lies exactly over the half image in opaque red, so anything it drew would be plain
            // to see in the picture.
            Add<AlphaImage>(scene, "hit-only", root, -50, 110, 90, 90, Color.Red);
            var pressed = Add<Image>(scene, "pressed", root, 50, 110, 90, 90, new Color(0.3f, 0.8f, 0.4f));
            // Calls the handler directly to get the pressed look without simulated input. It is
            // given no event data, so the handler has to work without reading any.
            pressed.SceneObject.AddComponent<ElasticButton>().OnPointerDown(null!);
            var pulse = Add<Image>(scene, "pulse", root, 150, 110, 70, 70, new Color(0.95f, 0.85f, 0.3f));
            pulse.SceneObject.AddComponent<ElasticItem>().ElasticEnabled = true;
            var toggleBack = Add<Image>(scene, "toggle", root, 250, 110, 60, 60, new Color(0.5f, 0.5f, 0.55f));
            var check = Add<Image>(scene, "check", toggleBack.Transform, 0, 0, 36, 36, new Color(0.2f, 0.9f, 0.3f));
            var toggle = toggleBack.SceneObject.AddComponent<MyToggle>();
            toggle.Graphic = check;
            toggle.IsOn = true;

            // the middle row: a state image, a round mask, a hollow frame and rich text
            var door = scene.Create("door", root, rect: true);
            // Kept inactive until the state list is filled, so that the components first become
            // active with their states in place; the state is picked after that.
            door.SetActive(false);
            door.RectTransform!.AnchoredPosition = new Vector2(-260, -10);
            door.RectTransform.SizeDelta = new Vector2(80, 80);
            door.AddComponent<Image>();
            var states = door.AddComponent<CustomImage>();
            states.stateList =
            [
                new ImageState { state = "open", sprite = Checker(Color.Red, Color.White) },
                new ImageState { state = "shut", sprite = Checker(new Color(0.6f, 0.2f, 0.8f), Color.Black) },
            ];
            door.SetActive(true);
            states.state = "shut";
            var disc = Add<CircleImage>(scene, "disc", root, -150, -10, 110, 110, Color.White);
            // The disc gives only its shape: its own white is not drawn, while the 150 wide square
            // and the label below it are cut to the circle of 110.
            disc.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
            Add<Image>(scene, "under-disc", disc.Transform, 0, 0, 150, 150, Color.White).Sprite = checker;
            var label = Add<Text>(scene, "in-disc", disc.Transform, 0, 0, 150, 40, Color.Black);
            label.FontSize = 22;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Value = "<b>MASKED</b>";
            Add<Image>(scene, "under-hollow", root, -20, -10, 120, 90, new Color(0.9f, 0.3f, 0.3f));
            // Covers the red image exactly. The opening is the middle half of each side, 60 by 45,
            // where the red shows at full strength inside a darkened edge.
            Add<HollowImage>(scene, "hollow", root, -20, -10, 120, 90, new Color(0, 0, 0, 0.7f)).SetHollowRect(new Rect(0.25f, 0.25f, 0.5f, 0.5f));
            var rich = Add<Text>(scene, "rich", root, 180, -10, 250, 100, Color.White);
            rich.FontSize = 18;
            // Closing tags must bring back the enclosing style: after the small part the text
            // returns to size 26, and the orange ends before that size does. The Chinese part
            // needs glyphs beyond Latin, in bold as well.
            rich.Value = "<b>Bold</b> and <i>italic</i>, <size=26>big <color=#ff9040>orange <size=14>small</size></color> big</size> 中文<b>粗体</b>";

            // the bottom strip: a tutorial highlight over one button, framed
            var strip = Place(scene, "strip", root, 0, -145, 640, 110);
            Add<Image>(scene, "button-a", strip, -200, 0, 120, 50, new Color(0.3f, 0.6f, 0.9f));
            var target = Add<Image>(scene, "button-b", strip, 0, 0, 120, 50, new Color(0.95f, 0.75f, 0.2f));
            Add<Image>(scene, "button-c", strip, 200, 0, 120, 50, new Color(0.3f, 0.6f, 0.9f));
            var highlight = Add<MaskImage>(scene, "highlight", strip, 0, 0, 640, 110, new Color(0, 0, 0, 0.75f));
            var frame = Add<Image>(scene, "MaskImage", highlight.Transform, 0, 0, 10, 10, new Color(1f, 0.9f, 0.3f));
            frame.Sprite = Frame();
            frame.Type = Image.ImageType.Sliced;
            // Without its centre the sliced sprite draws just the border, so the highlighted
            // button stays visible inside the frame.
            frame.FillCenter = false;
            frame.RaycastTarget = false;
            highlight.SetTarget(target.RectTransform, false);
            // A fixed number of frames gives the layout time to settle and stops the elastic
            // widgets at the same step in each run.
            window.Run(4);
            window.SaveScreenshot(actual);
        }
        // The comparison needs only the saved file, and the output helper lets it report into the
        // test's log.
        Snapshot.Matches(actual, reference, output);
    }
}
