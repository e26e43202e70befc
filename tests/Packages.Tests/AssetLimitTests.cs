/*
 * Sets the limit on the size of one loaded asset and checks which loads are refused.
 * PackageManager.MaxAssetBytes is static, so the test changes it only around the loads it studies
 * and Dispose puts the default back for the tests that follow. Both packages are updated before
 * their limit is lowered, which leaves the load as the step under test.
 */
using GameHost.Foundation.Logging;
using GameHost.Packages.Operations;
using GameHost.Testing.Packages;

namespace GameHost.Packages.Tests;

/// The most one asset may take when it is loaded from a downloaded package: a larger one is
/// refused with a line before it is inflated or read.
[Collection(PackageManagerCollection.Name)]
public sealed class AssetLimitTests : IDisposable
{
    private readonly PackageWorld _world = new();

    public void Dispose()
    {
        PackageManager.MaxAssetBytes = PackageManager.DefaultMaxAssetBytes;
        _world.Dispose();
    }

    [Fact]
    public async Task An_asset_or_raw_file_past_the_limit_is_refused_with_a_line_and_smaller_ones_load()
    {
        var blob = new byte[300 * 1024];
        // The fixed seed gives the same bytes on each run; 300 × 1024 is 307,200 bytes, above the
        // 262,144 set below.
        new Random(5).NextBytes(blob);
        DemoContent.Put(_world.Content, "assets/big/blob.bin", blob);
        _world.Build("1");
        var assets = await _world.Open("DefaultPackage");
        Assert.Null((await PackageWorld.Update(assets)).FailedStep);
        using var log = new LogCapture();

        PackageManager.MaxAssetBytes = 256 * 1024;
        var big = assets.LoadAssetSync("blob");
        var small = assets.LoadAssetSync("LoginPanel");

        Assert.Equal(OperationStatus.Failed, big.Status);
        Assert.Contains("more than the 262144 one asset may take", big.LastError);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("blob.bin", StringComparison.Ordinal));
        Assert.Equal(OperationStatus.Succeed, small.Status);

        // The same address loads once the limit is back, so the earlier refusal wasn't remembered
        // for it.
        PackageManager.MaxAssetBytes = PackageManager.DefaultMaxAssetBytes;
        Assert.Equal(OperationStatus.Succeed, assets.LoadAssetSync("blob").Status);

        var scripts = await _world.Open("ScriptPackage");
        Assert.Null((await PackageWorld.Update(scripts)).FailedStep);
        // Sixteen bytes is small enough to refuse the script file and shows that raw files obey
        // the same limit as assets.
        PackageManager.MaxAssetBytes = 16;
        var raw = scripts.LoadRawFileSync("scripts");
        Assert.Equal(OperationStatus.Failed, raw.Status);
        Assert.Contains("one asset may take", raw.LastError);
    }
}
