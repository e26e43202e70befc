using BenchmarkDotNet.Running;
using GameHost.Benchmarks.RealProgram;
using GameHost.Benchmarks.UI;

// the window scene's memory is a figure of one plain run, not of a benchmark
if (args is ["--window-scene-memory"])
{
    WindowSceneBenchmarks.MeasureMemory();
    return;
}
// the real program against the plain one, each run as a process of its own; or only the
// content folders it runs the program on, written for a profiler
if (args is ["--real-program-content", var folder])
{
    foreach (var kind in Enum.GetValues<SceneContent.Kind>()) SceneContent.Write(Path.Combine(folder, kind.ToString().ToLowerInvariant()), kind);
    return;
}
// the scenes over a long run, for the memory their frames leave behind
if (args.Length > 0 && args[0] == "--real-program-long")
{
    RealProgramBenchmark.RunLong(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3_600);
    return;
}
if (args.Length > 0 && args[0] == "--real-program")
{
    RealProgramBenchmark.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2);
    return;
}
// memory over a long run of effects made and disposed by the scripts
if (args.Length > 0 && args[0] == "--battle-soak")
{
    BattleSoak.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2_000);
    return;
}

if (args.Length > 0 && args[0] == "--effect-soak")
{
    EffectSoak.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20_000);
    return;
}
// memory over a long unpaced run of a program that makes nothing new: flat or not
if (args.Length > 0 && args[0] == "--idle-soak")
{
    IdleSoak.Run(args.Length > 1 ? long.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10_000_000, args.Length > 2 ? args[2] : null);
    return;
}
// the program's peaks under what hostile servers send, against its resting memory
if (args is ["--server-memory", ..])
{
    GameHost.Benchmarks.ServerMemory.ServerMemoryBenchmark.Run(
        args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2, args.Length > 2 ? args[2] : null);
    return;
}
// the package download against the plain one in turn, in one process
if (args is ["--download-pairs", ..])
{
    GameHost.Benchmarks.Packages.PackageDownloadBenchmarks.RunPaired(
        args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 40);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
