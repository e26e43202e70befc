using System.Diagnostics;
using GameHost.App;
using GameHost.App.DefaultRun;
using GameHost.Device.Manifest;
using GameHost.Device.Platform;
using GameHost.Engine.Hosting;
using GameHost.Engine.Platform;
using GameHost.Engine.Storage;
using GameHost.Host;
using GameHost.Packages;

namespace GameHost.EndToEnd.Tests.InProcess;

/// The tests that run the default run's start-up inside the test process, one at a time: the
/// engine and the host keep process-wide state.
[CollectionDefinition(InProcessEngine.Name, DisableParallelization = true)]
public sealed class InProcessCollection : ICollectionFixture<InProcessEngine>;

/// The default run inside the test process, on whichever host a test made. Its data folder, local
/// services and packages are made once and shared by the collection's tests: the host keeps the
/// web API's address for the whole process once the scripts have used it, as a phone keeps it
/// for the app's life.
public sealed class InProcessEngine : IDisposable
{
    public const string Name = "engine in the test process";

    // the data folder sits in a folder of its own, so that its private sibling goes with it
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("gamehost-inproc").CreateSubdirectory("data");
    private DefaultRunServices? _run;

    /// Starts the start-up on the running engine, as the program does, and answers the local services.
    public DefaultRunServices Start(bool headless)
    {
        // a run before this one in the process left its interpreter, handles and settings behind;
        // the manifest is the run's, made once with its services
        HostStatics.ResetForTests();
        if (_run is not null) ApplicationManifest.MetaData = _run.Manifest;
        Application.PersistentDataPath = _data.FullName;
        Preferences.Open(Path.Combine(_data.FullName, "prefs.json"));
        DesktopPlatform.Apply(GameHost.Engine.GameEngine.Require());
        if (_run is null)
        {
            var options = CommandLineOptions.Parse(headless ? ["--headless", "--data-dir", _data.FullName] : ["--data-dir", _data.FullName]);
            _run = RunConfiguration.Apply(options, _data.FullName)!;
        }
        else
        {
            var settings = PackageManager.Options;
            PackageManager.Destroy();
            PackageManager.Initialize(settings);
        }
        BootScene.Build(GamePlayMode.HostPlayMode);
        return _run;
    }

    /// Steps frames until the condition holds or the wall-clock time-out runs out.
    public static bool StepUntil(IGameHost host, Func<bool> condition, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > timeout || Application.IsQuitting) return condition();
            host.Step();
        }
        return true;
    }

    public void Dispose()
    {
        _run?.Dispose();
        try
        {
            _data.Parent!.Delete(recursive: true);
        }
        catch (IOException)
        {
            // a file still held by the last run stays for the system's temporary-file sweep
        }
    }
}
