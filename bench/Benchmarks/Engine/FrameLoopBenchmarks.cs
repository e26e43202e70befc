using BenchmarkDotNet.Attributes;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Foundation.Logging;

namespace GameHost.Benchmarks.Engine;

/// One steady-state frame of the engine with many behaviours whose Update does nothing, against
/// the bare cost of calling as many empty virtual methods. A steady frame must allocate nothing.
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private HeadlessHost _host = null!;
    private Ticker[] _plain = null!;

    [Params(1_000, 10_000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        _host = new HeadlessHost(1f / 30);
        for (var i = 0; i < Behaviours; i++) _host.Scene.Create("b" + i).AddComponent<EmptyUpdate>();
        _host.Step(3);
        _plain = new Ticker[Behaviours];
        for (var i = 0; i < _plain.Length; i++) _plain[i] = new Ticker();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void VirtualCalls()
    {
        var plain = _plain;
        for (var i = 0; i < plain.Length; i++) plain[i].Tick();
    }

    [Benchmark]
    public void EngineFrame() => _host.Step();

    public sealed class EmptyUpdate : Behaviour
    {
        protected override void Update()
        {
        }
    }

    public class Ticker
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public virtual void Tick()
        {
        }
    }
}
