using GameHost.Device.CrashReports;

namespace GameHost.Host;

/// Starts crash reporting with the manifest's settings.
public static class BuglyStart
{
    /// Crash-report app id used when the manifest names none.
    public const string DefaultAppId = "6a0f3c91d2";

    public static void StartBugly()
    {
        if (AppConst.BuglyDebugMode) CrashReporter.ConfigDebugMode(true);
        var appId = AppConst.GetMetaValueString("bugly_app_id");
        CrashReporter.InitWithAppId(string.IsNullOrEmpty(appId) ? DefaultAppId : appId);
        CrashReporter.EnableExceptionHandler();
    }
}
