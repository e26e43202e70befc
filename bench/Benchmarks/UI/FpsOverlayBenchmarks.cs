using BenchmarkDotNet.Attributes;
using GameHost.Engine.Hosting;
using GameHost.Foundation.Logging;
using GameHost.Host;

namespace GameHost.Benchmarks.UI;

/// A steady frame with the frame-rate overlay on (its label drawn in the overlay pass), against
/// the same frame without it. The overlay builds its text only when its measuring window closes;
/// the window here is made long enough never to close while measuring, so the frames measured
/// are the steady ones in between. Goal: 0 B allocated per frame with the overlay on.
[MemoryDiagnoser]
public class FpsOverlayBenchmarks
{
    private HeadlessHost _plain = null!;
    private HeadlessHost _overlay = null!;

    [GlobalSetup(Target = nameof(FrameWithoutOverlay))]
    public void SetupPlain()
    {
        EngineLog.EchoToConsole = false;
        _plain = new HeadlessHost(1f / 30);
        _plain.Scene.Create("Main");
        _plain.Step(3);
    }

    [GlobalSetup(Target = nameof(FrameWithOverlay))]
    public void SetupOverlay()
    {
        EngineLog.EchoToConsole = false;
        _overlay = new HeadlessHost(1f / 30);
        var counter = _overlay.Scene.Create("Main").AddComponent<FpsCounter>();
        _overlay.Step(20); // the first window closes: the label holds a measured rate
        counter.fpsMeasuringDelta = float.MaxValue;
        _overlay.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain?.Dispose();
        _overlay?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutOverlay() => _plain.Step();

    [Benchmark]
    public void FrameWithOverlay() => _overlay.Step();
}
