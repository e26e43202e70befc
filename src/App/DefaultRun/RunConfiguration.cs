using System.Net.Sockets;
using GameHost.Engine.Logging;
using GameHost.Host;
using GameHost.LocalServices;
using GameHost.Packages;
using GameHost.Packages.Building;
using GameHost.Packages.Files;
using DeviceManifest = GameHost.Device.PackageManager;

namespace GameHost.App.DefaultRun;

/// Settles what the host runs against before the boot scene is built: with a manifest file,
/// whatever servers it names; without one, the default run's local services and packages.
public static class RunConfiguration
{
    public static string CacheRoot(string dataDir) => Path.Combine(dataDir, "PackageCache");

    /// Configures the manifest and the package manager; answers the local services when it
    /// started them. A content folder, package build or service that fails is a
    /// <see cref="RunConfigurationException"/> with a one-line message.
    public static DefaultRunServices? Apply(CommandLineOptions options, string dataDir)
    {
        try
        {
            return options.ManifestPath is null ? StartDefaultRun(options, dataDir) : UseManifestFile(options, dataDir);
        }
        catch (Exception e) when (e is DirectoryNotFoundException or PackageBuildException or PackageFileException
                                      or IOException or UnauthorizedAccessException or InvalidDataException or SocketException)
        {
            throw new RunConfigurationException(e.Message, e);
        }
    }

    private static DefaultRunServices StartDefaultRun(CommandLineOptions options, string dataDir)
    {
        var content = DemoContent.Locate(options.ContentDir);
        GameHost.Engine.Storage.FileSandbox.ContentFolder = content;
        var run = DefaultRunServices.Start(content, dataDir, options.Offline);
        DeviceManifest.MetaData = run.Manifest;
        HttpApiSettings.BaseAddress = run.Services.WebApi.BaseUrl;
        PackageManager.Initialize(new PackageManagerOptions
        {
            ManifestPublicKey = run.Packages.PublicKey,
            BuiltinRootDirectory = run.BuiltinRoot,
            CacheRootDirectory = CacheRoot(dataDir),
            ContentRootDirectory = content,
        });
        var services = run.Services;
        EngineLog.Info($"default run: content {content}, packages {run.Packages.Version} {(run.Packages.Built ? "built" : "current")}");
        EngineLog.Info($"default run: gateway {services.Gateway.BaseUrl}, cdn {services.Cdn.BaseUrl}, api {services.WebApi.BaseUrl}, game {GameHost.LocalServices.Game.GameServer.Host}:{services.Game.Port}");
        return run;
    }

    private static DefaultRunServices? UseManifestFile(CommandLineOptions options, string dataDir)
    {
        var content = options.ContentDir is null ? null : DemoContent.Locate(options.ContentDir);
        GameHost.Engine.Storage.FileSandbox.ContentFolder = content;
        if (DeviceManifest.MetaData.GetString(DemoManifest.WebApiKey) is { Length: > 0 } api)
            HttpApiSettings.BaseAddress = api.TrimEnd('/');
        PackageManager.Initialize(new PackageManagerOptions
        {
            ManifestPublicKey = DeviceManifest.MetaData.GetString(DemoManifest.PublicKeyKey),
            CacheRootDirectory = CacheRoot(dataDir),
            ContentRootDirectory = content,
        });
        return null;
    }
}
