/*
 * Draws one scene two ways, through the engine's objects and through plain raylib calls, and times
 * a frame of each. SetupHost and SetupPlain each open a window of their own and take their
 * starting positions from Place, so both sides lay out the same scene; each has its own clean-up.
 * Strings, UTF-8 bytes and positions are prepared there, so the frames need not build them. The
 * counter _frame picks which tenth of the images and texts a changing frame touches. MeasureMemory
 * drives the host's side by hand, without the benchmark runner.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;
using GameHost.Engine.Raylib;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Typography;
using GameHost.Testing;
using static Raylib_cs.Raylib;
using EngineTexture = GameHost.Engine.Rendering.Texture2D;
using Sprite = GameHost.Engine.Rendering.Sprite;

namespace GameHost.Benchmarks.UI;

/// One window frame of a busy scene under the virtual screen: 10,000 images of 16 x 16 pixels and
/// 1,000 short texts mixing Chinese and Latin, drawn by the host (engine frame, draw list, bulk
/// submission) against the same quads and texts drawn with the window library's plain calls
/// (DrawTexturePro, DrawTextEx with the same fonts), in the same process. "Still" draws the scene
/// as it is; "Changing" moves 1,000 images and changes 100 texts every frame. The host must cost
/// at most 1.2 times the plain calls (Ratio) and allocate nothing per frame.
[MemoryDiagnoser]
[InProcess]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WindowSceneBenchmarks
{
    /// <summary>
    /// The changing frames walk in strides of ten, so Moving x 10 must equal Images and Changing x
    /// 10 must equal Texts: then one frame reaches a tenth of them and none twice. Change these
    /// counts together.
    /// </summary>
    private const int Width = 1334, Height = 750, Images = 10_000, Texts = 1_000, Moving = 1_000, Changing = 100;

    private RaylibHost? _host;
    private RectTransform[] _imageRects = [];
    private Text[] _texts = [];
    private Raylib_cs.Texture2D _plainTexture;
    private Raylib_cs.Font _latin, _chinese;
    private Vector2[] _positions = [];
    private byte[][] _labels = [];
    private byte[][] _numbers = [];
    private string[] _values = [];
    private int _frame;

    /// <summary>
    /// Scatters items without a random source, so both set-ups get the same top-left corners in
    /// whole pixels. Callers pass the screen size less the item's size, which keeps it on the
    /// screen: image 40 lands at 1480 % 1318 = 162 and 2120 % 734 = 652.
    /// </summary>
    private static Vector2 Place(int i, int columns, int rows) => new((i * 37) % columns, (i * 53) % rows);

    [GlobalSetup(Targets = [nameof(HostStill), nameof(HostChanging)])]
    public void SetupHost()
    {
        RequireScreen();
        _host = new RaylibHost(Width, Height, "bench");
        _host.Engine.Application.TargetFrameRate = 0;
        var scene = _host.Engine.Scene;
        var canvas = scene.Create("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var tex = new EngineTexture(16, 16) { Name = "tile" };
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 16; x++)
                tex.SetPixel(x, y, (x + y) % 4 < 2 ? new Color(0.9f, 0.6f, 0.2f) : new Color(0.2f, 0.5f, 0.9f));
        tex.Apply();
        var sprite = Sprite.Create(tex, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        _imageRects = new RectTransform[Images];
        for (var i = 0; i < Images; i++)
        {
            var o = scene.Create("i", canvas.Transform, rect: true);
            o.AddComponent<Image>().Sprite = sprite;
            var rt = o.RectTransform!;
            rt.SizeDelta = new Vector2(16, 16);
            var p = Place(i, Width - 16, Height - 16);
            // Place gives a top-left corner with y downwards, while the canvas position is the
            // image's centre, measured from the screen's centre with y upwards. Half the image is
            // 8, so the corner (0, 0) becomes (-659, 367).
            rt.AnchoredPosition = new Vector2(p.X + 8 - Width / 2f, Height / 2f - p.Y - 8);
            _imageRects[i] = rt;
        }
        _texts = new Text[Texts];
        // Two strings per text, at i * 2 and i * 2 + 1, made here so that HostChanging only picks
        // one and allocates no string.
        _values = new string[Texts * 2];
        for (var i = 0; i < Texts; i++)
        {
            _values[i * 2] = "分数 " + i;
            _values[i * 2 + 1] = "得分 " + (i + 1000);
            var o = scene.Create("t", canvas.Transform, rect: true);
            var t = o.AddComponent<Text>();
            t.FontSize = 12;
            t.Value = _values[i * 2];
            var rt = o.RectTransform!;
            rt.SizeDelta = new Vector2(90, 16);
            var p = Place(i * 7 + 3, Width - 90, Height - 16);
            // The same conversion as for the images, with half of 90 x 16: the first text's corner
            // (111, 159) becomes (-511, 208).
            rt.AnchoredPosition = new Vector2(p.X + 45 - Width / 2f, Height / 2f - p.Y - 8);
            _texts[i] = t;
        }
        _host.Run(3);
    }

    [GlobalSetup(Targets = [nameof(PlainStill), nameof(PlainChanging)])]
    public void SetupPlain()
    {
        RequireScreen();
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        InitWindow(Width, Height, "bench");
        // Zero lifts raylib's frame limit; with a limit, EndDrawing would wait and the wait would
        // be timed.
        SetTargetFPS(0);
        var img = GenImageColor(16, 16, Raylib_cs.Color.White);
        // The same diagonal stripes as the host's tile, with its colours in bytes: 0.9 x 255 gives
        // 230, 0.6 x 255 gives 153.
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 16; x++)
                ImageDrawPixel(ref img, x, y, (x + y) % 4 < 2 ? new Raylib_cs.Color(230, 153, 51, 255) : new Raylib_cs.Color(51, 128, 230, 255));
        // The texture needs the open window's graphics context. It holds its own copy of the
        // pixels, so the image can go at once.
        _plainTexture = LoadTextureFromImage(img);
        UnloadImage(img);
        var fonts = Path.Combine(AppContext.BaseDirectory, "Fonts");
        // the fonts' line box at an em of 12, as the host draws them
        var face = FontCollection.Shipped.Primary;
        // LoadFontEx takes whole pixels, so the size is rounded here, while PlainFrame draws at
        // the unrounded one. A face of 1000 units with ascender 900 and descender -300 gives 14.4:
        // loaded at 14, drawn at 14.4.
        var size = (int)MathF.Round(12f * (face.Ascender - face.Descender) / face.UnitsPerEm);
        _latin = LoadFontEx(Path.Combine(fonts, "DejaVuSans.ttf"), size, null!, 0);
        // Only the three characters the labels use are loaded from this font; a new label
        // character must be added here. Digits and the space come from the Latin font's default
        // set.
        var han = "分数得".EnumerateRunes().Select(r => r.Value).ToArray();
        _chinese = LoadFontEx(Path.Combine(fonts, "DroidSansFallbackFull.ttf"), size, han, han.Length);
        _positions = new Vector2[Images];
        for (var i = 0; i < Images; i++) _positions[i] = Place(i, Width - 16, Height - 16);
        // The bytes go to raylib as bare pointers, so each string must carry its own closing zero.
        _labels = [Encoding.UTF8.GetBytes("分数\0"), Encoding.UTF8.GetBytes("得分\0")];
        _numbers = new byte[Texts * 2][];
        for (var i = 0; i < Texts; i++)
        {
            _numbers[i * 2] = Encoding.UTF8.GetBytes(" " + i + "\0");
            _numbers[i * 2 + 1] = Encoding.UTF8.GetBytes(" " + (i + 1000) + "\0");
        }
        // Warm-up frames; with false they leave _frame and the positions as they were.
        for (var i = 0; i < 3; i++) PlainFrame(false);
    }

    [GlobalCleanup(Targets = [nameof(HostStill), nameof(HostChanging)])]
    public void CleanupHost()
    {
        _host?.Dispose();
        _host = null;
    }

    [GlobalCleanup(Targets = [nameof(PlainStill), nameof(PlainChanging)])]
    public void CleanupPlain()
    {
        // Textures and fonts belong to the window's graphics context, so they are released before
        // it closes.
        UnloadTexture(_plainTexture);
        UnloadFont(_latin);
        UnloadFont(_chinese);
        CloseWindow();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Still")]
    public void PlainStill() => PlainFrame(false);

    [Benchmark, BenchmarkCategory("Still")]
    public void HostStill() => _host!.Frame();

    [Benchmark(Baseline = true), BenchmarkCategory("Changing")]
    public void PlainChanging() => PlainFrame(true);

    [Benchmark, BenchmarkCategory("Changing")]
    public void HostChanging()
    {
        var f = ++_frame;
        var step = (f & 1) == 0 ? 1f : -1f;
        for (var k = 0; k < Moving; k++)
        {
            // In frame 1 this reaches images 1, 11, 21 and so on up to 9991; the remainder wraps
            // the index once f has grown.
            var rt = _imageRects[(k * 10 + f) % Images];
            rt.AnchoredPosition += new Vector2(step, 0);
        }
        for (var k = 0; k < Changing; k++)
        {
            var i = (k * 10 + f) % Texts;
            _texts[i].Value = _values[i * 2 + (f & 1)];
        }
        _host!.Frame();
    }

    private unsafe void PlainFrame(bool changing)
    {
        // A still frame reads the counter without advancing it.
        var f = changing ? ++_frame : _frame;
        if (changing)
        {
            var step = (f & 1) == 0 ? 1f : -1f;
            for (var k = 0; k < Moving; k++) _positions[(k * 10 + f) % Images].X += step;
        }
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
        var source = new Raylib_cs.Rectangle(0, 0, 16, 16);
        for (var i = 0; i < Images; i++)
        {
            var p = _positions[i];
            DrawTexturePro(_plainTexture, source, new Raylib_cs.Rectangle(p.X, p.Y, 16, 16), Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        var face = FontCollection.Shipped.Primary;
        var size = 12f * (face.Ascender - face.Descender) / face.UnitsPerEm;
        for (var i = 0; i < Texts; i++)
        {
            var p = Place(i * 7 + 3, Width - 90, Height - 16);
            // Selects the label and number by the same tenth as the host: in frame 3, texts 3, 13,
            // 23 and so on take index 1. Outside that tenth, and in still frames, it is 0.
            var which = changing && (i % 10 == f % 10) ? f & 1 : 0;
            // The array is pinned while raylib reads it, since the collector could otherwise move
            // it during the call.
            fixed (byte* label = _labels[which])
                DrawTextEx(_chinese, (sbyte*)label, p, size, 0, Raylib_cs.Color.White);
            fixed (byte* number = _numbers[i * 2 + which])
                DrawTextEx(_latin, (sbyte*)number, p + new Vector2(24, 0), size, 0, Raylib_cs.Color.White);
        }
        EndDrawing();
    }

    /// Runs the host's scene in the window for 300 frames, still and then changing (after the
    /// changes were made once), and prints
    /// the process's peak resident memory (at most 200 MB) and what the frames allocated.
    public static void MeasureMemory()
    {
        var b = new WindowSceneBenchmarks();
        b.SetupHost();
        // every text takes both of its values once, so the texts' buffers have grown
        for (var i = 0; i < 30; i++) b.HostChanging();
        // Counts this thread's allocations only, and starts after the set-up and the first
        // changes, so theirs are left out.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 150; i++) b.HostStill();
        for (var i = 0; i < 150; i++) b.HostChanging();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // The peak covers the process's whole life, set-up included, and the division rounds it
        // down to whole megabytes.
        using (var self = System.Diagnostics.Process.GetCurrentProcess())
            Console.WriteLine($"window scene: peak resident {self.PeakWorkingSet64 / (1 << 20)} MB, {allocated} B allocated in 300 frames");
        b._host!.Dispose();
    }

    private static void RequireScreen()
    {
        // Both set-ups call this before opening a window, so a missing display ends them with the
        // reason.
        if (VirtualScreen.Ensure(out var why) is null) throw new InvalidOperationException("no screen for the window benchmark: " + why);
    }
}
