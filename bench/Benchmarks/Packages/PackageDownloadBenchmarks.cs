using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GameHost.Foundation.Logging;
using GameHost.LocalServices.Cdn;
using GameHost.Packages;
using GameHost.Packages.Building;
using GameHost.Packages.Download;
using GameHost.Packages.Operations;
using GameHost.Packages.Remote;

namespace GameHost.Benchmarks.Packages;

/// Downloading a package of 200 files of 64 KiB from the local CDN with 10 downloads at a time,
/// through the package downloader (temporary file, size and SHA-256 check, flush to the disk, move
/// into the cache, then the version record) against plain parallel HttpClient downloads of the
/// same files to disk in the same run, each flushed to the disk as well: both do the same durable work.
/// Goal: the downloader keeps at least 0.8 of the baseline's throughput (a ratio of at most 1.25).
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 25)]
public class PackageDownloadBenchmarks
{
    private const int FileCount = 200;
    private const int FileSize = 64 * 1024;
    private const int Parallel = 10;

    private string _root = "";
    private CdnServer _cdn = null!;
    private string[] _urls = [];
    private HttpClient _http = null!;
    private ResourceDownloaderOperation? _downloader;
    private string _publicKey = "";

    private string Cache => Path.Combine(_root, "cache");
    private string Plain => Path.Combine(_root, "plain");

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
        _http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        _publicKey = result.PublicKey;
    }

    [GlobalCleanup]
    public void Cleanup()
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
        Directory.CreateDirectory(Plain);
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
    }

    private PackageManagerOptions PackageManagerOptionsFor() => new() { ManifestPublicKey = _publicKey, CacheRootDirectory = Cache };

    [Benchmark(Baseline = true)]
    public async Task PlainHttpClient()
    {
        await System.Threading.Tasks.Parallel.ForEachAsync(Enumerable.Range(0, FileCount),
            new ParallelOptions { MaxDegreeOfParallelism = Parallel },
            async (i, cancel) =>
            {
                using var response = await _http.GetAsync(_urls[i], HttpCompletionOption.ResponseHeadersRead, cancel);
                response.EnsureSuccessStatusCode();
                await using var body = await response.Content.ReadAsStreamAsync(cancel);
                await using var file = new FileStream(Path.Combine(Plain, i.ToString(System.Globalization.CultureInfo.InvariantCulture)), FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true);
                await body.CopyToAsync(file, cancel);
                file.Flush(flushToDisk: true);
            });
    }

    [Benchmark]
    public async Task PackageDownloader()
    {
        var downloader = _downloader!;
        downloader.BeginDownload();
        await downloader.Task;
        if (downloader.Status != OperationStatus.Succeed) throw new InvalidOperationException(downloader.Error);
    }

    private static void Wait(AsyncOperationBase op)
    {
        op.Task.GetAwaiter().GetResult();
        if (op.Status != OperationStatus.Succeed) throw new InvalidOperationException(op.Error);
    }

    private sealed class Remote(string baseUrl) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => baseUrl + "/" + PackageNames.DefaultPackage + "/" + fileName;
        public string GetRemoteFallbackURL(string fileName) => GetRemoteMainURL(fileName);
    }
}
