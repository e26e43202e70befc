using BenchmarkDotNet.Running;
using GameHost.Benchmarks.UI;

// the window scene's memory is a figure of one plain run, not of a benchmark
if (args is ["--window-scene-memory"])
{
    WindowSceneBenchmarks.MeasureMemory();
    return;
}
// so are the program's peaks under what hostile servers send: --server-memory [ROUNDS [CASE]]
if (args is ["--server-memory", ..])
{
    GameHost.Benchmarks.ServerMemory.ServerMemoryBenchmark.Run(
        args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2, args.Length > 2 ? args[2] : null);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
