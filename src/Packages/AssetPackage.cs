using GameHost.Packages.Download;
using GameHost.Packages.Files;
using GameHost.Packages.Handles;
using GameHost.Packages.Operations;
using GameHost.Packages.Remote;
using GameHost.Packages.Sources;
using GameHost.Foundation.Storage;

namespace GameHost.Packages;

/// One asset package: initialised for a play mode, brought up to date (version, manifest,
/// downloader, cache clearing), and the source of asset and raw-file loads by address.
/// Meant to be driven from one thread (the engine's main thread); its operations do their file
/// and network work in the background and complete on the thread that started them.
public sealed class AssetPackage
{
    private const long ManifestLimit = 64L * 1024 * 1024;
    private const long SmallFileLimit = 4096;

    private readonly object _gate = new();
    private readonly Dictionary<LoadKey, LoadProvider> _providers = new();
    private readonly BundleCache _bundles = new();
    private readonly PackageManagerOptions _options;
    private readonly Assets.AssetFactory _assets;

    private InitializeParameters? _parameters;
    private PackageDirectory? _cache;
    private PackageDirectory? _builtin;
    private IRemoteServices? _remote;
    private volatile ContentSource? _content;
    private volatile PackageManifest? _pending;
    private int _initializeStarted;

    internal AssetPackage(string packageName, PackageManagerOptions options)
    {
        PackageName = packageName;
        _options = options;
        _assets = new Assets.AssetFactory(this, options.Importer);
    }

    public string PackageName { get; }

    public OperationStatus InitializeStatus { get; private set; } = OperationStatus.None;

    /// The play mode given to <see cref="InitializeAsync"/>; null before.
    public PackagePlayMode? PlayMode => _parameters?.PlayMode;

    /// The version whose files are all present (the one loads read); empty when there is none.
    public string GetPackageVersion() => _content?.Version ?? "";

    // ---------------------------------------------------------------- initialisation

    /// Initialises the package once for its play mode; a second call fails.
    public InitializationOperation InitializeAsync(InitializeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var op = new InitializationOperation();
        if (Interlocked.Exchange(ref _initializeStarted, 1) != 0)
        {
            op.RunFailed($"{PackageName}: the package is initialised already");
            return op;
        }
        _parameters = parameters;
        InitializeStatus = OperationStatus.Processing;
        op.BeforeCompletion = status => InitializeStatus = status;
        op.Run(() => Task.FromResult<Action?>(InitializeWork(parameters, op)));
        return op;
    }

    private Action InitializeWork(InitializeParameters parameters, InitializationOperation op)
    {
        ContentSource? content;
        switch (parameters)
        {
            case EditorSimulateModeParameters editor:
                if (string.IsNullOrEmpty(editor.PackageRootDirectory) || !Directory.Exists(editor.PackageRootDirectory))
                    throw new PackageFileException($"{PackageName}: the content folder \"{editor.PackageRootDirectory}\" does not exist");
                content = new SimulateContentSource(editor.PackageRootDirectory, PackageName, _assets);
                break;

            case OfflinePlayModeParameters offline:
                _builtin = new PackageDirectory(offline.BuiltinRootDirectory ?? _options.BuiltinRootDirectory ?? PackageManager.DefaultBuiltinRoot, PackageName);
                var version = _builtin.ReadVersionRecord()
                    ?? throw new PackageFileException($"{PackageName}: no built-in files");
                content = ManifestSource(_builtin.LoadManifest(version, _options.ManifestPublicKey));
                break;

            case HostPlayModeParameters host:
                _remote = host.RemoteServices ?? throw new PackageFileException($"{PackageName}: no remote services given");
                _cache = new PackageDirectory(host.CacheRootDirectory ?? _options.CacheRootDirectory ?? PackageManager.DefaultCacheRoot, PackageName);
                _builtin = host.UseBuiltinFiles
                    ? new PackageDirectory(host.BuiltinRootDirectory ?? _options.BuiltinRootDirectory ?? PackageManager.DefaultBuiltinRoot, PackageName)
                    : null;
                Directory.CreateDirectory(_cache.FullPath);
                content = LoadHostStartManifest() is { } start ? ManifestSource(start) : null;
                break;

            default:
                throw new PackageFileException($"{PackageName}: play mode not supported");
        }
        return () =>
        {
            _content = content;
            op.PackageVersion = content?.Version ?? "";
        };
    }

