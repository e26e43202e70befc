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
/// download). Each operation starts the program as its own process, headless. The large-content
/// cases start the same way on a copy of the demo content with 100 MB more of assets (100 files
/// of 1 MiB), where the start's check that the content is unchanged is a larger part.
/// Every run loads a start-up hook from this assembly; in the unpaced cases it turns the
/// headless host's pacing off, so the frames the start-up waits cost no wall-clock time and what is measured is
/// the host's own work; the hook also times every start-up frame, and the longest frames seen
/// are written at the end of the run. Goal: an unpaced start-up of at most 5x the bare start,
/// and no start-up frame over 33 ms.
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
            .WithInvocationCount(1)
            .WithUnrollFactor(1)
            .WithToolchain(InProcessEmitToolchain.Instance));
    }

    public const string LoadedLine = "demo: loading done";
    private const double FrameBudgetMs = 1000.0 / 30;
    private const int LargeAssetFiles = 100;
    private const int LargeAssetSize = 1024 * 1024;
    private string _data = "";
    private string _largeData = "";
    private string _largeContent = "";
    private readonly List<(string Run, int Count, (int Index, double Ms)[] Longest)> _frames = new();

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("gamehost-bench").FullName;
        _largeData = Path.Combine(_data, "large-data");
        _largeContent = WriteLargeContent(Path.Combine(_data, "large-content"));
        // The first run builds the packages and fills the cache; the runs measured find both current.
        UntilLoaded();
        UntilLoaded("--offline");
        UntilLoaded(_largeData, unpaced: false, "--content", _largeContent);
        UntilLoaded(_largeData, unpaced: false, "--content", _largeContent, "--offline");
        EndRun();
        // A run that lives past its start-up leaves the runtime's record of what the start-up
        // compiles, as a player's runs do (the measured runs are ended at Main.loading).
        using var whole = Start("--headless", "--frames", "120", "--data-dir", _data, "--offline");
        whole.StandardOutput.ReadToEndAsync();
        whole.StandardError.ReadToEnd();
        whole.WaitForExit();
    }

    /// The demo content with 100 MB more of assets that do not compress, in a bundle of their own.
    private static string WriteLargeContent(string dir)
    {
        var demo = Path.Combine(AppContext.BaseDirectory, "content", "demo");
        foreach (var file in Directory.EnumerateFiles(demo, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir, Path.GetRelativePath(demo, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var bulk = Path.Combine(dir, "assets", "bulk");
        Directory.CreateDirectory(bulk);
        var random = new Random(5);
        var bytes = new byte[LargeAssetSize];
        for (var i = 0; i < LargeAssetFiles; i++)
        {
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(bulk, "bulk" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + ".bin"), bytes);
        }
        return dir;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EndRun();
        Directory.Delete(_data, recursive: true);
        foreach (var group in _frames.GroupBy(f => f.Run))
        {
            var longest = group.SelectMany(g => g.Longest).ToArray();
            var over = longest.Count(f => f.Ms > FrameBudgetMs);
            var top = string.Join(", ", longest.OrderByDescending(f => f.Ms).Take(5).Select(f => $"frame {f.Index}: {f.Ms:0.0}"));
            Console.WriteLine(FormattableString.Invariant($"// start-up frames {(group.Key.Length == 0 ? "warm cache" : group.Key)}: {group.Count()} runs, about {group.Sum(g => g.Count) / group.Count()} frames a run, {over} over {FrameBudgetMs:0.0} ms, longest {top} ms"));
        }
    }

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

    [Benchmark]
    public void OfflineUnpaced() => UntilLoaded(unpaced: true, "--offline");

    [Benchmark]
    public void WarmCacheUnpaced() => UntilLoaded(unpaced: true);

    [Benchmark]
    public void LargeContentOfflineUnpaced() => UntilLoaded(_largeData, unpaced: true, "--content", _largeContent, "--offline");

    [Benchmark]
    public void LargeContentWarmCacheUnpaced() => UntilLoaded(_largeData, unpaced: true, "--content", _largeContent);

    // The run measured last, still alive: it is ended after the measurement, since ending a
    // process is no part of its start-up.
    private Process? _running;

    [IterationCleanup]
    public void EndRun()
    {
        if (_running is not { } p) return;
        _running = null;
        Stop(p);
    }

    private static void Stop(Process p)
    {
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
        p.Dispose();
    }

    private void UntilLoaded(params string[] more) => UntilLoaded(unpaced: false, more);

    private void UntilLoaded(bool unpaced, params string[] more) => UntilLoaded(_data, unpaced, more);

    private void UntilLoaded(string dataDir, bool unpaced, params string[] more)
    {
        EndRun();
        var p = Start(unpaced, ["--headless", "--frames", "100000", "--data-dir", dataDir, .. more]);
        _running = p;
        p.StandardOutput.ReadToEndAsync();
        var watch = Stopwatch.StartNew();
        string? line;
        while ((line = p.StandardError.ReadLine()) is not null)
        {
            if (unpaced && line.StartsWith(StartupHook.FramesPrefix, StringComparison.Ordinal))
            {
                var parts = line[StartupHook.FramesPrefix.Length..].Split(' ');
                _frames.Add((string.Join(' ', more.Select(m => m == _largeContent ? "LARGE" : m)), int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), parts[1..]
                    .Select(f => f.Split(':'))
                    .Select(f => (int.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture), double.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture)))
                    .ToArray()));
                line = LoadedLine;
                break;
            }
            if (!unpaced && line.Contains(LoadedLine, StringComparison.Ordinal)) break;
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) break;
        }
        if (line is null || !line.Contains(LoadedLine, StringComparison.Ordinal))
        {
            EndRun();
            throw new InvalidOperationException("the demo never reached Main.loading");
        }
    }

    private static Process Start(params string[] args) => Start(unpaced: false, args);

    private static Process Start(bool unpaced, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GameHost.dll"));
        // Every run, the bare start included, loads the hook, so that its own cost is on both sides.
        start.Environment["DOTNET_STARTUP_HOOKS"] = typeof(StartupHook).Assembly.Location;
        if (unpaced) start.Environment[StartupHook.UnpacedVariable] = "1";
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }
}
