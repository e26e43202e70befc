using GameHost.Packages;
using GameHost.Packages.Assets;
using GameHost.Packages.Building;
using GameHost.Packages.Download;
using GameHost.Packages.Operations;

namespace GameHost.Testing.Packages;

/// A content folder, its builds on a loopback CDN, a local cache and a built-in folder, and
/// manager sessions over them (each session starts the manager afresh, like a new program run).
public sealed class PackageWorld : IDisposable
{
    private readonly PackageFolders _folders = new("pkgtest-");
    private readonly IAssetImporter? _importer;
    private bool _managerStarted;

    /// <paramref name="importer"/> makes the assets the package manager does not make itself.
    public PackageWorld(IAssetImporter? importer = null)
    {
        _importer = importer;
        DemoContent.Write(Content);
        Server = new CdnServer(CdnRoot);
    }

    public string Content => _folders.Content;
    public string CdnRoot => _folders.CdnRoot;
    public string BuiltinRoot => _folders.BuiltinRoot;
    public string CacheRoot => _folders.CacheRoot;
    public string KeyFile => _folders.KeyFile;
    public CdnServer Server { get; }
    public string PublicKey => _folders.PublicKey;

    public PackageBuildResult Build(string version, bool builtin = false) => _folders.Build(version, builtin);

    /// A fresh manager with this world's folders; the public key is the builder's unless given.
    public void StartManager(string? publicKey = null, bool noKey = false, DownloadFileSink? sink = null)
    {
        _managerStarted = true;
        PackageManager.Destroy();
        PackageManager.Initialize(new PackageManagerOptions
        {
            ManifestPublicKey = noKey ? null : publicKey ?? PublicKey,
            BuiltinRootDirectory = BuiltinRoot,
            CacheRootDirectory = CacheRoot,
            ContentRootDirectory = Content,
            DownloadSink = sink,
            Importer = _importer,
        });
    }

    public InitializeParameters Parameters(PackagePlayMode mode, string package, bool useBuiltin = true) => mode switch
    {
        PackagePlayMode.EditorSimulateMode => new EditorSimulateModeParameters { PackageRootDirectory = PackageManager.SimulateBuild(package).PackageRootDirectory },
        PackagePlayMode.OfflinePlayMode => new OfflinePlayModeParameters(),
        _ => new HostPlayModeParameters { RemoteServices = Server.RemoteFor(package), UseBuiltinFiles = useBuiltin },
    };

    /// Starts a manager session and initialises one package; fails the test when that fails.
    public async Task<AssetPackage> Open(string package, PackagePlayMode mode = PackagePlayMode.HostPlayMode, bool useBuiltin = false,
                                         DownloadFileSink? sink = null)
    {
        StartManager(sink: sink);
        var p = PackageManager.CreatePackage(package);
        var init = p.InitializeAsync(Parameters(mode, package, useBuiltin));
        await init.Task;
        Assert.True(init.Status == OperationStatus.Succeed, init.Error);
        return p;
    }

    /// The update steps the host runs: version, manifest, download (10 at a time, 3 retries).
    public static async Task<UpdateOutcome> Update(AssetPackage package, int timeout = 60, Action<ResourceDownloaderOperation>? setUp = null)
    {
        var version = package.RequestPackageVersionAsync(appendTimeTicks: false, timeout);
        await version.Task;
        if (version.Status != OperationStatus.Succeed) return new UpdateOutcome("version", version.Error, null);
        var manifest = package.UpdatePackageManifestAsync(version.PackageVersion, timeout);
        await manifest.Task;
        if (manifest.Status != OperationStatus.Succeed) return new UpdateOutcome("manifest", manifest.Error, null);
        var downloader = package.CreateResourceDownloader(10, 3, timeout);
        setUp?.Invoke(downloader);
        if (downloader.TotalDownloadCount == 0) return new UpdateOutcome(null, "", downloader);
        downloader.BeginDownload();
        await downloader.Task;
        return downloader.Status == OperationStatus.Succeed
            ? new UpdateOutcome(null, "", downloader)
            : new UpdateOutcome("download", downloader.Error, downloader);
    }

    // a world that never started the manager leaves it to the tests that did
    public void Dispose()
    {
        if (_managerStarted) PackageManager.Destroy();
        Server.Dispose();
        _folders.Dispose();
    }
}

/// Where an update stopped (null: it went through) and why.
public sealed record UpdateOutcome(string? FailedStep, string Error, ResourceDownloaderOperation? Downloader);
