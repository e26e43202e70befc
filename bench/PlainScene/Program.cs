using System.Globalization;
using System.Numerics;
using System.Text;
using GameHost.Benchmarks.PlainScene;
using Raylib_cs;
using static Raylib_cs.Raylib;

// The scene of the real-program benchmark drawn the best plain way with the window library: one
// texture for all 10,000 images (the library batches them into one draw), the texts grouped by
// font (every Latin run with the Latin font, then every Chinese run with the Chinese one), and
// the frame-rate overlay's three lines; at 30 frames a second, like the host.
//   PlainScene --scene empty|still|changing --frames N --fonts DIR [--screenshot FILE]
var scene = "still";
var frames = 100;
var fonts = "";
string? screenshot = null;
for (var a = 0; a + 1 < args.Length; a += 2)
{
    switch (args[a])
    {
        case "--scene": scene = args[a + 1]; break;
        case "--frames": frames = int.Parse(args[a + 1], CultureInfo.InvariantCulture); break;
        case "--fonts": fonts = args[a + 1]; break;
        case "--screenshot": screenshot = args[a + 1]; break;
    }
}
if (scene is not ("empty" or "still" or "changing") || !Directory.Exists(fonts))
{
    Console.Error.WriteLine("PlainScene --scene empty|still|changing --frames N --fonts DIR");
    return 2;
}

const int Width = SceneGrid.Width, Height = SceneGrid.Height, Images = SceneGrid.Images, Texts = SceneGrid.Texts;
const int Moving = SceneGrid.Moving, Changing = SceneGrid.Changing;
SetTraceLogLevel(TraceLogLevel.Warning);
InitWindow(Width, Height, "PlainScene");
SetTargetFPS(30);

var image = GenImageColor(16, 16, Color.White);
for (var y = 0; y < 16; y++)
    for (var x = 0; x < 16; x++)
    {
        var (r, g, b) = SceneGrid.Tile(x, y);
        ImageDrawPixel(ref image, x, y, new Color(r, g, b, (byte)255));
    }
var tile = LoadTextureFromImage(image);
UnloadImage(image);

// 12 px text: the fonts' line box at that em, as the host lays text out
const int FontPixels = 14;
var latin = LoadFontEx(Path.Combine(fonts, "DejaVuSans.ttf"), FontPixels, null!, 0);
// the printable ASCII range beside the two Chinese glyphs: with only a few glyphs the library's
// atlas is packed too small and leaves the last glyph out
var han = Enumerable.Range(32, 95).Concat("分数".EnumerateRunes().Select(r => r.Value)).ToArray();
var chinese = LoadFontEx(Path.Combine(fonts, "DroidSansFallbackFull.ttf"), FontPixels, han, han.Length);
var overlay = LoadFontEx(Path.Combine(fonts, "DejaVuSans.ttf"), 30, null!, 0);

var positions = new Vector2[Images];
for (var i = 0; i < Images; i++) positions[i] = SceneGrid.Image(i);
var label = Encoding.UTF8.GetBytes("分数\0");
var numbers = new byte[Texts * 2][];
var labelWidth = MeasureTextEx(chinese, "分数", FontPixels, 0).X;
for (var i = 0; i < Texts; i++)
{
    // an even text's Chinese label is drawn apart, with the Chinese font
    numbers[i * 2] = Encoding.UTF8.GetBytes(SceneGrid.Value(i, false).Replace("分数", "", StringComparison.Ordinal) + "\0");
    numbers[i * 2 + 1] = Encoding.UTF8.GetBytes(SceneGrid.Value(i, true).Replace("分数", "", StringComparison.Ordinal) + "\0");
}
var shown = new int[Texts];
byte[] fpsLine = [0], memLine = [0], luaLine = Encoding.UTF8.GetBytes("Lua: 0.00/0.00\0");
var overlayColour = new Color(255, 128, 0, 255);

for (var f = 1; f <= frames && !WindowShouldClose(); f++)
{
    if (scene == "changing")
    {
        var forward = SceneGrid.Forward(f);
        for (var k = 0; k < Moving; k++) positions[SceneGrid.Changed(k, f, Images)].X += forward ? 1 : -1;
        for (var k = 0; k < Changing; k++) shown[SceneGrid.Changed(k, f, Texts)] = forward ? 1 : 0;
    }
    if (f % 15 == 1)
    {
        fpsLine = Encoding.UTF8.GetBytes("FPS: " + GetFPS().ToString("0.00", CultureInfo.InvariantCulture) + "\0");
        memLine = Encoding.UTF8.GetBytes("MEM: " + (GC.GetTotalMemory(false) / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + "\0");
    }
    BeginDrawing();
    ClearBackground(Color.Black);
    if (scene != "empty") DrawScene();
    DrawOverlay();
    if (f == frames && screenshot is not null)
    {
        Rlgl.DrawRenderBatchActive();
        var shot = LoadImageFromScreen();
        ExportImage(shot, screenshot);
        UnloadImage(shot);
    }
    EndDrawing();
}

UnloadTexture(tile);
UnloadFont(latin);
UnloadFont(chinese);
UnloadFont(overlay);
CloseWindow();
return 0;

unsafe void DrawScene()
{
    var source = new Rectangle(0, 0, 16, 16);
    for (var i = 0; i < Images; i++)
        DrawTexturePro(tile, source, new Rectangle(positions[i].X, positions[i].Y, 16, 16), Vector2.Zero, 0, Color.White);
    for (var i = 0; i < Texts; i++)
    {
        var p = SceneGrid.Text(i);
        if (i % 2 == 0) p.X += labelWidth;
        fixed (byte* text = numbers[i * 2 + shown[i]])
            DrawTextEx(latin, (sbyte*)text, p, FontPixels, 0, Color.White);
    }
    fixed (byte* text = label)
    {
        for (var i = 0; i < Texts; i += 2) DrawTextEx(chinese, (sbyte*)text, SceneGrid.Text(i), FontPixels, 0, Color.White);
    }
}

unsafe void DrawOverlay()
{
    fixed (byte* text = fpsLine) DrawTextEx(overlay, (sbyte*)text, new Vector2(Width - 465, 0), 30, 0, overlayColour);
    fixed (byte* text = memLine) DrawTextEx(overlay, (sbyte*)text, new Vector2(Width - 465, 35), 30, 0, overlayColour);
    fixed (byte* text = luaLine) DrawTextEx(overlay, (sbyte*)text, new Vector2(Width - 465, 70), 30, 0, overlayColour);
}
