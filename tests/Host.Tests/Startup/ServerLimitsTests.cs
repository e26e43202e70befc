using GameHost.Device.Manifest;
using GameHost.Foundation.Logging;
using GameHost.Packages;

namespace GameHost.Host.Tests.Startup;

public sealed class ServerLimitsTests : IDisposable
{
    public void Dispose()
    {
        ApplicationManifest.UseBuiltIn();
        AppConst.metaData = null;
        SocketClient.MaxInflatedBytes = SocketClient.DefaultMaxInflatedBytes;
        HttpManager.MaxReplyBytes = HttpManager.DefaultMaxReplyBytes;
        LuaMgr.MaxArchiveBytes = LuaMgr.DefaultMaxArchiveBytes;
        PackageManager.MaxAssetBytes = PackageManager.DefaultMaxAssetBytes;
    }

    [Fact]
    public void The_manifest_sets_the_limits_in_mib_and_a_value_out_of_range_keeps_the_default()
    {
        ApplicationManifest.MetaData = ManifestMetaData.Parse(
            """{"address":"http://127.0.0.1:1","socketMessageLimitMB":32,"httpReplyLimitMB":2,"archiveLimitMB":512,"assetLimitMB":0}""");
        AppConst.metaData = null;
        using var log = new LogCapture();

        ServerLimits.Apply();

        Assert.Equal(32L << 20, SocketClient.MaxInflatedBytes);
        Assert.Equal(2L << 20, HttpManager.MaxReplyBytes);
        Assert.Equal(512L << 20, LuaMgr.MaxArchiveBytes);
        Assert.Equal(PackageManager.DefaultMaxAssetBytes, PackageManager.MaxAssetBytes);
        Assert.True(log.Contains("manifest assetLimitMB: 0 MiB refused"));
    }
}
