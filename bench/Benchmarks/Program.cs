using BenchmarkDotNet.Running;
using GameHost.Benchmarks.UI;

// the window scene's memory is a figure of one plain run, not of a benchmark
if (args is ["--window-scene-memory"])
{
    WindowSceneBenchmarks.MeasureMemory();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
