/*
 * Runs the whole start-up against a real local CDN and checks the screen text, the log, the
 * requests and the cache it leaves. A test builds content in the shared PackageWorld, optionally
 * sets a fault, calls Start for a new program run and steps it with RunToGame, which ends at the
 * loaded scripts or at the first package failure. The world outlives each run, so a later Start
 * meets the cache and the request counts the earlier ones left. Faults are therefore set after the
 * build and before the run they are meant for.
 */
using GameHost.Foundation.Logging;
using GameHost.LocalServices.Http;
using GameHost.Packages;
using GameHost.Packages.Building;

namespace GameHost.Host.Tests.PackageUpdate;

/// The start-up from the boot scene to the scripts, over packages made by the builder and
/// served by the local CDN: what is downloaded on each run, and how each fault ends.
public sealed class StartupUpdateTests : IDisposable
{
    private readonly PackageWorld _world = new();
    /// <summary>
    /// Holds the latest run only, since Start disposes the one before it.
    /// </summary>
    private StartupRun? _run;

    public void Dispose()
    {
        // The run closes its gateway first, then the world disposes the engine fixture, the CDN
        // and the folders that the run used.
        _run?.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Replaces the program but not its surroundings: the old gateway and engine go, while the
    /// content, CDN and cache folders stay. Calling it twice is how a test models a restart.
    /// </summary>
    private StartupRun Start(object? meta = null, string? publicKey = null)
    {
        _run?.Dispose();
        return _run = new StartupRun(_world, meta, publicKey);
    }

    /// <summary>
    /// Gives the request path of a bundle, in the form the fault table and the request log use.
    /// Ordinal order makes the choice independent of the order the file system lists names in. It
    /// needs a finished build, as a missing folder or an empty list throws.
    /// </summary>
    private string FirstBundle() =>
        "/DefaultPackage/" + Path.GetFileName(Directory.EnumerateFiles(Path.Combine(_world.CdnRoot, "DefaultPackage"), "*.bundle").Order(StringComparer.Ordinal).First());

    [Fact]
    public void A_first_run_downloads_every_package_with_progress_then_the_scripts_get_every_table()
    {
        var built = _world.Build("1.0.0");
        var run = Start();
        var downloadBar = 0f;
        // Samples the bar on each frame, but only while the text reads 0m/0m. The test content is
        // smaller than a MiB, so the sizes in the text stay at zero and only the bar can show that
        // bytes arrive.
        run.Fixture.Host.BeforeFrame += () =>
        {
            if (run.Panel.StatusText.StartsWith("Update resources......0m/0m", StringComparison.Ordinal))
                downloadBar = Math.Max(downloadBar, run.Panel.ProgressValue);
        };

        Assert.True(run.RunToGame(), run.Panel.StatusText);

        var files = built.Packages.Sum(p => p.Manifest.Files.Count);
        // The request count must equal the number of files in all the manifests together, so an
        // extra or a skipped download changes the sum.
        Assert.Equal(files, _world.ContentRequests());
        // The numbers are lengths: item.dat holds three bytes and skill.dat two. Sorting keeps the
        // test free of the order in which the tables are handed over.
        Assert.Equal(["item=3", "skill=2"], run.Tables().Order(StringComparer.Ordinal));
        Assert.Equal(1L, LuaMgr.GetLuaFunc<long>("host.started"));
        Assert.Same(PackageManager.GetPackage(PackageNames.DefaultPackage), PackageManager.DefaultPackage);
        Assert.Contains(run.Fixture.Log.Texts, t => t.Contains("[Default] OnDownloadProgress : 资源下载0m/0m,下载速度0m/s", StringComparison.Ordinal));
        Assert.Contains(run.Fixture.Log.Texts, t => t.EndsWith("[Default] All files has be download !", StringComparison.Ordinal));
        Assert.True(downloadBar > 0f, "the bar moved during a download of less than a MiB");
    }

    [Fact]
    public void A_second_run_downloads_nothing_and_a_new_version_only_what_changed()
    {
        _world.Build("1.0.0");
        Assert.True(Start().RunToGame());
        // The CDN counts over the life of the world and not per run, so later runs are measured
        // against this number.
        var afterFirst = _world.ContentRequests();

        var second = Start();
        Assert.True(second.RunToGame(), second.Panel.StatusText);
        Assert.Equal(afterFirst, _world.ContentRequests());
        Assert.Contains("Download Skip ! 没有文件需要下载~~~", second.Fixture.Log.Texts);

        // Grows one table from three bytes to five and leaves all other content alone, so the next
        // version differs in the data package only.
        _world.Put("data/item.dat", "\x01\x02\x03\x04\x05");
        _world.Build("1.0.1");
        var third = Start();
        Assert.True(third.RunToGame(), third.Panel.StatusText);

        Assert.Equal(afterFirst + 1, _world.ContentRequests());
        Assert.Equal(["item=5", "skill=2"], third.Tables().Order(StringComparer.Ordinal));
        Assert.Equal("1.0.1", PackageManager.GetPackage(PackageNames.DataPackage).GetPackageVersion());
        // Both tables reached the scripts, yet one .raw file is left, so they travel together and
        // the file of 1.0.0 was removed. The second check asks the same of the old manifest files.
        var cached = Path.Combine(_world.CacheRoot, PackageNames.DataPackage);
        Assert.Single(Directory.EnumerateFiles(cached, "*.raw"));
        Assert.Empty(Directory.EnumerateFiles(cached, "DataPackage_1.0.0.*"));
    }

    [Fact]
    public void A_replayed_older_version_stops_the_start_up_at_the_version_step_and_leaves_the_cache_as_it_was()
    {
        _world.Build("1.0.0");
        Assert.True(Start().RunToGame());
        var dir = Path.Combine(_world.CdnRoot, PackageNames.ScriptPackage);
        // The pair is read while 1.0.0 is current, because the build of 1.0.1 puts newer files
        // under the same names.
        var old = new[] { "ScriptPackage.version", "ScriptPackage.release" }.ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(dir, f)));
        _world.Put("scripts/core/Main.lua", File.ReadAllText(Path.Combine(_world.Content, "scripts/core/Main.lua")) + "\n-- 1.0.1\n");
        _world.Build("1.0.1");
        Assert.True(Start().RunToGame());
        var cache = Path.Combine(_world.CacheRoot, PackageNames.ScriptPackage);
        var before = Directory.EnumerateFiles(cache).ToDictionary(f => f, File.ReadAllBytes);