    /// The cache's recorded version when its manifest verifies, else the built-in version.
    private PackageManifest? LoadHostStartManifest()
    {
        try
        {
            if (_cache!.ReadVersionRecord() is { } cached)
                return _cache.LoadManifest(cached, _options.ManifestPublicKey);
        }
        catch (Exception e) when (e is PackageFileException or IOException)
        {
            GameHost.Foundation.Logging.EngineLog.Warning($"{PackageName}: cached version not usable ({e.Message}); using the built-in files");
        }
        if (_builtin?.ReadVersionRecord() is { } builtin)
            return _builtin.LoadManifest(builtin, _options.ManifestPublicKey);
        return null;
    }

    private ManifestContentSource ManifestSource(PackageManifest manifest) => new(manifest, ReadVerified, _bundles, _assets);

    /// A content file after its size and SHA-256 check: from the cache, else the built-in files.
    /// A cached copy that fails the check is removed and, where the package has a remote source,
    /// fetched again at once through the downloader (its retries and checks), then read; so is
    /// one that has gone from the cache.
    private (byte[] Bytes, string Path) ReadVerified(PackageFile file)
    {
        string? refused = null;
        if (_cache is not null && _cache.HasFile(file))
        {
            try { return (_cache.ReadVerified(file), _cache.PathOf(file)); }
            catch (PackageFileException e)
            {
                refused = e.Message + "; the cached copy is removed";
                GameHost.Foundation.Logging.EngineLog.Warning(refused);
                AtomicFile.TryDelete(_cache.PathOf(file));
            }
        }
        if (_builtin is not null && File.Exists(_builtin.PathOf(file)))
            return (_builtin.ReadVerified(file), _builtin.PathOf(file));
        // the version loaded has all its files in the cache: one missing was removed since
        if (_cache is not null && _remote is not null)
        {
            Refetch(file);
            return (_cache.ReadVerified(file), _cache.PathOf(file));
        }
        throw new PackageFileException(refused ?? $"{PackageName}: {file.Name} is not downloaded");
    }

    // One file through the package's downloader, waited for here: loads run on pool threads, and
    // a load on the main thread starts the download on one, so that its completion does not
    // wait for the frame this load holds. Loads of one file at a time share one fetch.
    private void Refetch(PackageFile file)
    {
        Task<string?> fetch;
        lock (_refetches)
        {
            if (!_refetches.TryGetValue(file.Name, out fetch!))
            {
                var target = new DownloadTarget(_remote!, _cache!, _options.DownloadSink ?? DownloadFileSink.FileSystem, static () => { });
                fetch = Task.Run(async () =>
                {
                    var downloader = new ResourceDownloaderOperation(PackageName, [file], target, 1, RefetchRetries, RefetchTimeoutSeconds);
                    downloader.BeginDownload();
                    await downloader.Task.ConfigureAwait(false);
                    return downloader.Status == OperationStatus.Succeed ? null : downloader.Error;
                });
                _refetches[file.Name] = fetch;
                fetch.ContinueWith(_ => { lock (_refetches) _refetches.Remove(file.Name); }, TaskScheduler.Default);
            }
        }
        GameHost.Foundation.Logging.EngineLog.Info($"{PackageName}: fetching {file.Name} again");
        if (fetch.GetAwaiter().GetResult() is { } error)
            throw new PackageFileException($"{PackageName}: {file.Name} failed its check and could not be fetched again: {error}");
    }

    private const int RefetchRetries = 3;
    private const int RefetchTimeoutSeconds = 60;
    private readonly Dictionary<string, Task<string?>> _refetches = new(StringComparer.Ordinal);

    private string? CheckInitialized()
    {
        if (InitializeStatus == OperationStatus.Succeed) return null;
        return $"{PackageName}: the package is not initialised";
    }

    // ---------------------------------------------------------------- version and manifest

