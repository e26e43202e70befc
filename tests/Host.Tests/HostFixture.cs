using GameHost.Device.Manifest;
using GameHost.Engine.Hosting;
using GameHost.Engine.Platform;
using GameHost.Engine.Storage;
using GameHost.Foundation.Logging;

namespace GameHost.Host.Tests;

/// A headless engine stepped at 1/30 s with the host's static state back at its start values,
/// the given manifest in place and the engine log captured.
internal sealed class HostFixture : IDisposable
{
    public HostFixture(string manifestJson = "{}")
    {
        EngineLog.EchoToConsole = false;
        HostStatics.ResetForTests();
        Application.IsEditor = false;
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.SystemLanguage = SystemLanguage.English;
        Application.Version = "1.0.0";
        Application.Identifier = "com.gamehost.demo";
        ApplicationManifest.MetaData = ManifestMetaData.Parse(manifestJson);
        Preferences.Open(null);
        Host = new HeadlessHost(1f / 30);
        Log = new LogCapture();
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public Engine.Scene Scene => Host.Scene;

    public int Count(string fragment) => Log.Texts.Count(t => t.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        HostStatics.ResetForTests();
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.IsEditor = false;
    }
}
