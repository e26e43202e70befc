using GameHost.Foundation.Logging;


namespace GameHost.Device.CrashReports;

/// The desktop's crash-report service: it keeps its settings and says in the log that it
/// started; nothing leaves the machine.
public static class CrashReporter
{
    public static bool DebugMode { get; private set; }
    public static string? AppId { get; private set; }
    public static bool ExceptionHandlerEnabled { get; private set; }

    public static void ConfigDebugMode(bool enable) => DebugMode = enable;

    public static void InitWithAppId(string appId)
    {
        AppId = appId;
        EngineLog.Info($"crash reports: started for app {appId}{(DebugMode ? " (debug mode)" : "")}");
    }

    public static void EnableExceptionHandler() => ExceptionHandlerEnabled = true;

    public static void Reset()
    {
        DebugMode = false;
        AppId = null;
        ExceptionHandlerEnabled = false;
    }
}
