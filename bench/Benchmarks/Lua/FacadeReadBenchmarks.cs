using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Engine.Timing;
using GameHost.Foundation.Logging;
using GameHost.Lua;
using LuaFunction = GameHost.Lua.LuaFunction;

namespace GameHost.Benchmarks.Lua;

/// Scripts read the engine's static classes (time, input, screen) many times a frame; those show
/// the state of the running engine. A Lua loop reads `Time.DeltaTime` 1,000 times, against the
/// same loop reading a plain static property of the same type: inside a frame (from a
/// behaviour's Update, where the scripts run) and between frames (host code calling the
/// scripts). Goal: the engine's property costs what the plain one does.
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class FacadeReadBenchmarks
{
    private const string FacadeLoop = "local t = Time local x = 0 for i = 1, 1000 do x = t.DeltaTime end";
    private const string PlainLoop = "local t = BenchStatics local x = 0 for i = 1, 1000 do x = t.DeltaTime end";

    private HeadlessHost _host = null!;
    private LuaEnv _env = null!;
    private LuaFunction _facade = null!;
    private LuaFunction _plain = null!;
    private Runner _runner = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        _host = new HeadlessHost(1f / 30);
        _env = new LuaEnv();
        _env.Register(typeof(Time), typeof(BenchStatics));
        _facade = (LuaFunction)_env.DoString("return function() " + FacadeLoop + " end")[0]!;
        _plain = (LuaFunction)_env.DoString("return function() " + PlainLoop + " end")[0]!;
        _runner = _host.Scene.Create("runner").AddComponent<Runner>();
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true, Description = "plain static property x1000, in a frame"), BenchmarkCategory("in a frame")]
    public void PlainInFrame()
    {
        _runner.Loop = _plain;
        _host.Step();
    }

    [Benchmark(Description = "Time.DeltaTime x1000, in a frame"), BenchmarkCategory("in a frame")]
    public void FacadeInFrame()
    {
        _runner.Loop = _facade;
        _host.Step();
    }

    [Benchmark(Baseline = true, Description = "plain static property x1000, between frames"), BenchmarkCategory("between frames")]
    public void PlainBetweenFrames() => _plain.Invoke();

    [Benchmark(Description = "Time.DeltaTime x1000, between frames"), BenchmarkCategory("between frames")]
    public void FacadeBetweenFrames() => _facade.Invoke();

    public sealed class Runner : Behaviour
    {
        public LuaFunction? Loop;

        protected override void Update() => Loop?.Invoke();
    }
}

public static class BenchStatics
{
    public static float DeltaTime { get; set; } = 1f / 30;
}
