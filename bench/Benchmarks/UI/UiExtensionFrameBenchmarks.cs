using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Events;
using GameHost.Engine.UI.Graphics;
using GameHost.Host;

namespace GameHost.Benchmarks.UI;

/// A canvas of 1,000 elastic buttons and 100 hole masks, each over its own target. In the
/// measured case the buttons are pressed and released in turn, so a tenth of them squeeze or
/// swing every frame; the baseline is the same canvas at rest. Neither may allocate.
[MemoryDiagnoser]
public class UiExtensionFrameBenchmarks
{
    private HeadlessHost? _host;
    private ElasticButton[] _buttons = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1f / 30, 1334, 750);
        var root = _host.Scene.Create("Canvas", rect: true);
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        _host.Scene.Create("EventSystem").AddComponent<EventSystem>();
        _buttons = new ElasticButton[1000];
        for (var i = 0; i < _buttons.Length; i++)
        {
            var o = _host.Scene.Create("Button" + i, root.Transform, rect: true);
            o.RectTransform!.AnchoredPosition = new Vector2(i % 40 * 32 - 640, i / 40 * 28 - 350);
            o.RectTransform.SizeDelta = new Vector2(30, 26);
            o.AddComponent<Image>();
            _buttons[i] = o.AddComponent<ElasticButton>();
        }
        for (var i = 0; i < 100; i++)
        {
            var target = _host.Scene.Create("Target" + i, root.Transform, rect: true).RectTransform!;
            target.AnchoredPosition = new Vector2(i % 10 * 120 - 600, i / 10 * 70 - 350);
            target.SizeDelta = new Vector2(60, 30);
            var mask = _host.Scene.Create("Mask" + i, root.Transform, rect: true);
            mask.RectTransform!.SizeDelta = new Vector2(1334, 750);
            mask.AddComponent<MaskImage>().SetTarget(target, false);
        }
        _host.Step(10);
    }

    [Benchmark(Baseline = true)]
    public void AtRest() => _host!.Step();

    [Benchmark]
    public void Springing()
    {
        // every frame a tenth of the buttons changes between pressed and released
        var group = _frame++ % 10;
        for (var i = group; i < _buttons.Length; i += 10)
        {
            var b = _buttons[i];
            if (b.clickPower == 0) b.OnPointerDown(null!);
            else b.OnPointerUp(null!);
        }
        _host!.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
