using GameHost.Device;
using GameHost.Engine.Hosting;
using GameHost.Engine.Logging;
using GameHost.Engine.Platform;
using GameHost.Engine.Storage;
using GameHost.LocalServices.Gateway;

namespace GameHost.Host.Tests;

/// A headless engine stepped at 1/30 s with the host's static state back at its start values,
/// the given manifest in place and the engine log captured. A gateway on loopback answers the
/// start-up's gateway check with an empty status, so the chain runs through without changing
/// what a test put into the game data.
internal sealed class HostFixture : IDisposable
{
    public HostFixture(string manifestJson = "{}")
    {
        EngineLog.EchoToConsole = false;
        AppConst.ResetForTests();
        GameData.ResetForTests();
        TickManager.ClearAll();
        MyLog.Enabled = true;
        MyLog.TagDefault = "Default";
        MyLog.ColorDefault = "909090";
        Application.IsEditor = false;
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.SystemLanguage = SystemLanguage.English;
        Application.Version = "1.0.0";
        Application.Identifier = "com.gamehost.demo";
        Gateway = new GatewayServer("""{"d": {}}""");
        Gateway.Start();
        var manifest = System.Text.Json.Nodes.JsonNode.Parse(manifestJson)!.AsObject();
        manifest["address"] ??= Gateway.BaseUrl;
        PackageManager.MetaData = ManifestMetaData.Parse(manifest.ToJsonString());
        Preferences.Open(null);
        Main.ShowLoadingProgress = null;
        Main.LoadReporter = null;
        CrashReporter.Reset();
        AnalyticsTracker.Reset();
        Host = new HeadlessHost(1f / 30);
        Log = new LogCapture();
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public GatewayServer Gateway { get; }

    /// Steps frames until the entry component has walked its start-up chain (the gateway's reply
    /// comes from another thread), at most ten seconds.
    public void StepThroughStartup() =>
        Host.StepUntil(() => Main.Instance is { StartupFinished: true }, TimeSpan.FromSeconds(10));

    public Engine.Scene Scene => Host.Scene;

    public int Count(string fragment) => Log.Texts.Count(t => t.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        Gateway.Dispose();
        PackageManager.UseBuiltIn();
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.IsEditor = false;
        MyLog.Enabled = true;
    }
}
