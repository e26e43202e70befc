/*
 * Covers the promises that callers of the package manager lean on: where callbacks run, how
 * operations behave as routines, how handles share and keep a load, and how bad requests fail. The
 * first two tests run a routine on a FrameLoop, a separate thread that stands for the main thread
 * and steps operations once per frame. The others await tasks or call directly. The handle tests
 * read the package's loaded counts after releases and unloads to see what is still held.
 */
using System.Collections;
using GameHost.Packages.Assets;
using GameHost.Packages.Download;
using GameHost.Packages.Handles;
using GameHost.Packages.Operations;
using GameHost.Packages.Tests.Fixtures;
using GameHost.Testing.Packages;

namespace GameHost.Packages.Tests;

/// <summary>
/// Keeps these tests from running beside other classes of the collection, which use the same static
/// PackageManager.
/// </summary>
[Collection(PackageManagerCollection.Name)]
public sealed class HandleAndThreadTests : IDisposable
{
    private readonly PackageWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_routine_on_the_main_thread_waits_on_every_operation_and_gets_every_callback_there()
    {
        _world.Build("1");
        _world.StartManager();
        using var loop = new FrameLoop();
        var threads = new List<(string, int)>();
        AssetHandle? handle = null;
        var statuses = new List<OperationStatus>();

        IEnumerator Routine()
        {
            var package = PackageManager.CreatePackage("DefaultPackage");
            // Without the built-in copy the files have to be downloaded, so the downloader has
            // real work and its callbacks fire.
            var init = package.InitializeAsync(_world.Parameters(PackagePlayMode.HostPlayMode, "DefaultPackage", useBuiltin: false));
            init.Completed += _ => threads.Add(("init", Environment.CurrentManagedThreadId));
            yield return init;
            var version = package.RequestPackageVersionAsync(false);
            yield return version;
            var manifest = package.UpdatePackageManifestAsync(version.PackageVersion);
            yield return manifest;
            var downloader = package.CreateResourceDownloader();
            // The callbassigned before BeginDownload, so that the first file's start can't be
            // missed.
            downloader.OnStartDownloadFileCallback = _ => threads.Add(("begin", Environment.CurrentManagedThreadId));
            downloader.OnDownloadProgressCallback = _ => threads.Add(("progress", Environment.CurrentManagedThreadId));
            downloader.OnDownloadOverCallback = _ => threads.Add(("over", Environment.CurrentManagedThreadId));
            downloader.BeginDownload();
            yield return downloader;
            handle = package.LoadAssetAsync("hero");
            handle.Completed += _ => threads.Add(("loaded", Environment.CurrentManagedThreadId));
            yield return handle;
            statuses.AddRange([init.Status, version.Status, manifest.Status, downloader.Status, handle.Status]);
        }

        // Blocks the test thread until the routine is over and rethrows an exception from it, so
        // the lists are read only after the loop has finished writing them.
        loop.RunRoutine(Routine);

        Assert.All(statuses, s => Assert.Equal(OperationStatus.Succeed, s));
        // Progress and file callbacks may come many times and in varying order, so the names are
        // made distinct and sorted before they are compared.
        Assert.Equal(["begin", "init", "loaded", "over", "progress"], threads.Select(t => t.Item1).Distinct().Order());
        Assert.All(threads, t => Assert.Equal(loop.ThreadId, t.Item2));
        Assert.IsType<ImageAsset>(handle!.AssetObject);
    }

    [Fact]
    public void Waitables_answer_true_until_done_and_have_no_current_value()
    {
        _world.Build("1", builtin: true);
        _world.StartManager();
        using var loop = new FrameLoop();
        var seen = new List<(bool, object?)>();

        IEnumerator Routine()
        {
            var package = PackageManager.CreatePackage("DefaultPackage");
            IEnumerator init = package.InitializeAsync(new OfflinePlayModeParameters());
            // Asked by hand before the first yield: the operation has only just been created and
            // must still answer true, or a routine would run on too early.
            seen.Add((init.MoveNext(), init.Current));
            yield return init;
            seen.Add((init.MoveNext(), init.Current));
            // A synchronous load is already over when its handle is returned, so its first
            // MoveNext answers false and a routine yielding it wouldn't wait on the load.
            IEnumerator loaded = package.LoadAssetSync("LoginPanel");
            seen.Add((loaded.MoveNext(), loaded.Current));
        }

        loop.RunRoutine(Routine);

        Assert.Equal([(true, null), (false, null), (false, null)], seen);
    }

