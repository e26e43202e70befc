using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Events;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Layout;
using GameHost.Engine.UI.Typography;

namespace GameHost.Benchmarks.UI;

/// One steady frame of the interface (layout, the pointer's raycast and events, and building the
/// draw list) for a canvas of 1,000 and of 10,000 mixed images and texts in layout groups, all on
/// the screen. Only the pointer moves: layout, placement and the draw list are kept from the last
/// frame, and the raycast looks only at the graphics filed in the pointer's cell of a screen grid.
/// The 10,000 case must cost at most 11 times the 1,000 case (Ratio) and neither may allocate.
/// <see cref="UiChangingFrameBenchmarks"/> measures frames in which everything is done again.
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private HeadlessHost? _host;

    [GlobalSetup(Target = nameof(Frame1000))]
    public void Setup1000() => Setup(1000);

    [GlobalSetup(Target = nameof(Frame10000))]
    public void Setup10000() => Setup(10000);

    [Benchmark(Baseline = true)]
    public void Frame1000() => _host!.Step();

    [Benchmark]
    public void Frame10000() => _host!.Step();

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// A canvas with a grid of rows; each row lays out five images and five texts.
    public static HeadlessHost Build(int elements)
    {
        var host = new HeadlessHost(1f / 30, 1334, 750);
        var moving = 0;
        host.BeforeFrame += () =>
        {
            // the pointer wanders over the elements, so hovering changes now and then
            moving = (moving + 7) % 600;
            Input.SetMousePosition(new Vector2(100 + moving, 400));
        };
        var root = host.Scene.Create("Canvas", rect: true);
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        host.Scene.Create("EventSystem").AddComponent<EventSystem>();
        var grid = host.Scene.Create("Grid", root.Transform, rect: true);
        var gridRect = grid.RectTransform!;
        gridRect.AnchorMin = Vector2.Zero;
        gridRect.AnchorMax = Vector2.One;
        gridRect.SizeDelta = Vector2.Zero;
        var layout = grid.AddComponent<GridLayoutGroup>();
        // rows of ten elements, sized so that every row fits on the 1334 x 750 screen
        var rowsCount = elements / 10;
        var columns = (int)MathF.Ceiling(MathF.Sqrt(rowsCount * 1334f / 750f / 8f));
        var lines = (int)MathF.Ceiling(rowsCount / (float)columns);
        layout.CellSize = new Vector2(1334f / columns - 2, 750f / lines - 1);
        layout.Spacing = new Vector2(2, 1);
        layout.ConstraintKind = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.ConstraintCount = columns;
        var rows = elements / 10;
        for (var r = 0; r < rows; r++)
        {
            var row = host.Scene.Create("Row" + r, grid.Transform, rect: true);
            var h = row.AddComponent<HorizontalLayoutGroup>();
            h.Spacing = 2;
            for (var i = 0; i < 10; i++)
            {
                var item = host.Scene.Create("Item" + i, row.Transform, rect: true);
                if (i % 2 == 0)
                {
                    item.AddComponent<Image>().Color = new Color(i / 10f, 0.5f, 1 - i / 10f);
                }
                else
                {
                    var t = item.AddComponent<Text>();
                    t.Value = "第" + r + "行 item " + i;
                    t.FontSize = 8;
                }
            }
        }
        host.Step(3);
        return host;
    }

    private void Setup(int elements) => _host = Build(elements);
}
