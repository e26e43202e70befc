using System.Globalization;
using GameHost.Device.Manifest;
using GameHost.Foundation.Logging;
using GameHost.Packages;

namespace GameHost.Host;

/// The limits on what the servers send that the application manifest may set, each a whole
/// number of MiB: "socketMessageLimitMB" (what one game server message may inflate to, default
/// 16), "httpReplyLimitMB" (one web API reply, default 4), "archiveLimitMB" (a script or data
/// archive, all its entries, default 256) and "assetLimitMB" (one asset, default 64). A key
/// that is absent keeps the default; a value below 1 or above 2047 is refused with a line.
public static class ServerLimits
{
    public static void Apply()
    {
        Set("socketMessageLimitMB", v => SocketClient.MaxInflatedBytes = v);
        Set("httpReplyLimitMB", v => HttpManager.MaxReplyBytes = v);
        Set("archiveLimitMB", v => LuaMgr.MaxArchiveBytes = v);
        Set("assetLimitMB", v => PackageManager.MaxAssetBytes = v);
    }

    private static void Set(string key, Action<long> apply)
    {
        if (!ApplicationManifest.MetaData.ContainsKey(key)) return;
        var mb = AppConst.GetMetaValueInt(key);
        if (mb is < 1 or > 2047)
        {
            EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "manifest {0}: {1} MiB refused (1 to 2047); the default stays", key, mb));
            return;
        }
        apply(mb * 1024L * 1024);
    }
}
