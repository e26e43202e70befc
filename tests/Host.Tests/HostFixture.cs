using GameHost.Device.Manifest;
using GameHost.Engine.Hosting;
using GameHost.Foundation.Logging;

namespace GameHost.Host.Tests;

/// A headless engine stepped at 1/30 s with the host's static state back at its start values,
/// the given manifest in place and the engine log captured.
internal sealed class HostFixture : IDisposable
{
    public HostFixture(string manifestJson = "{}", EnginePlatform? platform = null)
    {
        EngineLog.EchoToConsole = false;
        HostStatics.ResetForTests();
        ApplicationManifest.MetaData = ManifestMetaData.Parse(manifestJson);
        // a new engine: the application's values and the preferences (in memory) at their start
        Host = new HeadlessHost(1f / 30, platform: platform);
        Log = new LogCapture();
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public Engine.Scene Scene => Host.Scene;

    /// <summary>
    /// Counts messages that contain the fragment, not occurrences: a message holding it twice
    /// counts once.
    /// </summary>
    public int Count(string fragment) => Log.Texts.Count(t => t.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        HostStatics.ResetForTests();
    }
}
