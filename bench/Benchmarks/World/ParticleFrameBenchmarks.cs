using BenchmarkDotNet.Attributes;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Engine.Particles;

namespace GameHost.Benchmarks.World;

/// A steady frame of a looping particle system holding 2,000 live particles, against one holding
/// ten times as many: the Ratio column says how the cost grows with the particles, and the
/// allocated column that a steady frame allocates nothing.
[MemoryDiagnoser]
public class ParticleFrameBenchmarks
{
    private HeadlessHost? _host;

    [GlobalSetup(Target = nameof(Particles2000))]
    public void Setup2000() => _host = Build(2000);

    [GlobalSetup(Target = nameof(Particles20000))]
    public void Setup20000() => _host = Build(20000);

    [Benchmark(Baseline = true)]
    public void Particles2000() => _host!.Step();

    [Benchmark]
    public void Particles20000() => _host!.Step();

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// A system emitting <paramref name="live"/> particles a second that live one second, with
    /// gravity, colour and size over their life, stepped until it is full.
    public static HeadlessHost Build(int live)
    {
        var host = new HeadlessHost(1f / 30);
        var go = new SceneObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.MaxParticles = live + live / 10;
        ps.RateOverTime = live;
        ps.StartLifetime = 1f;
        ps.StartSpeed = new MinMaxValue(1, 3);
        ps.StartSize = new MinMaxValue(0.1f, 0.3f);
        ps.GravityModifier = 0.5f;
        ps.ColorOverLifetime = true;
        ps.ColorAtEnd = new GameHost.Engine.Mathematics.Color(1, 1, 1, 0);
        ps.SizeOverLifetime = true;
        ps.SizeAtEnd = 0;
        go.AddComponent<ParticleSystemRenderer>();
        go.SetActive(true);
        host.Step(60);
        return host;
    }
}
