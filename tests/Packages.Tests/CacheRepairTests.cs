using GameHost.Foundation.Logging;
using GameHost.Packages.Operations;
using GameHost.Testing.Packages;

namespace GameHost.Packages.Tests;

/// A cached file that fails its check when it is loaded is fetched again at once from the CDN,
/// through the package's downloader, and then loaded: the run that found it goes on.
[Collection(PackageManagerCollection.Name)]
public sealed class CacheRepairTests : IDisposable
{
    private readonly PackageWorld _world = new();

    public void Dispose() => _world.Dispose();

    private string CachedPath(string package, string address)
    {
        var build = _world.Build("1");
        var file = build.Packages.Single(p => p.PackageName == package).Manifest.Files.Single(f => f.Address == address);
        return Path.Combine(_world.CacheRoot, package, file.Name);
    }

    // Downloads the package, then damages its cached copy of one file (same size, one byte changed).
    private async Task<string> DamagedCache(string package, string address)
    {
        var path = CachedPath(package, address);
        Assert.Null((await PackageWorld.Update(await _world.Open(package))).FailedStep);
        var bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
        _world.Server.ClearRequests();
        return path;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_damaged_cached_bundle_is_fetched_again_and_loaded(bool async)
    {
        var path = await DamagedCache("DefaultPackage", "ui");
        var package = await _world.Open("DefaultPackage");
        using var log = new LogCapture();

        var handle = async ? package.LoadAssetAsync("LoginPanel") : package.LoadAssetSync("LoginPanel");
        if (async) await handle.Task;

        Assert.True(handle.Status == OperationStatus.Succeed, handle.LastError);
        Assert.Single(_world.Server.Requests, r => r.EndsWith("/" + Path.GetFileName(path), StringComparison.Ordinal));
        Assert.True(log.Contains("fails its SHA-256 check"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_world.CdnRoot, "DefaultPackage", Path.GetFileName(path))), File.ReadAllBytes(path));
    }

    [Fact]
    public async Task A_damaged_cached_raw_file_is_fetched_again_and_a_cdn_serving_it_damaged_fails_the_load_once()
    {
        var path = await DamagedCache("ScriptPackage", "scripts");
        var package = await _world.Open("ScriptPackage");
        _world.Server.Corrupt(Path.GetFileName(path));

        var handle = package.LoadRawFileAsync("scripts");
        await handle.Task;

        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains("could not be fetched again", handle.LastError);
        Assert.False(File.Exists(path));
        // the downloader's own tries: the first and its three retries
        Assert.Equal(4, _world.Server.Requests.Count(r => r.EndsWith("/" + Path.GetFileName(path), StringComparison.Ordinal)));

        _world.Server.ClearFaults();
        var again = package.LoadRawFileAsync("scripts");
        await again.Task;
        Assert.True(again.Status == OperationStatus.Succeed, again.LastError);
    }
}
