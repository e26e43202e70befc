using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GameHost.Foundation.Logging;
using GameHost.LocalServices.Cdn;
using GameHost.Packages;
using GameHost.Packages.Building;
using GameHost.Packages.Download;
using GameHost.Packages.Files;
using GameHost.Packages.Importers;
using GameHost.Packages.Operations;
using GameHost.Packages.Remote;

namespace GameHost.Benchmarks.Packages;

/// Downloading a package of 200 files of 64 KiB from the local CDN with 10 downloads at a time,
/// through the package downloader (temporary file, size and SHA-256 check, flush to the disk, move
/// into the cache, then the version record) against the same durable work done the plain way:
/// parallel HttpClient downloads, each streamed into a temporary file while its SHA-256 is taken
/// and checked, then flushed to the disk and renamed into place (at most 10 at a time) while its
/// slot fetches the next file, as the downloader does, with the temporary files in a folder of
/// their own: the fastest of the plain ways tried (on the shared machine a slot that flushes and
/// renames before its next file took 1.1-1.6x as long, temporary files beside the final ones
/// 1.1x; the HTTP handler's settings made no difference).
/// Goal: the downloader keeps at least 0.8 of the baseline's throughput (a ratio of at most 1.25).
/// The threads share the work, so each case also prints the process CPU a download costs (the
/// in-process CDN's included, the same for both). On a shared machine the two cases, each run in
/// a process of its own at its own time, see different loads: <see cref="RunPaired"/> runs them
/// in turn in one process and gives the ratio of each pair.
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 40)]
public class PackageDownloadBenchmarks
{
    private const int FileCount = 200;
    private const int FileSize = 64 * 1024;
    /// <summary>
    /// This constant hides the Parallel class inside this type, which is why PlainHttpClient writes
    /// that class with its full namespace.
    /// </summary>
    private const int Parallel = 10;

    private string _root = "";
    private CdnServer _cdn = null!;
    private string[] _urls = [];
    private string[] _hashes = [];
    private HttpClient _http = null!;
    /// <summary>
    /// Replaced by PrepareDownloader before each iteration, since a finished downloader has nothing
    /// left to measure.
    /// </summary>
    private ResourceDownloaderOperation? _downloader;
    private string _publicKey = "";