        // Only the announcement goes back to 1.0.0. The cache has accepted 1.0.1 by now, so the
        // version step must refuse the lower number.
        foreach (var (file, bytes) in old) File.WriteAllBytes(Path.Combine(dir, file), bytes);
        var replayed = Start();

        Assert.False(replayed.RunToGame());
        Assert.Equal("Update resources......ScriptPackage Fail,UpdatePackageVersion Error", replayed.Panel.StatusText);
        Assert.Contains(replayed.Fixture.Log.Texts, t => t.Contains("older than the one accepted before", StringComparison.Ordinal));
        // Names and bytes are both compared, since a file overwritten in place would pass a check
        // of the names alone.
        Assert.Equal(before.Keys.Order(), Directory.EnumerateFiles(cache).Order());
        Assert.All(before, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));
    }

    [Fact]
    public void An_updater_a_script_builds_after_the_start_up_fails_alone_and_lets_go_of_its_frame_callback()
    {
        _world.Build("1.0.0");
        var run = Start();
        Assert.True(run.RunToGame(), run.Panel.StatusText);
        // Two more frames pass before the count is taken, so that a start-up callback which ends
        // late does not blur the comparison below.
        run.Fixture.Host.Step(2);
        var ticks = TickManager.Count;

        LuaMgr.luaEnv!.DoString("updater = ResourcesUpdater(GamePlayMode.HostPlayMode)");
        run.Fixture.Host.Step(3);

        // The start-up already created this package, so the second attempt to create it fails. The
        // failure must stay in the log: StartupFailure.Text remains null, and the tick count
        // returns to its old value once the updater has dropped its callback.
        Assert.Contains("Package DefaultPackage InitializeStatus : Failed package DefaultPackage exists already", run.Fixture.Log.Texts);
        Assert.Null(StartupFailure.Text);
        Assert.Equal(ticks, TickManager.Count);
    }

    [Fact]
    public void The_offline_mode_opens_the_built_in_files_without_asking_the_cdn()
    {
        _world.Build("1.0.0", builtin: true);
        var run = Start(new { updateClose = 1 });

        Assert.True(run.RunToGame(), run.Panel.StatusText);

        // Counts every request to the CDN, not just those for content, so even a look at a version
        // file would fail the test. The gateway is a server of its own and is not counted.
        Assert.Equal(0, _world.Cdn.Http.TotalRequests);
        Assert.Equal(["item=3", "skill=2"], run.Tables().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_failure_in_the_data_package_stops_the_start_up_with_the_default_package_registered()
    {
        _world.Build("1.0.0");
        _world.Cdn.Faults.Set("/DataPackage/DataPackage.version", HttpFault.Status(404));
        var run = Start();

        Assert.False(run.RunToGame());
        // RunToGame returns as soon as the failure shows. Ten more frames give the chain a chance
        // to go on by mistake before the state is checked.
        run.Fixture.Host.Step(10);

        Assert.Equal("Update resources......DataPackage Fail,UpdatePackageVersion Error", run.Panel.StatusText);
        // The default package had finished before the data package failed, so it stays registered.
        // The Lua environment is still null because the scripts start only after the packages are
        // ready.
        Assert.Same(PackageManager.GetPackage(PackageNames.DefaultPackage), PackageManager.DefaultPackage);
        Assert.Null(LuaMgr.luaEnv);
    }

    public enum Fault { MissingFile, ServerErrorOnce, TruncatedBody, CorruptedByte, StalledResponse, UnsignedManifest, BadSignature, BadVersionText, OverflowingSizes, RedirectToFile }

    /// <summary>
    /// The second value is the step the loading screen must name, and null means the run has to
    /// recover by itself and reach the scripts.
    /// </summary>
    [Theory]
    [InlineData(Fault.MissingFile, "DownloadFiles Error")]
    [InlineData(Fault.ServerErrorOnce, null)]
    [InlineData(Fault.TruncatedBody, "DownloadFiles Error")]
    [InlineData(Fault.CorruptedByte, "DownloadFiles Error")]
    [InlineData(Fault.StalledResponse, "DownloadFiles Error")]
    [InlineData(Fault.UnsignedManifest, "UpdateManifest Error")]
    [InlineData(Fault.BadSignature, "UpdatePackageVersion Error")]
    [InlineData(Fault.BadVersionText, "UpdatePackageVersion Error")]
    [InlineData(Fault.OverflowingSizes, "UpdateManifest Error")]
    [InlineData(Fault.RedirectToFile, "UpdatePackageVersion Error")]
    public void Each_fault_ends_as_it_should_and_the_cache_stays_usable(Fault fault, string? error)
    {
        _world.Build("1.0.0");
        string? publicKey = null;
        var bundle = FirstBundle();
        var packageDir = Path.Combine(_world.CdnRoot, "DefaultPackage");
        var signature = Path.Combine(packageDir, "DefaultPackage_1.0.0.sig");
        var versionFile = Path.Combine(packageDir, "DefaultPackage.version");
        var saved = new Dictionary<string, byte[]>();
        void Keep(string path) => saved[path] = File.ReadAllBytes(path);
        switch (fault)
        {
            case Fault.MissingFile: _world.Cdn.Faults.Set(bundle, HttpFault.Status(404)); break;
            // Only the first request gets the 500, so a repeated request receives the real bundle
            // and the start-up goes through.
            case Fault.ServerErrorOnce: _world.Cdn.Faults.Set(bundle, HttpFault.Status(500).ForFirst(1)); break;
            case Fault.TruncatedBody: _world.Cdn.Faults.Set(bundle, HttpFault.TruncatedBody()); break;
            case Fault.CorruptedByte: _world.Cdn.Faults.Set(bundle, HttpFault.CorruptByte()); break;
            case Fault.StalledResponse: _world.Cdn.Faults.Set(bundle, HttpFault.Stall()); break;
            case Fault.UnsignedManifest:
                Keep(signature);
                File.Delete(signature);
                break;
            case Fault.BadSignature:
                // Builds a second output with a key file of its own, outside the CDN folder, just
                // to obtain a different public key. The served files stay intact, but their
                // signatures do not match the key this run is given, so nothing has to be restored
                // afterwards.
                publicKey = PackageBuilder.Build(new PackageBuildOptions
                {
                    ContentDirectory = _world.Content, OutputDirectory = Path.Combine(_world.CdnRoot, "..", "other"),
                    Version = "9.9.9", KeyFile = Path.Combine(_world.CdnRoot, "..", "other.pem"),
                }).PublicKey;
                break;
            case Fault.RedirectToFile: _world.Cdn.Faults.Set("/DefaultPackage/DefaultPackage.version", HttpFault.Redirect("file:///etc/passwd")); break;
            case Fault.OverflowingSizes:
                // A validly signed manifest whose file sizes add up past the 64-bit range.
                var manifest = Path.Combine(packageDir, "DefaultPackage_1.0.0.json");
                var hash = Path.Combine(packageDir, "DefaultPackage_1.0.0.hash");
                foreach (var path in new[] { manifest, hash, signature }) Keep(path);
                var json = System.Text.Encoding.UTF8.GetBytes(System.Text.RegularExpressions.Regex.Replace(
                    File.ReadAllText(manifest), "\"size\": \\d+", "\"size\": " + long.MaxValue));
                File.WriteAllBytes(manifest, json);
                // Hash and signature are made again over the changed bytes with the world's own
                // key. Left as they were, they would stop the run before the sizes are added up,
                // and the overflow would go untested.
                File.WriteAllText(hash, GameHost.Packages.Files.FileHash.Of(json));
                using (var key = PackageSigningKey.LoadOrCreate(_world.KeyFile))
                    File.WriteAllText(signature, GameHost.Packages.Files.ManifestSignature.Sign(key, json));
                break;
            case Fault.BadVersionText:
                Keep(versionFile);
                // The version becomes part of file names such as DefaultPackage_1.0.0.json, so
                // text that climbs out of the folder must be refused at the version step, before a
                // path is made from it.
                File.WriteAllText(versionFile, "../../etc\n");
                break;
        }

        var run = Start(publicKey: publicKey);
        // Must follow Start, which sets the timeout back to 60 seconds. One second lets the
        // stalled download give up well within the 30 seconds RunToGame waits.
        if (fault == Fault.StalledResponse) UpdateNode.TimeoutSeconds = 1;
        var loaded = run.RunToGame();

        if (error is null)
        {
            Assert.True(loaded, run.Panel.StatusText);
            return;
        }
        Assert.False(loaded);
        Assert.Equal("Update resources......DefaultPackage Fail," + error, run.Panel.StatusText);
        // DownloadError lines are passed over to find the final error. It must name the bundle
        // when a download failed, and the package when the version or manifest step did.
        var line = run.Fixture.Log.Lines.Last(l => l.Level == LogLevel.Error && !l.Text.StartsWith("DownloadError", StringComparison.Ordinal)).Text;
        Assert.Contains(fault is Fault.BadVersionText or Fault.UnsignedManifest or Fault.BadSignature or Fault.OverflowingSizes or Fault.RedirectToFile ? "DefaultPackage" : bundle[(bundle.LastIndexOf('/') + 1)..], line, StringComparison.Ordinal);
        Assert.Null(PackageManager.DefaultPackage);

        // Undoes both kinds of fault, the ones set in the server and the files changed on disk.
        // The next run uses the default key and the same cache, which shows that leftovers of the
        // failed run do not block a good one.
        _world.Cdn.Faults.ClearAll();
        foreach (var (path, bytes) in saved) File.WriteAllBytes(path, bytes);
        var again = Start();
        Assert.True(again.RunToGame(), again.Panel.StatusText);
        Assert.Equal(["item=3", "skill=2"], again.Tables().Order(StringComparer.Ordinal));
    }
}
