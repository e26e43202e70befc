using BenchmarkDotNet.Attributes;
using GameHost.Engine.Hosting;
using GameHost.Engine.UI.Typography;

namespace GameHost.Benchmarks.UI;

/// The same canvases as <see cref="UiFrameBenchmarks"/>, but one text changes every frame: only
/// its row is laid out again, only what moved is placed again, and only the changed graphics
/// rewrite their part of the draw list. The 10,000 case must cost at most twice the 1,000 case
/// (Ratio), and neither may allocate.
[MemoryDiagnoser]
public class UiChangingFrameBenchmarks
{
    private HeadlessHost? _host;
    private Text? _text;
    private int _frame;

    [GlobalSetup(Target = nameof(Changing1000))]
    public void Setup1000() => Setup(1000);

    [GlobalSetup(Target = nameof(Changing10000))]
    public void Setup10000() => Setup(10000);

    [Benchmark(Baseline = true)]
    public void Changing1000() => Frame();

    [Benchmark]
    public void Changing10000() => Frame();

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    private void Frame()
    {
        _text!.Value = (_frame++ & 1) == 0 ? "tick" : "tock";
        _host!.Step();
    }

    private void Setup(int elements)
    {
        _host = UiFrameBenchmarks.Build(elements);
        _text = _host.Scene.FindObjectOfType<Text>();
    }
}
