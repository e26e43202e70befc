using GameHost.Packages.Download;
using GameHost.Packages.Files;
using GameHost.Packages.Operations;
using GameHost.Testing.Packages;

namespace GameHost.Packages.Tests;

[Collection(PackageManagerCollection.Name)]
public sealed class HostUpdateTests : IDisposable
{
    private readonly PackageWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Keeps only bundle and raw requests, leaving out version, release and manifest files. The
    /// slash after the name keeps out a package whose name merely begins the same way.
    /// </summary>
    private IEnumerable<string> ContentRequests(string package) =>
        _world.Server.Requests.Where(r => r.StartsWith("/" + package + "/") && (r.EndsWith(".bundle") || r.EndsWith(".raw")));

    [Fact]
    public async Task First_run_downloads_everything_and_the_second_run_nothing()
    {
        var build = _world.Build("1");
        var package = await _world.Open("DefaultPackage");
        Assert.Equal("", package.GetPackageVersion());

        var progress = new List<DownloadUpdateData>();
        var begun = new List<string>();
        DownloaderFinishData? over = null;
        var first = await PackageWorld.Update(package, setUp: d =>
        {
            d.OnDownloadProgressCallback = progress.Add;
            d.OnStartDownloadFileCallback = f => begun.Add(f.FileName);
            d.OnDownloadOverCallback = f => over = f;
        });

        Assert.Null(first.FailedStep);
        var files = build.Packages[0].Manifest.Files;
        Assert.Equal(files.Count, first.Downloader!.TotalDownloadCount);
        Assert.Equal(files.Sum(f => f.Size), first.Downloader.TotalDownloadBytes);
        Assert.Equal(files.Select(f => f.Name).Order(), begun.Order());
        Assert.Equal(new DownloaderFinishData("DefaultPackage", true), over);
        Assert.Equal(progress.Select(p => p.CurrentDownloadBytes).Order(), progress.Select(p => p.CurrentDownloadBytes));
        Assert.All(progress, p => Assert.InRange(p.Progress, 0f, 1f));
        Assert.Equal((1f, files.Count, first.Downloader.TotalDownloadBytes), (progress[^1].Progress, progress[^1].CurrentDownloadCount, progress[^1].CurrentDownloadBytes));
        Assert.Equal("1", package.GetPackageVersion());
        Assert.Equal(AssetKind.Template, package.LoadAssetSync("LoginPanel").AssetObject!.Kind);

        _world.Server.ClearRequests();
        var again = await _world.Open("DefaultPackage");
        Assert.Equal("1", again.GetPackageVersion());
        var second = await PackageWorld.Update(again);
        Assert.Equal((null, 0), (second.FailedStep, second.Downloader!.TotalDownloadCount));
        Assert.Equal(["/DefaultPackage/DefaultPackage.version", "/DefaultPackage/DefaultPackage.release"], _world.Server.Requests);
    }

    [Fact]
    public async Task A_new_version_downloads_only_what_changed()
    {
        _world.Build("1");
        await PackageWorld.Update(await _world.Open("DefaultPackage"));
        DemoContent.Put(_world.Content, "assets/ui/LoginPanel.json", """{"name":"LoginPanel","v":2}""");
        var build = _world.Build("2");
        _world.Server.ClearRequests();

        var package = await _world.Open("DefaultPackage");
        var outcome = await PackageWorld.Update(package);

        Assert.Null(outcome.FailedStep);
        var changed = build.Packages[0].Manifest.Files.Single(f => f.Address == "ui").Name;
        Assert.Equal(["/DefaultPackage/" + changed], ContentRequests("DefaultPackage"));
        Assert.Equal("2", package.GetPackageVersion());
        Assert.Contains("\"v\":2", LoginPanelText(package));
    }

    [Fact]
    public async Task Built_in_files_of_the_remote_version_leave_nothing_to_download_unless_blank()
    {
        _world.Build("1", builtin: true);

        var withBuiltin = await _world.Open("DefaultPackage", useBuiltin: true);
        var outcome = await PackageWorld.Update(withBuiltin);
        Assert.Equal((null, 0), (outcome.FailedStep, outcome.Downloader!.TotalDownloadCount));
        Assert.Empty(ContentRequests("DefaultPackage"));

        // The session above downloaded no content, so the cache still holds none; with built-in
        // files ignored, all three files count as missing.
        var blank = await _world.Open("DefaultPackage", useBuiltin: false);
        var blankOutcome = await PackageWorld.Update(blank);
        Assert.Null(blankOutcome.FailedStep);
        Assert.Equal(3, blankOutcome.Downloader!.TotalDownloadCount);
    }