    private string Cache => Path.Combine(_root, "cache");
    private string Plain => Path.Combine(_root, "plain");
    // Temporary files in a folder of their own: creating them beside the files renamed into place
    // makes both wait on the one folder.
    private string PlainTemp => Path.Combine(Plain, ".download");

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        _root = Directory.CreateTempSubdirectory("gamehost-download-bench").FullName;
        var content = Path.Combine(_root, "content");
        var random = new Random(7);
        for (var i = 0; i < FileCount; i++)
        {
            // One folder per file gives one bundle per file; random bytes do not compress.
            var dir = Path.Combine(content, "assets", "g" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            var bytes = new byte[FileSize];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(dir, "blob" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + ".bin"), bytes);
        }
        var cdnRoot = Path.Combine(_root, "cdn");
        var result = PackageBuilder.Build(new PackageBuildOptions
        {
            ContentDirectory = content, OutputDirectory = cdnRoot, Version = "1.0.0", KeyFile = Path.Combine(_root, "key.pem"),
        });
        _cdn = new CdnServer(cdnRoot);
        _cdn.Start();
        var files = result.Packages.Single(p => p.PackageName == PackageNames.DefaultPackage).Manifest.Files;
        if (files.Count != FileCount) throw new InvalidOperationException($"{files.Count} bundles built, {FileCount} expected");
        _urls = files.Select(f => _cdn.BaseUrl + "/" + PackageNames.DefaultPackage + "/" + f.Name).ToArray();
        _hashes = files.Select(f => f.Sha256).ToArray();
        _http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        _publicKey = result.PublicKey;
    }

    [GlobalCleanup(Target = nameof(PlainHttpClient))]
    public void CleanupPlain() { WriteCpu(nameof(PlainHttpClient)); Cleanup(); }

    [GlobalCleanup(Target = nameof(PackageDownloader))]
    public void CleanupDownloader() { WriteCpu(nameof(PackageDownloader)); Cleanup(); }

    private void Cleanup()
    {
        PackageManager.Destroy();
        _http.Dispose();
        _cdn.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [IterationSetup(Target = nameof(PlainHttpClient))]
    public void ClearPlain()
    {
        if (Directory.Exists(Plain)) Directory.Delete(Plain, recursive: true);
        Directory.CreateDirectory(PlainTemp);
        SettleDisk();
        StartCpu();
    }

    /// An empty cache and a package brought to the version to download, its downloader ready.
    [IterationSetup(Target = nameof(PackageDownloader))]
    public void PrepareDownloader()
    {
        PackageManager.Destroy();
        if (Directory.Exists(Cache)) Directory.Delete(Cache, recursive: true);
        PackageManager.Initialize(PackageManagerOptionsFor());
        var package = PackageManager.CreatePackage(PackageNames.DefaultPackage);
        Wait(package.InitializeAsync(new HostPlayModeParameters { RemoteServices = new Remote(_cdn.BaseUrl), UseBuiltinFiles = false }));
        var version = package.RequestPackageVersionAsync(false, 60);
        Wait(version);
        Wait(package.UpdatePackageManifestAsync(version.PackageVersion, 60));
        _downloader = package.CreateResourceDownloader(Parallel, 3, 60);
        if (_downloader.TotalDownloadCount != FileCount) throw new InvalidOperationException("the cache was not empty");
        SettleDisk();
        StartCpu();
    }

    // What a setup removed and wrote reaches the disk before the clock starts (one flushed file
    // commits the file system's journal): the first flush of a case measured does not pay for it.
    private void SettleDisk()
    {
        using var file = new FileStream(Path.Combine(_root, "settle"), FileMode.Create, FileAccess.Write);
        file.WriteByte(1);
        file.Flush(flushToDisk: true);
    }

    private readonly IterationCpu _cpu = new();

    private void StartCpu() => _cpu.Start();

    [IterationCleanup]
    public void EndCpu() => _cpu.End();

    private void WriteCpu(string name) => _cpu.Write("download", name);

    private PackageManagerOptions PackageManagerOptionsFor() => new() { ManifestPublicKey = _publicKey, CacheRootDirectory = Cache, Importer = EngineAssetImporter.Instance };

    [Benchmark(Baseline = true)]
    public async Task PlainHttpClient()
    {
        using var flushSlots = new SemaphoreSlim(Parallel);
        var flushing = new System.Collections.Concurrent.ConcurrentBag<Task>();
        await System.Threading.Tasks.Parallel.ForEachAsync(Enumerable.Range(0, FileCount),
            new ParallelOptions { MaxDegreeOfParallelism = Parallel },
            async (i, cancel) =>
            {
                var name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var path = Path.Combine(Plain, name);
                var temp = Path.Combine(PlainTemp, name + ".part");
                using var response = await _http.GetAsync(_urls[i], HttpCompletionOption.ResponseHeadersRead, cancel);
                response.EnsureSuccessStatusCode();
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
                var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024);
                try
                {
                    await using var body = await response.Content.ReadAsStreamAsync(cancel);
                    int read;
                    while ((read = await body.ReadAsync(buffer, cancel)) > 0)
                    {
                        hash.AppendData(buffer, 0, read);
                        file.Write(buffer, 0, read);
                    }
                    if (!FileHash.Matches(_hashes[i], Convert.ToHexStringLower(hash.GetHashAndReset())))
                        throw new InvalidOperationException("SHA-256 differs");
                }
                catch
                {
                    file.Dispose();
                    throw;
                }
                finally
                {
                    System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
                }
                // The slot fetches the next file while this one goes to the disk and into place.
                flushing.Add(Task.Run(async () =>
                {
                    await flushSlots.WaitAsync();
                    try
                    {
                        using (file) file.Flush(flushToDisk: true);
                        File.Move(temp, path, overwrite: true);
                    }
                    finally
                    {
                        flushSlots.Release();
                    }
                }));
            });
        await Task.WhenAll(flushing);
    }

    [Benchmark]
    public async Task PackageDownloader()
    {
        var downloader = _downloader!;
        downloader.BeginDownload();
        await downloader.Task;
        // A failed operation must surface as an exception, or a download cut short would be
        // recorded as a fast one.
        if (downloader.Status != OperationStatus.Succeed) throw new InvalidOperationException(downloader.Error);
    }

    /// Plain download, then the downloader, <paramref name="rounds"/> times over in this process
    /// (after 5 pairs of warm-up): the median wall and CPU time of each and the median and
    /// quartiles of the pairs' ratios (downloader over plain; at most 1.25 meets the goal).
    public static void RunPaired(int rounds)
    {
        var bench = new PackageDownloadBenchmarks();
        bench.Setup();
        try
        {
            var pairs = new List<(Sample Plain, Sample Downloader)>();
            for (var round = -5; round < rounds; round++)
            {
                bench.ClearPlain();
                var plain = Sample.Of(bench.PlainHttpClient);
                bench.PrepareDownloader();
                var downloader = Sample.Of(bench.PackageDownloader);
                if (round >= 0) pairs.Add((plain, downloader));
            }
            Report("wall", pairs.Select(p => (p.Plain.WallMs, p.Downloader.WallMs)).ToArray());
            Report("CPU", pairs.Select(p => (p.Plain.CpuMs, p.Downloader.CpuMs)).ToArray());
        }
        finally
        {
            bench.CleanupDownloader();
        }
    }

    private readonly record struct Sample(double WallMs, double CpuMs)
    {
        public static Sample Of(Func<Task> download)
        {
            var cpu = IterationCpu.Now();
            var wall = System.Diagnostics.Stopwatch.StartNew();
            download().GetAwaiter().GetResult();
            var wallMs = wall.Elapsed.TotalMilliseconds;
            return new Sample(wallMs, (IterationCpu.Now() - cpu).TotalMilliseconds);
        }
    }

    private static void Report(string what, (double Plain, double Downloader)[] pairs)
    {
        static double At(IEnumerable<double> values, double quantile)
        {
            var sorted = values.Order().ToArray();
            return sorted[(int)Math.Round(quantile * (sorted.Length - 1))];
        }
        var ratios = pairs.Select(p => p.Downloader / p.Plain).ToArray();
        Console.WriteLine(FormattableString.Invariant(
            $"download {what}: plain {At(pairs.Select(p => p.Plain), 0.5):0.0} ms, downloader {At(pairs.Select(p => p.Downloader), 0.5):0.0} ms (medians of {pairs.Length}); ratio of pairs {At(ratios, 0.5):0.00}, quartiles {At(ratios, 0.25):0.00}-{At(ratios, 0.75):0.00}"));
    }

    /// <summary>
    /// Blocks because iteration setup is synchronous, and turns a failed status into an exception.
    /// Nothing steps an engine host here, so the operations have to finish without frames.
    /// </summary>
    private static void Wait(AsyncOperationBase op)
    {
        op.Task.GetAwaiter().GetResult();
        if (op.Status != OperationStatus.Succeed) throw new InvalidOperationException(op.Error);
    }

    private sealed class Remote(string baseUrl) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => baseUrl + "/" + PackageNames.DefaultPackage + "/" + fileName;
        /// <summary>
        /// There is only one server, so the fallback address is the main one.
        /// </summary>
        public string GetRemoteFallbackURL(string fileName) => GetRemoteMainURL(fileName);
    }
}
