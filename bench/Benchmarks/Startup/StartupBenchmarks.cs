using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace GameHost.Benchmarks.Startup;

/// The default run's start-up, from process start to the demo's Main.loading (its log line
/// "demo: loading done"), against the bare start of the same program (--help) in the same run:
/// offline from the built-in files, and in the host play mode over a warm cache (nothing to
/// download). Each operation starts the program as its own process, headless.
[Config(typeof(StartupConfig))]
public class StartupBenchmarks
{
    /// A few whole runs in this process (each run is a child process of its own).
    private sealed class StartupConfig : ManualConfig
    {
        public StartupConfig() => AddJob(Job.Default
            .WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(1)
            .WithWarmupCount(1)
            .WithIterationCount(5)
            .WithToolchain(InProcessEmitToolchain.Instance));
    }

    private const string LoadedLine = "demo: loading done";
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("gamehost-bench").FullName;
        // The first run builds the packages and fills the cache; the runs measured find both current.
        UntilLoaded();
        UntilLoaded("--offline");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, recursive: true);

    [Benchmark(Baseline = true)]
    public void ProcessStart()
    {
        using var p = Start("--help");
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
    }

    [Benchmark]
    public void OfflineToLoading() => UntilLoaded("--offline");

    [Benchmark]
    public void WarmCacheToLoading() => UntilLoaded();

    private void UntilLoaded(params string[] more)
    {
        using var p = Start(["--headless", "--frames", "100000", "--data-dir", _data, .. more]);
        p.StandardOutput.ReadToEndAsync();
        var watch = Stopwatch.StartNew();
        string? line;
        while ((line = p.StandardError.ReadLine()) is not null)
        {
            if (line.Contains(LoadedLine, StringComparison.Ordinal)) break;
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) break;
        }
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
        if (line is null || !line.Contains(LoadedLine, StringComparison.Ordinal))
            throw new InvalidOperationException("the demo never reached Main.loading");
    }

    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GameHost.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }
}
