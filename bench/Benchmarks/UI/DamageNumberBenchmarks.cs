using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Engine.UI.Typography;
using GameHost.Host;

namespace GameHost.Benchmarks.UI;

/// 200 damage numbers on the interface's upper stack. The measured case steps frames while every
/// number pops up (shrinking, fading, rising); the baseline steps the same numbers standing still.
/// Each invocation is 20 frames, all inside the 0.76 s pop-up, which the iteration set-up restarts.
/// Neither may allocate.
[MemoryDiagnoser]
public class DamageNumberBenchmarks
{
    private const int Frames = 20;
    private HeadlessHost? _host;
    private SceneObject[] _numbers = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1f / 30, 1334, 750);
        UIRoot.ResetForTests();
        var root = UIRoot.Build(_host.Scene.Create("Main").Transform);
        _numbers = new SceneObject[200];
        for (var i = 0; i < _numbers.Length; i++)
        {
            var o = _host.Scene.Create("Num" + i, root.UpperParent, rect: true);
            o.RectTransform!.AnchoredPosition = new Vector2(i % 20 * 60 - 600, i / 20 * 60 - 300);
            o.RectTransform.SizeDelta = new Vector2(60, 30);
            o.AddComponent<Text>().Value = "-" + (i * 37 % 1000);
            _numbers[i] = o;
        }
        _host.Step(3);
    }

    [IterationSetup(Target = nameof(PoppingUp))]
    public void StartPopUps()
    {
        foreach (var n in _numbers)
        {
            n.Transform.LocalPosition = n.Transform.LocalPosition with { Y = 0 };
            BattleManager.Instance.DoHurtTxtMove2(n, Vector3.Zero, Vector3.One, 0, 0, null, null, null, null);
        }
        _host!.Step();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void Standing() => _host!.Step(Frames);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void PoppingUp() => _host!.Step(Frames);

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
