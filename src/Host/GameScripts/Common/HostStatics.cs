using GameHost.Device.Activity;
using GameHost.Device.Analytics;
using GameHost.Device.CrashReports;
using GameHost.Device.Manifest;

namespace GameHost.Host;

/// The host's process-wide state in one place: configuration, texts, switches, the service
/// slots and tables, and the device layer's stand-ins. Tests start from, and leave, the values
/// the program starts with; what stays on purpose (the web API addresses, the run's
/// configuration, immutable tables and caches) is left alone.
internal static class HostStatics
{
    /// Everything back to the program's start (tests). The engine's own state and the
    /// asset-package manager are the callers' to reset.
    internal static void ResetForTests()
    {
        // configuration, texts and switches
        AppConst.ResetForTests();
        GameData.ResetForTests();
        ClientSettings.ResetForTests();
        FirstLoadingPanel.ResetTipTextsForTests();
        MyLog.ResetForTests();
        Util.ResetForTests();
        UIHelper.ResetForTests();
        StartupFailure.ResetForTests();
        StartupSettings.ResetForTests();
        UpdateNode.ResetForTests();
        HttpManager.ResetForTests();
        SocketClient.ResetForTests();
        TestAppTokenUI.Storage = null;

        // services: the interpreter, the tables and queues, the slots
        TickManager.ClearAll();
        FpsCounter.ResetForTests();
        LuaMgr.ResetForTests();
        ResourceManager.ResetForTests();
        NetworkManager.ResetForTests();
        UVTextureAnimator.ResetForTests();
        LuaCollisionEventTrigger.ResetForTests();
        Main.ResetForTests();
        UIRoot.ResetForTests();
        BattleRoot.ResetForTests();
        SingletonSlots.ClearAll();

        // the device layer
        PlatformBridge.Reset();
        AnalyticsTracker.Reset();
        CrashReporter.Reset();
        ApplicationManifest.UseBuiltIn();
    }
}
