using GameHost.App;
using GameHost.App.DefaultRun;
using GameHost.Device.Manifest;
using GameHost.Device.Platform;
using GameHost.Device.Storage;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Engine.Platform;
using GameHost.Engine.Raylib;
using GameHost.Engine.Storage;
using GameHost.Engine.UI.Typography;
using GameHost.Foundation.Logging;
using GameHost.Host;
using GameHost.Lua;

var options = CommandLineOptions.Parse(args);
if (options.Error is not null)
{
    Console.Error.WriteLine($"GameHost: {options.Error} ({CommandLineOptions.Usage})");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLineOptions.Usage);
    return 0;
}

if (options.ManifestPath is not null)
{
    try
    {
        ApplicationManifest.LoadManifest(options.ManifestPath);
    }
    catch (FormatException e)
    {
        Console.Error.WriteLine($"GameHost: {e.Message}");
        return 2;
    }
}

ScriptLimits.TimeLimitSeconds = options.LuaTimeLimit;
ScriptLimits.MemoryLimitMiB = options.LuaMemoryLimit;

string? dataDir;
try
{
    dataDir = options.DataDir ?? DataFolder.Default();
}
catch (Exception e) when (IsFileFailure(e))
{
    Console.Error.WriteLine($"GameHost: the user's local data folder cannot be made ({e.Message}): give a data folder with --data-dir DIR");
    return 2;
}
if (dataDir is null)
{
    Console.Error.WriteLine("GameHost: the user has no home folder for the data: give a data folder with --data-dir DIR");
    return 2;
}
FileStream? dataLock;
try
{
    dataDir = Path.GetFullPath(dataDir);
    Directory.CreateDirectory(dataDir);
    CheckWritable(dataDir);
    dataLock = DataFolder.TryLock(dataDir);
}
catch (Exception e) when (IsFileFailure(e))
{
    Console.Error.WriteLine($"GameHost: data folder {dataDir} cannot be used ({e.Message})");
    return 2;
}
if (dataLock is null)
{
    // nothing of this run has been written there: the running copy's files are left as they are
    Console.Error.WriteLine($"GameHost: data folder {dataDir} is in use by another running copy of the program: close it first, or give another --data-dir");
    return 1;
}
using var heldLock = dataLock;

StartupProfile.Begin(dataDir);
// The first web request (the gateway check's) finds the HTTP stack set up.
_ = GameHost.Engine.Networking.WebFetch.WarmUpAsync();
// The loading screen's first layout and draw, its fonts, and the interpreter's start (its code,
// and the members of the types it binds for the scripts), readied on threads of their own while
// the services start.
StartupPreparation.Begin(
    [StartupPreparation.Compile(typeof(SceneObject).Assembly, "GameHost.Engine.UI")],
    [static () => _ = FontCollection.Shipped],
    [StartupPreparation.Compile(typeof(LuaEnv).Assembly), StartupPreparation.Compile(typeof(KeraLua.Lua).Assembly)],
    [static () => LuaEnv.PrepareBindings(HostBindings.AllTypes)]);

IGameHost host;
try
{
    host = options.Headless
        ? new HeadlessHost(1f / 30, platform: DesktopPlatform.Pieces) { RealTime = true }
        : options.WindowSize is var (width, height)
            ? new RaylibHost(width, height, platform: DesktopPlatform.Pieces) { KeepLastFrame = options.ScreenshotPath is not null }
            : new RaylibHost(fitToScreen: true, platform: DesktopPlatform.Pieces) { KeepLastFrame = options.ScreenshotPath is not null };
}
catch (NoDisplayException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

using (host)
{
    FileLogSink fileLog;
    try
    {
        fileLog = new FileLogSink(Path.Combine(dataDir, "logs", "gamehost.log"));
    }
    catch (Exception e) when (IsFileFailure(e))
    {
        Console.Error.WriteLine($"GameHost: data folder {dataDir} cannot be written ({e.Message})");
        return 1;
    }
    using var _ = fileLog;
    EngineLog.AddSink(fileLog);
    DefaultRunServices? localServices = null;
    RunStart? runStart = null;
    var running = false;
    try
    {
        host.Engine.Application.PersistentDataPath = dataDir;
        try
        {
            // Keys and protected storage live beside the data folder, out of the scripts' reach.
            PrivateFolder.Prepare(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"GameHost: the private folder {PrivateFolder.For(dataDir)} cannot be used ({e.Message})");
            return 2;
        }
        // The default run's packages and services come up on pool threads while the rest is set up.
        runStart = RunConfiguration.Begin(options, dataDir);
        host.Engine.Preferences.Open(Path.Combine(dataDir, "prefs.json"));
        DesktopPlatform.Apply(host.Engine);
        var boot = BootScene.Prepare((GamePlayMode)options.PlayMode);
        localServices = runStart.Complete();
        boot.Instantiate();
        LoadingScreenEcho.Attach();
        StartupProfile.Attach();
        StartupRelease.Attach();
        running = true;
        var code = host.Run(options.Frames);
        // A start-up that failed fails the run, however it ended: its frames ran out, or the
        // player closed the window (or pressed Escape) on the failure text.
        if (code == 0 && StartupFailure.Text is { } failure)
        {
            Console.Error.WriteLine($"GameHost: the start-up failed: {failure}");
            code = 1;
        }
        if (options.ScreenshotPath is not null)
        {
            try
            {
                host.SaveScreenshot(options.ScreenshotPath);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"GameHost: no screenshot written ({e.Message})");
                return code == 0 ? 1 : code;
            }
        }
        return code;
    }
    catch (RunConfigurationException e)
    {
        Console.Error.WriteLine($"GameHost: {e.Message}");
        return 1;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException && !running)
    {
        // preferences, the default run's packages and services are written before the first frame
        Console.Error.WriteLine($"GameHost: data folder {dataDir} cannot be written ({e.Message})");
        return 1;
    }
    finally
    {
        runStart?.Dispose();
        localServices?.Dispose();
        EngineLog.RemoveSink(fileLog);
    }
}

// Writes and removes a probe file: a folder that exists but takes no files (read-only, full)
// is refused before anything starts.
static void CheckWritable(string dir)
{
    var probe = Path.Combine(dir, $".write-probe-{Environment.ProcessId}");
    File.WriteAllBytes(probe, [0]);
    File.Delete(probe);
}

static bool IsFileFailure(Exception e) =>
    e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