    [Fact]
    public async Task Handles_of_one_address_share_one_load_and_keep_it_until_the_last_release()
    {
        _world.Build("1", builtin: true);
        var package = await _world.Open("DefaultPackage", PackagePlayMode.OfflinePlayMode);

        var first = package.LoadAssetAsync("LoginPanel");
        var second = package.LoadAssetAsync("LoginPanel");
        await Task.WhenAll(first.Task, second.Task);
        var third = package.LoadAssetSync("LoginPanel");
        Assert.Same(first.AssetObject, second.AssetObject);
        Assert.Same(first.AssetObject, third.AssetObject);

        first.Release();
        // The repeated release must count once. If it counted twice, three releases would match
        // the three handles and the unload below would drop the asset that third still uses.
        first.Release();
        second.Release();
        await package.UnloadUnusedAssetsAsync().Task;
        Assert.Equal((1, 1), (package.LoadedCount, package.LoadedBundleCount));
        Assert.False(first.IsValid);
        Assert.Null(first.AssetObject);
        Assert.True(third.IsValid);

        third.Release();
        // Releasing the last handle only makes the asset eligible; the unload call is what removes
        // it, together with its bundle, and reports one asset unloaded.
        var unload = package.UnloadUnusedAssetsAsync();
        await unload.Task;
        Assert.Equal((1, 0, 0), (unload.UnloadedCount, package.LoadedCount, package.LoadedBundleCount));
        Assert.NotSame(second.AssetObject, package.LoadAssetSync("LoginPanel").AssetObject);
    }

    [Fact]
    public async Task An_asset_and_a_raw_file_at_one_location_are_two_loads()
    {
        _world.Build("1", builtin: true);
        var package = await _world.Open("ScriptPackage", PackagePlayMode.OfflinePlayMode);

        // The address exists only as a raw file, so the asset load fails while the raw loads
        // succeed, although all three use the same name.
        var asset = package.LoadAssetAsync("scripts");
        var raw = package.LoadRawFileSync("scripts");
        var rawAgain = package.LoadRawFileAsync("scripts");
        await Task.WhenAll(asset.Task, rawAgain.Task);

        Assert.Equal((OperationStatus.Failed, OperationStatus.Succeed), (asset.Status, raw.Status));
        Assert.Contains("no asset at address \"scripts\"", asset.LastError);
        Assert.Same(raw.GetRawFileData(), rawAgain.GetRawFileData());
        Assert.Equal(("scripts", "scripts"), (asset.Address, raw.Address));
        // The two raw handles share one load and the failed asset load isn't kept, which leaves
        // one.
        Assert.Equal(1, package.LoadedCount);
    }

    [Theory]
    [InlineData("NoSuchPanel")]
    [InlineData("../../etc/passwd")]
    [InlineData("")]
    public async Task A_missing_address_fails_with_its_name_and_is_not_kept(string address)
    {
        _world.Build("1", builtin: true);
        var package = await _world.Open("DefaultPackage", PackagePlayMode.OfflinePlayMode);

        var sync = package.LoadAssetSync(address);
        var async = package.LoadAssetAsync(address);
        await async.Task;
        var raw = package.LoadRawFileSync(address);

        // The three ways of loading must fail alike, with the address quoted in the error; for the
        // empty address that means a bare pair of quotes.
        Assert.All(new HandleBase[] { sync, async, raw }, h =>
        {
            Assert.Equal(OperationStatus.Failed, h.Status);
            Assert.Contains($"\"{address}\"", h.LastError);
        });
        Assert.Equal(0, package.LoadedCount);
    }

    [Fact]
    public async Task Loads_before_initialisation_fail_instead_of_hanging()
    {
        _world.StartManager();
        var package = PackageManager.CreatePackage("DefaultPackage");

        // Nothing has been initialised, so both operations must complete as failed. One that
        // stayed pending would leave the WhenAll below waiting forever.
        var handle = package.LoadAssetAsync("LoginPanel");
        var version = package.RequestPackageVersionAsync();
        await Task.WhenAll(handle.Task, version.Task);

        Assert.Equal((OperationStatus.Failed, OperationStatus.Failed), (handle.Status, version.Status));
        Assert.Contains("not initialised", handle.LastError);
    }

    /// <summary>
    /// With a byte total, bytes decide: 50 of 200 gives 0.25 though no file is finished, and 300 of
    /// 200 is held at 1. With a total of 0 the file counts are used, so 1 of 2 gives 0.5, and 0 of
    /// 0 counts as complete instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, 0, 0, 1f)]
    [InlineData(0L, 0L, 0, 2, 0f)]
    [InlineData(0L, 0L, 1, 2, 0.5f)]
    [InlineData(50L, 200L, 0, 2, 0.25f)]
    [InlineData(300L, 200L, 2, 2, 1f)]
    public void Download_progress_is_by_bytes_and_never_NaN(long current, long total, int currentCount, int totalCount, float expected)
    {
        Assert.Equal(expected, ResourceDownloaderOperation.ComputeProgress(current, total, currentCount, totalCount));
    }
}