    [Fact]
    public async Task Five_hundred_then_success_is_retried_and_reported_per_attempt()
    {
        var build = _world.Build("1");
        var bundle = build.Packages[0].Manifest.Files.Single(f => f.Address == "ui").Name;
        // The first two requests get a 500 and the third is served, which stays within the three
        // retries that Update allows.
        _world.Server.FailTimes(bundle, 2);
        var errors = new List<DownloadErrorData>();

        var outcome = await PackageWorld.Update(await _world.Open("DefaultPackage"), setUp: d => d.OnDownloadErrorCallback = errors.Add);

        Assert.Null(outcome.FailedStep);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Equal((bundle, bundle + ": HTTP 500"), (e.FileName, e.ErrorInfo)));
        // The bundle is requested three times, two refused and one served; the added 1 brings the
        // sum to 4.
        Assert.Equal(4, _world.Server.Requests.Count(r => r.EndsWith(bundle)) + 1);
    }

    /// Writes real files and notes, for every file made durable, whether the package's version
    /// record already named the new version at that moment.
    private sealed class RecordingSink(string versionRecord, string newVersion, string? failOn = null) : DownloadFileSink
    {
        /// <summary>
        /// Filled under a lock because parallel downloads may flush at the same time; the test
        /// reads it after the download has ended.
        /// </summary>
        public List<(string File, bool RecordWasCurrent)> Flushed { get; } = new();

        public override void FlushToDisk(Stream file, string path)
        {
            var name = Path.GetFileName(path);
            // Matched by prefix because the file is flushed under its temporary name, the final
            // name plus ".part".
            if (failOn is not null && name.StartsWith(failOn, StringComparison.Ordinal)) throw new IOException("disk full");
            base.FlushToDisk(file, path);
            // Read after the real flush, so the flag tells what the record said once this file was
            // on the disk. True would mean that the record named a version whose files were still
            // arriving.
            var current = File.Exists(versionRecord) && File.ReadAllText(versionRecord).Trim() == newVersion;
            lock (Flushed) Flushed.Add((name, current));
        }
    }

    [Fact]
    public async Task The_version_record_is_written_only_after_every_file_it_names_is_on_the_disk()
    {
        _world.Build("1");
        await PackageWorld.Update(await _world.Open("DefaultPackage"));
        DemoContent.Put(_world.Content, "assets/ui/LoginPanel.json", """{"v":2}""");
        // A change in a second folder gives the update two bundles to flush, so the order is
        // checked for more than one file.
        DemoContent.Put(_world.Content, "assets/sound/click.wav", "RIFF-v2");
        var build = _world.Build("2");
        var record = Path.Combine(_world.CacheRoot, "DefaultPackage", PackageFileNames.VersionFile("DefaultPackage"));
        var sink = new RecordingSink(record, "2");

        var package = await _world.Open("DefaultPackage", sink: sink);
        var outcome = await PackageWorld.Update(package);

        Assert.Null(outcome.FailedStep);
        // The flushed names equal the downloaded ones plus ".part", so each file was flushed once
        // and while it still had its temporary name.
        Assert.Equal(outcome.Downloader!.FileNames.Select(n => n + ".part").Order(), sink.Flushed.Select(f => f.File).Order());
        Assert.NotEmpty(sink.Flushed);
        Assert.All(sink.Flushed, f => Assert.False(f.RecordWasCurrent, f.File + " was flushed after the record named version 2"));
        // The record does name version 2 in the end, so the false flags above come from the order
        // of writing and not from a record that was never written.
        Assert.Equal("2", File.ReadAllText(record).Trim());
        Assert.Equal("2", package.GetPackageVersion());
        Assert.True(build.Packages[0].Manifest.Files.All(f => File.Exists(Path.Combine(_world.CacheRoot, "DefaultPackage", f.Name))));
    }

    [Fact]
    public async Task A_file_that_cannot_be_flushed_fails_the_download_and_keeps_the_old_version()
    {
        _world.Build("1");
        await PackageWorld.Update(await _world.Open("DefaultPackage"));
        DemoContent.Put(_world.Content, "assets/ui/LoginPanel.json", """{"v":2}""");
        var build = _world.Build("2");
        var bundle = build.Packages[0].Manifest.Files.Single(f => f.Address == "ui").Name;
        var record = Path.Combine(_world.CacheRoot, "DefaultPackage", PackageFileNames.VersionFile("DefaultPackage"));

        // The sink throws for the ui bundle at each attempt, so the retries cannot help and the
        // whole download fails.
        var package = await _world.Open("DefaultPackage", sink: new RecordingSink(record, "2", failOn: bundle));
        var outcome = await PackageWorld.Update(package, timeout: 1);

        Assert.Equal("download", outcome.FailedStep);
        Assert.Contains(bundle, outcome.Error);
        Assert.Equal("1", File.ReadAllText(record).Trim());
        // Bytes that could not be flushed must not show up under the final name, where a later
        // session would find them as a cached file.
        Assert.False(File.Exists(Path.Combine(_world.CacheRoot, "DefaultPackage", bundle)));
    }

    public static TheoryData<string, string> DownloadFaults => new()
    {
        { "status", "HTTP 404" },
        { "truncate", "cut short" },
        { "corrupt", "SHA-256 differs" },
        { "stall", "timed out" },
        { "trickle", "less than 4 KiB in 1 s, download timed out" },
    };

    [Theory]
    [MemberData(nameof(DownloadFaults))]
    public async Task A_failed_download_keeps_the_cache_usable_at_its_previous_version(string fault, string message)
    {
        _world.Build("1");
        await PackageWorld.Update(await _world.Open("DefaultPackage"));
        DemoContent.Put(_world.Content, "assets/ui/LoginPanel.json", """{"v":2}""");
        DemoContent.Put(_world.Content, "assets/sound/click.wav", "RIFF-v2");
        var build = _world.Build("2");
        var bundle = build.Packages[0].Manifest.Files.Single(f => f.Address == "ui").Name;
        switch (fault)
        {
            case "status": _world.Server.SetStatus(bundle, 404); break;
            case "truncate": _world.Server.Truncate(bundle); break;
            case "corrupt": _world.Server.Corrupt(bundle); break;
            case "trickle": _world.Server.Trickle(bundle); break;
            default: _world.Server.Stall(bundle); break;
        }

        var package = await _world.Open("DefaultPackage");
        var outcome = await PackageWorld.Update(package, timeout: 1);

        Assert.Equal("download", outcome.FailedStep);
        Assert.Contains(bundle, outcome.Error);
        Assert.Contains(message, outcome.Error);
        Assert.Equal("1", package.GetPackageVersion());
        Assert.Equal("""{"name":"LoginPanel","children":[]}""", LoginPanelText(package));
        var cacheDir = Path.Combine(_world.CacheRoot, "DefaultPackage");
        Assert.False(File.Exists(Path.Combine(cacheDir, bundle)));
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(cacheDir, ".download")));

        _world.Server.ClearFaults();
        var next = await _world.Open("DefaultPackage");
        Assert.Equal("1", next.GetPackageVersion());
        Assert.Equal(OperationStatus.Succeed, next.LoadAssetSync("click").Status);
        var retry = await PackageWorld.Update(next);
        Assert.Null(retry.FailedStep);
        Assert.Equal("2", next.GetPackageVersion());
    }

    [Fact]
    public async Task A_stalled_version_request_times_out()
    {
        _world.Build("1");
        // The version file is the first thing an update asks for, so the stall ends it before any
        // manifest or content is requested.
        _world.Server.Stall("DefaultPackage.version");

        var outcome = await PackageWorld.Update(await _world.Open("DefaultPackage"), timeout: 1);

        Assert.Equal("version", outcome.FailedStep);
        Assert.Contains("timed out", outcome.Error);
    }

    /// <summary>
    /// Each row gives the fault, the step that must refuse it and part of the error. The signed
    /// release record is checked while the version is requested, so a missing key or a bad record
    /// stops there; the manifest's own signature, hash and package name are checked one step later.
    /// </summary>
    public static TheoryData<string, string, string> ManifestFaults => new()
    {
        { "bad signature", "manifest", "signature does not match" },
        { "unsigned", "manifest", "the manifest is not signed" },
        { "no key", "version", "no manifest public key is configured" },
        { "hash mismatch", "manifest", "hash file does not match" },
        { "version text", "version", "version text refused" },
        { "version path", "version", "version text refused" },
        { "foreign manifest", "manifest", "the manifest is for DataPackage" },
        { "no release record", "version", "version 2 is not signed (no release record)" },
        { "forged release record", "version", "signature does not match" },
        { "record of another version", "version", "the version file names 2, its signed record 1" },
        { "foreign release record", "version", "the record is for DataPackage" },
    };

    [Theory]
    [MemberData(nameof(ManifestFaults))]
    public async Task Refused_version_or_manifest_changes_nothing(string fault, string step, string message)
    {
        _world.Build("1");
        await PackageWorld.Update(await _world.Open("DefaultPackage"));
        // Saved now because building version 2 replaces the record on the CDN; one of the cases
        // puts it back.
        var v1Record = File.ReadAllBytes(Path.Combine(_world.CdnRoot, "DefaultPackage", "DefaultPackage.release"));
        DemoContent.Put(_world.Content, "assets/ui/LoginPanel.json", """{"v":2}""");
        _world.Build("2");
        var dir = Path.Combine(_world.CdnRoot, "DefaultPackage");
        var manifestPath = Path.Combine(dir, "DefaultPackage_2.json");
        var noKey = false;
        switch (fault)
        {
            case "bad signature":
                // A space after each "2" leaves the JSON's meaning alone but changes its bytes,
                // which is enough to break the signature.
                File.WriteAllText(manifestPath, File.ReadAllText(manifestPath).Replace("\"2\"", "\"2\" "));
                break;
            case "unsigned": File.Delete(Path.Combine(dir, "DefaultPackage_2.sig")); break;
            case "no key": noKey = true; break;
            // The manifest and its signature stay as published, so only the comparison with the
            // hash file can refuse this.
            case "hash mismatch": File.WriteAllText(Path.Combine(dir, "DefaultPackage_2.hash"), new string('0', 64)); break;
            case "version text": File.WriteAllText(Path.Combine(dir, "DefaultPackage.version"), "2 <script>"); break;
            case "version path": File.WriteAllText(Path.Combine(dir, "DefaultPackage.version"), "../../etc"); break;
            case "no release record": File.Delete(Path.Combine(dir, "DefaultPackage.release")); break;
            case "forged release record":
                var record = File.ReadAllText(Path.Combine(dir, "DefaultPackage.release"));
                // Puts a 9 in front of the sequence value after the record was signed, so the
                // signature no longer fits the content.
                File.WriteAllText(Path.Combine(dir, "DefaultPackage.release"), record.Replace("\"sequence\":", "\"sequence\":9"));
                break;
            // This record is properly signed, but for version 1 while the version file says 2, so
            // only comparing the two names can catch it.
            case "record of another version": File.WriteAllBytes(Path.Combine(dir, "DefaultPackage.release"), v1Record); break;
            case "foreign release record":
                // The other package's record comes from the same build and key, so its signature
                // holds and the package name is what must give it away.
                File.Copy(Path.Combine(_world.CdnRoot, "DataPackage", "DataPackage.release"), Path.Combine(dir, "DefaultPackage.release"), overwrite: true);
                break;
            case "foreign manifest":
                // Manifest, signature and hash are copied together so that they agree with each
                // other; what is wrong is only the package they name.
                File.Copy(Path.Combine(_world.CdnRoot, "DataPackage", "DataPackage_2.json"), manifestPath, overwrite: true);
                File.Copy(Path.Combine(_world.CdnRoot, "DataPackage", "DataPackage_2.sig"), Path.Combine(dir, "DefaultPackage_2.sig"), overwrite: true);
                File.Copy(Path.Combine(_world.CdnRoot, "DataPackage", "DataPackage_2.hash"), Path.Combine(dir, "DefaultPackage_2.hash"), overwrite: true);
                break;
        }
        // PackageWorld.Open always configures a key, so the session class below is used where the
        // key may be missing.
        var fresh = new PackageWorldSession(_world);
        var package = await fresh.Open(noKey);

        var outcome = await PackageWorld.Update(package);

        Assert.Equal(step, outcome.FailedStep);
        Assert.Contains(message, outcome.Error);
        // A refused manifest must not be stored, or a later session could find it in the cache.
        Assert.False(File.Exists(Path.Combine(_world.CacheRoot, "DefaultPackage", "DefaultPackage_2.json")));
        // Without a key these checks are left out; the session with a key further down covers the
        // cache for that case as well.
        if (!noKey)
        {
            Assert.Equal("1", package.GetPackageVersion());
            Assert.Equal(OperationStatus.Succeed, package.LoadAssetSync("LoginPanel").Status);
        }
        // Opens the same cache once more with the key in place, to show that the refusal changed
        // nothing on the disk.
        var withKey = await fresh.Open(noKey: false);
        Assert.Equal("1", withKey.GetPackageVersion());
        Assert.Equal(OperationStatus.Succeed, withKey.LoadAssetSync("LoginPanel").Status);
    }

    [Fact]
    public async Task A_cached_file_that_fails_its_check_is_refused_and_fetched_again_at_once()
    {
        var build = _world.Build("1");
        await PackageWorld.Update(await _world.Open("DefaultPackage"));
        var bundle = build.Packages[0].Manifest.Files.Single(f => f.Address == "ui").Name;
        var cached = Path.Combine(_world.CacheRoot, "DefaultPackage", bundle);
        var bytes = File.ReadAllBytes(cached);
        bytes[^3] ^= 0xFF;
        File.WriteAllBytes(cached, bytes);

        var package = await _world.Open("DefaultPackage");
        var handle = package.LoadAssetSync("hero");
        Assert.True(handle.Status == OperationStatus.Succeed, handle.LastError);

        var outcome = await PackageWorld.Update(package);
        Assert.Equal(0, outcome.Downloader!.TotalDownloadCount);
    }

    [Fact]
    public async Task A_replayed_older_version_is_refused_and_a_published_rollback_is_taken()
    {
        var dir = Path.Combine(_world.CdnRoot, "DefaultPackage");
        _world.Build("1");
        await PackageWorld.Update(await _world.Open("DefaultPackage"));
        var v1 = new[] { "DefaultPackage.version", "DefaultPackage.release" }.ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(dir, f)));
        DemoContent.Put(_world.Content, "assets/ui/LoginPanel.json", """{"v":2}""");
        _world.Build("2");
        Assert.Null((await PackageWorld.Update(await _world.Open("DefaultPackage"))).FailedStep);
        var kept = Path.Combine(_world.CacheRoot, "DefaultPackage", "DefaultPackage.release");
        var keptBytes = File.ReadAllBytes(kept);

        // Anyone on the path replays version 1's files, validly signed as they are.
        foreach (var (file, bytes) in v1) File.WriteAllBytes(Path.Combine(dir, file), bytes);
        var replayed = await _world.Open("DefaultPackage");
        var outcome = await PackageWorld.Update(replayed);

        Assert.Equal("version", outcome.FailedStep);
        Assert.Contains("is older than the one accepted before", outcome.Error);
        Assert.Equal("2", replayed.GetPackageVersion());
        Assert.Equal(keptBytes, File.ReadAllBytes(kept));
        Assert.Equal("2\n", File.ReadAllText(Path.Combine(_world.CacheRoot, "DefaultPackage", "DefaultPackage.version")));

        GameHost.Packages.Building.PackageBuilder.Rollback(_world.CdnRoot, "1", _world.KeyFile);
        var rolledBack = await _world.Open("DefaultPackage");
        Assert.Null((await PackageWorld.Update(rolledBack)).FailedStep);
        Assert.Equal("1", rolledBack.GetPackageVersion());
        Assert.DoesNotContain("\"v\":2", LoginPanelText(rolledBack));
    }

    [Fact]
    public async Task An_entry_that_inflates_past_its_declared_size_is_refused_with_a_log_line()
    {
        var v1 = _world.Build("1").Packages[0].Manifest;
        var ui = v1.Files.Single(f => f.Address == "ui");
        var declared = ui.Assets.Single(a => a.Address == "LoginPanel");
        // A 1 KiB bundle whose template entry inflates to 32 MiB; the signed manifest still
        // declares the template's real size.
        byte[] bomb;
        using (var buffer = new MemoryStream())
        {
            using (var zip = new System.IO.Compression.ZipArchive(buffer, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
            using (var entry = zip.CreateEntry(declared.Entry).Open())
                entry.Write(new byte[32 * 1024 * 1024]);
            bomb = buffer.ToArray();
        }
        var bombFile = ui with { Name = FileHash.Of(bomb) + ".bundle", Size = bomb.Length, Sha256 = FileHash.Of(bomb) };
        var dir = Path.Combine(_world.CdnRoot, "DefaultPackage");
        File.WriteAllBytes(Path.Combine(dir, bombFile.Name), bomb);
        using (var key = GameHost.Packages.Building.PackageSigningKey.LoadOrCreate(_world.KeyFile))
            GameHost.Packages.Building.PackageBuilder.Publish(dir, new PackageManifest("DefaultPackage", "2", v1.Files.Select(f => f == ui ? bombFile : f)), key);
        var package = await _world.Open("DefaultPackage");
        Assert.Null((await PackageWorld.Update(package)).FailedStep);
        using var log = new GameHost.Foundation.Logging.LogCapture();

        var handle = package.LoadAssetSync("LoginPanel");

        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains($"the manifest allows {declared.Size}", handle.LastError);
        Assert.Contains(log.Lines, l => l.Level == GameHost.Foundation.Logging.LogLevel.Warning && l.Text.Contains(declared.Entry, StringComparison.Ordinal));
        Assert.Equal(OperationStatus.Succeed, package.LoadAssetSync("click").Status);
    }

    [Fact]
    public async Task Clearing_removes_only_files_the_current_version_does_not_use()
    {
        var v1 = _world.Build("1");
        await PackageWorld.Update(await _world.Open("DefaultPackage"));
        DemoContent.Put(_world.Content, "assets/ui/LoginPanel.json", """{"v":2}""");
        var v2 = _world.Build("2");
        var package = await _world.Open("DefaultPackage");
        await PackageWorld.Update(package);
        var cacheDir = Path.Combine(_world.CacheRoot, "DefaultPackage");
        // Stands for the rest of an interrupted download; it is one of the two files that the
        // bundle clearing must remove.
        File.WriteAllText(Path.Combine(cacheDir, ".download", "left-over.part"), "x");

        // The two modes run one after the other, so each operation reports a count of its own.
        var manifests = package.ClearCacheFilesAsync(ClearCacheMode.ClearUnusedManifestFiles);
        await manifests.Task;
        var bundles = package.ClearCacheFilesAsync(ClearCacheMode.ClearUnusedBundleFiles);
        await bundles.Task;

        var expected = v2.Packages[0].Manifest.Files.Select(f => f.Name)
            .Concat(["DefaultPackage.version", "DefaultPackage.release", "DefaultPackage_2.json", "DefaultPackage_2.hash", "DefaultPackage_2.sig"]);
        // EnumerateFiles does not go into subfolders, so this compares the cache folder itself and
        // not its download folder. Both sides are sorted ordinally because the listing has no
        // promised order.
        Assert.Equal(expected.Order(StringComparer.Ordinal), Directory.EnumerateFiles(cacheDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The three manifest files are version 1's json, hash and sig. The two bundle files are
        // the old ui bundle and the left-over part.
        Assert.Equal((3, 2), (manifests.RemovedFiles, bundles.RemovedFiles));
        // Confirms the premise of the count above: exactly one content file of version 1 is no
        // longer used by version 2.
        Assert.Single(v1.Packages[0].Manifest.Files.Select(f => f.Name).Except(v2.Packages[0].Manifest.Files.Select(f => f.Name)));
        Assert.Equal(OperationStatus.Succeed, package.LoadAssetSync("LoginPanel").Status);
    }

    /// A session on the same world whose key may be left out.
    private sealed class PackageWorldSession(PackageWorld world)
    {
        /// <summary>
        /// Unlike PackageWorld.Open, this does not assert that initialisation succeeded, so the
        /// caller gets the package whatever its state. StartManager destroys the manager of the
        /// session before, so packages from that session should not be used after this call.
        /// </summary>
        public async Task<AssetPackage> Open(bool noKey)
        {
            world.StartManager(noKey: noKey);
            var package = PackageManager.CreatePackage("DefaultPackage");
            await package.InitializeAsync(world.Parameters(PackagePlayMode.HostPlayMode, "DefaultPackage", useBuiltin: false)).Task;
            return package;
        }
    }

    // the template as the package loaded it: its kind and its file's text
    private static string LoginPanelText(AssetPackage package)
    {
        var asset = package.LoadAssetSync("LoginPanel").AssetObject!;
        Assert.Equal(AssetKind.Template, asset.Kind);
        return System.Text.Encoding.UTF8.GetString(asset.Bytes);
    }
}
