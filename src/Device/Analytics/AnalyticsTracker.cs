using GameHost.Engine.Logging;

namespace GameHost.Device;

/// The desktop's analytics service: it records that tracking started and says so in the log.
public static class AnalyticsTracker
{
    public static bool Started { get; private set; }
    public static string? AppId { get; private set; }
    public static string? Channel { get; private set; }
    public static string? GameVersion { get; private set; }

    public static void OnStart(string appId, string? channel, string? gameVersion, bool requestPermission)
    {
        Started = true;
        AppId = appId;
        Channel = channel;
        GameVersion = gameVersion;
        EngineLog.Info($"analytics: started for app {appId}, channel {channel}, version {gameVersion}");
    }

    public static void Reset()
    {
        Started = false;
        AppId = Channel = GameVersion = null;
    }
}