    /// Asks the remote source for the package's current version (host play mode); the other
    /// modes answer the version they have. <paramref name="appendTimeTicks"/> adds a time stamp
    /// query to the address; <paramref name="timeout"/> is in seconds for the whole request.
    public RequestPackageVersionOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeout = 60)
    {
        var op = new RequestPackageVersionOperation();
        if (CheckInitialized() is { } error)
        {
            op.RunFailed(error);
            return op;
        }
        if (_remote is null)
        {
            var version = GetPackageVersion();
            op.Run(() => Task.FromResult<Action?>(() => op.PackageVersion = version));
            return op;
        }
        op.Run(async () =>
        {
            var limit = TimeSpan.FromSeconds(Math.Max(1, timeout));
            var bytes = await FetchSmallAsync(PackageFileNames.VersionFile(PackageName), appendTimeTicks, SmallFileLimit, limit).ConfigureAwait(false);
            var version = VersionText.Parse(bytes, $"{PackageName} remote version file");
            byte[] recordBytes;
            try
            {
                recordBytes = await FetchSmallAsync(PackageFileNames.ReleaseFile(PackageName), appendTimeTicks, SmallFileLimit, limit).ConfigureAwait(false);
            }
            catch (PackageRemoteException e) when (e.Message.EndsWith("HTTP 404", StringComparison.Ordinal))
            {
                throw new PackageFileException($"{PackageName}: version {version} is not signed (no release record)");
            }
            AcceptRelease(version, recordBytes);
            return () => op.PackageVersion = version;
        });
        return op;
    }

    /// Checks the signed record of <paramref name="version"/> against the highest one this
    /// cache has accepted, and keeps it when it is higher. An older record, or another version
    /// under the same sequence, is refused and leaves the cache as it was.
    private void AcceptRelease(string version, byte[] recordBytes)
    {
        var key = _options.ManifestPublicKey;
        var record = ReleaseRecord.Parse(recordBytes, PackageName, key, $"{PackageName} release record");
        if (record.Version != version)
            throw new PackageFileException($"{PackageName}: the version file names {version}, its signed record {PackageFileNames.Printable(record.Version)}");
        ReleaseRecord? kept = null;
        try { kept = _cache!.ReadReleaseRecord(key); }
        catch (Exception e) when (e is PackageFileException or IOException)
        {
            GameHost.Foundation.Logging.EngineLog.Warning($"{PackageName}: the kept release record is not usable ({e.Message}); the new one replaces it");
        }
        if (kept is not null)
        {
            if (record.Sequence < kept.Sequence)
                throw new PackageFileException($"{PackageName}: version {version} refused: its release record ({record.Sequence}) is older than the one accepted before ({kept})");
            if (record.Sequence == kept.Sequence && record.Version != kept.Version)
                throw new PackageFileException($"{PackageName}: version {version} refused: the release record {record.Sequence} was accepted before for {kept.Version}");
            if (record.Sequence == kept.Sequence) return;
        }
        _cache!.WriteReleaseRecord(recordBytes);
    }

    /// Brings the manifest to <paramref name="packageVersion"/>: from the cache, the built-in
    /// files or the CDN, its signature verified before it is read. When every file of that
    /// version is present the package switches to it at once; otherwise it switches when a
    /// downloader has fetched what is missing.
    public UpdatePackageManifestOperation UpdatePackageManifestAsync(string packageVersion, int timeout = 60)
    {
        var op = new UpdatePackageManifestOperation();
        if (CheckInitialized() is { } error)
        {
            op.RunFailed(error);
            return op;
        }
        if (!PackageFileNames.IsValidVersion(packageVersion))
        {
            op.RunFailed($"{PackageName}: version text refused: \"{PackageFileNames.Printable(packageVersion)}\"");
            return op;
        }
        if (packageVersion == GetPackageVersion())
        {
            op.Run(() => Task.FromResult<Action?>(() => _pending = null));
            return op;
        }
        if (_cache is null || _remote is null)
        {
            op.RunFailed($"{PackageName}: version {packageVersion} is not available in this play mode (it has {GetPackageVersion()})");
            return op;
        }
        op.Run(async () =>
        {
            var manifest = await ObtainManifestAsync(packageVersion, TimeSpan.FromSeconds(Math.Max(1, timeout))).ConfigureAwait(false);
            var complete = MissingFiles(manifest).Count == 0;
            return () => Adopt(manifest, complete);
        });
        return op;
    }

    private void Adopt(PackageManifest manifest, bool complete)
    {
        if (complete)
        {
            _cache!.WriteVersionRecord(manifest.PackageVersion);
            _content = ManifestSource(manifest);
            _pending = null;
        }
        else
        {
            _pending = manifest;
        }
    }

    private async Task<PackageManifest> ObtainManifestAsync(string version, TimeSpan timeout)
    {
        var key = _options.ManifestPublicKey;
        if (_cache!.HasManifest(version))
        {
            try { return _cache.LoadManifest(version, key); }
            catch (PackageFileException e)
            {
                GameHost.Foundation.Logging.EngineLog.Warning(e.Message + "; fetching it again");
            }
        }
        if (_builtin is not null && _builtin.HasManifest(version))
        {
            var builtin = _builtin.LoadManifest(version, key);
            CopyManifestFiles(_builtin, version);
            return builtin;
        }
        var hashText = await FetchTextAsync(PackageFileNames.HashFile(PackageName, version), timeout).ConfigureAwait(false);
        string signature;
        try { signature = await FetchTextAsync(PackageFileNames.SignatureFile(PackageName, version), timeout).ConfigureAwait(false); }
        catch (PackageRemoteException e) when (e.Message.EndsWith("HTTP 404", StringComparison.Ordinal))
        {
            throw new PackageFileException($"manifest {PackageName} {version}: the manifest is not signed (no signature file)");
        }
        var json = await FetchSmallAsync(PackageFileNames.ManifestFile(PackageName, version), false, ManifestLimit, timeout).ConfigureAwait(false);
        var manifest = ManifestVerifier.Verify(PackageName, version, json, hashText, signature, key);
        _cache.WriteManifestFiles(version, json, hashText, signature);
        return manifest;
    }

    private void CopyManifestFiles(PackageDirectory from, string version)
    {
        var json = File.ReadAllBytes(PackageFileNames.Combine(from.FullPath, PackageFileNames.ManifestFile(PackageName, version)));
        var hash = File.ReadAllText(PackageFileNames.Combine(from.FullPath, PackageFileNames.HashFile(PackageName, version)));
        var sig = File.ReadAllText(PackageFileNames.Combine(from.FullPath, PackageFileNames.SignatureFile(PackageName, version)));
        _cache!.WriteManifestFiles(version, json, hash, sig);
    }

    private async Task<string> FetchTextAsync(string fileName, TimeSpan timeout) =>
        System.Text.Encoding.UTF8.GetString(await FetchSmallAsync(fileName, false, SmallFileLimit, timeout).ConfigureAwait(false));

    /// Main address first, then the fallback address; both within one time-out.
    private async Task<byte[]> FetchSmallAsync(string fileName, bool appendTimeTicks, long maxBytes, TimeSpan timeout)
    {
        using var deadline = new CancellationTokenSource(timeout);
        var main = _remote!.GetRemoteMainURL(fileName);
        var fallback = _remote.GetRemoteFallbackURL(fileName);
        try
        {
            return await CdnClient.GetBytesAsync(Stamp(main, appendTimeTicks), fileName, maxBytes, timeout, deadline.Token).ConfigureAwait(false);
        }
        catch (PackageRemoteException) when (fallback != main && !deadline.IsCancellationRequested)
        {
            return await CdnClient.GetBytesAsync(Stamp(fallback, appendTimeTicks), fileName, maxBytes, timeout, deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            throw new PackageRemoteException($"{fileName}: request timed out");
        }
    }

    private static string Stamp(string url, bool appendTimeTicks) =>
        !appendTimeTicks ? url
        : url + (url.Contains('?') ? "&" : "?") + DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- downloading

    /// A downloader for every file of the version being updated to (or the current one) that
    /// neither the cache nor the built-in files hold. Time-out: seconds without data per file.
    public ResourceDownloaderOperation CreateResourceDownloader(int downloadingMaxNumber = 10, int failedTryAgain = 3, int timeout = 60)
    {
        var target = _pending ?? (_content as ManifestContentSource)?.Manifest;
        if (target is null || _cache is null || _remote is null)
            return new ResourceDownloaderOperation(PackageName, [], null, downloadingMaxNumber, failedTryAgain, timeout);
        var missing = MissingFiles(target);
        var plan = new DownloadTarget(_remote, _cache, _options.DownloadSink ?? DownloadFileSink.FileSystem, () =>
        {
            if (ReferenceEquals(_pending, target)) Adopt(target, complete: true);
        });
        return new ResourceDownloaderOperation(PackageName, missing, plan, downloadingMaxNumber, failedTryAgain, timeout);
    }

    private List<PackageFile> MissingFiles(PackageManifest manifest) =>
        manifest.Files.Where(f => !(_cache?.HasFile(f) ?? false) && !(_builtin?.HasFile(f) ?? false)).ToList();

    // ---------------------------------------------------------------- cache clearing

    /// Removes cached files that neither the current version nor the one being updated to uses.
    public ClearCacheFilesOperation ClearCacheFilesAsync(ClearCacheMode mode)
    {
        var op = new ClearCacheFilesOperation();
        var cache = _cache;
        var keep = new[] { (_content as ManifestContentSource)?.Manifest, _pending }.OfType<PackageManifest>().ToArray();
        op.Run(() =>
        {
            var removed = cache is null || InitializeStatus != OperationStatus.Succeed ? 0 : Clear(cache, mode, keep);
            return Task.FromResult<Action?>(() => op.RemovedFiles = removed);
        });
        return op;
    }

    private int Clear(PackageDirectory cache, ClearCacheMode mode, PackageManifest[] keep)
    {
        var removed = 0;
        var prefix = PackageName + "_";
        if (mode == ClearCacheMode.ClearUnusedManifestFiles)
        {
            var keepNames = keep.SelectMany(m => new[]
            {
                PackageFileNames.ManifestFile(PackageName, m.PackageVersion),
                PackageFileNames.HashFile(PackageName, m.PackageVersion),
                PackageFileNames.SignatureFile(PackageName, m.PackageVersion),
            }).ToHashSet(StringComparer.Ordinal);
            foreach (var name in cache.ListFileNames())
            {
                var isManifestFile = name.StartsWith(prefix, StringComparison.Ordinal) &&
                    (name.EndsWith(PackageFileNames.ManifestExtension, StringComparison.Ordinal) ||
                     name.EndsWith(PackageFileNames.HashExtension, StringComparison.Ordinal) ||
                     name.EndsWith(PackageFileNames.SignatureExtension, StringComparison.Ordinal));
                if (isManifestFile && !keepNames.Contains(name) && Delete(Path.Combine(cache.FullPath, name))) removed++;
            }
        }
        else
        {
            var keepNames = keep.SelectMany(m => m.Files).Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
            foreach (var name in cache.ListFileNames())
            {
                var isContent = name.EndsWith(PackageFileNames.BundleExtension, StringComparison.Ordinal) ||
                                name.EndsWith(PackageFileNames.RawFileExtension, StringComparison.Ordinal);
                if (isContent && !keepNames.Contains(name) && Delete(Path.Combine(cache.FullPath, name))) removed++;
            }
            if (Directory.Exists(cache.DownloadDirectory))
            {
                foreach (var part in Directory.EnumerateFiles(cache.DownloadDirectory))
                    if (Delete(part)) removed++;
            }
        }
        return removed;
    }

    private static bool Delete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // ---------------------------------------------------------------- loading

    /// Whether the current version holds an asset at <paramref name="location"/>.
    public bool CheckLocationValid(string location) => _content?.HasAsset(location) ?? false;

    /// Loads an asset at once; the handle is done when this returns.
    public AssetHandle LoadAssetSync(string location) => new(this, Acquire(new LoadKey(LoadKind.Asset, location), sync: true), ReleaseProvider);

    /// Starts loading an asset; the handle completes on the calling thread. A second load of an
    /// address that is loaded already is done at once. Priority is accepted for the callers'
    /// sake; loads run as they come.
    public AssetHandle LoadAssetAsync(string location, uint priority = 0) => new(this, Acquire(new LoadKey(LoadKind.Asset, location), sync: false), ReleaseProvider);

    /// Loads a raw file at once, whole.
    public RawFileHandle LoadRawFileSync(string location) => new(Acquire(new LoadKey(LoadKind.RawFile, location), sync: true), ReleaseProvider);

    /// Starts loading a raw file, whole; the handle completes on the calling thread.
    public RawFileHandle LoadRawFileAsync(string location, uint priority = 0) => new(Acquire(new LoadKey(LoadKind.RawFile, location), sync: false), ReleaseProvider);

    /// Drops loaded assets and bundles that no handle holds; <paramref name="loopCount"/> bounds
    /// the passes.
    public UnloadUnusedAssetsOperation UnloadUnusedAssetsAsync(int loopCount = 10)
    {
        var op = new UnloadUnusedAssetsOperation();
        var dropped = 0;
        lock (_gate)
        {
            for (var pass = 0; pass < Math.Max(1, loopCount); pass++)
            {
                var unused = _providers.Values.Where(p => p.RefCount <= 0 && p.IsDone).Select(p => p.Key).ToList();
                if (unused.Count == 0) break;
                foreach (var key in unused) _providers.Remove(key);
                dropped += unused.Count;
            }
            var inUse = _providers.Values.Select(p => p.BundleName).OfType<string>().ToHashSet(StringComparer.Ordinal);
            _bundles.Trim(inUse);
        }
        op.Complete(() => op.UnloadedCount = dropped);
        return op;
    }

    /// Loaded assets and raw files held in memory (for tests and diagnostics).
    public int LoadedCount
    {
        get { lock (_gate) return _providers.Count; }
    }

    /// Bundles held in memory.
    public int LoadedBundleCount => _bundles.Count;

    private LoadProvider Acquire(LoadKey key, bool sync)
    {
        LoadProvider provider;
        bool start;
        lock (_gate)
        {
            start = !_providers.TryGetValue(key, out provider!);
            if (start)
            {
                provider = new LoadProvider(key);
                _providers[key] = provider;
            }
            provider.RefCount++;
        }
        if (!start && (provider.IsDone || !sync)) return provider;

        var content = _content;
        var error = CheckInitialized() ?? (content is null ? $"{PackageName}: the package has no version yet" : null);
        if (error is not null)
        {
            Forget(provider);
            provider.Complete(null, null, null, error);
            return provider;
        }
        if (sync)
        {
            Load(provider, content!, out var result, out var bundle, out var path, out var loadError);
            // A failed load leaves the table before anyone can see it finished.
            if (loadError is not null) Forget(provider);
            provider.Complete(result, bundle, path, loadError);
            return provider;
        }
        var caller = CallerContext.Capture();
        _ = Task.Run(() =>
        {
            Load(provider, content!, out var result, out var bundle, out var path, out var loadError);
            caller.Post(() =>
            {
                if (loadError is not null) Forget(provider);
                provider.Complete(result, bundle, path, loadError);
            });
        });
        return provider;
    }

    private void Load(LoadProvider provider, ContentSource content, out object? result, out string? bundle, out string? path, out string? error)
    {
        result = null;
        bundle = null;
        path = null;
        error = null;
        var address = provider.Location;
        try
        {
            if (provider.Kind == LoadKind.Asset) result = content.ReadAsset(address, out bundle);
            else result = content.ReadRawFile(address, out path);
        }
        catch (Exception e) when (e is PackageFileException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error = e.Message;
        }
        catch (Exception e)
        {
            // Whatever goes wrong, the handle must end: a load that never completes would hang its caller.
            error = $"{PackageName}: {address}: {e.GetType().Name}: {e.Message}";
        }
    }

    /// A failed load is not kept: the next load of its address tries again.
    private void Forget(LoadProvider provider)
    {
        lock (_gate)
        {
            if (_providers.TryGetValue(provider.Key, out var current) && ReferenceEquals(current, provider))
                _providers.Remove(provider.Key);
        }
    }

    private void ReleaseProvider(LoadProvider provider)
    {
        lock (_gate) provider.RefCount--;
    }
}
