using GameHost.Device.Manifest;
using GameHost.Engine.Storage;
using GameHost.Foundation.Logging;
using GameHost.Host;
using GameHost.LocalServices;
using GameHost.Packages;
using GameHost.Packages.Importers;

namespace GameHost.App.DefaultRun;

/// What the host will run against, being settled: for the default run, its packages and local
/// services are brought up on pool threads from <see cref="RunConfiguration.Begin"/> on, while
/// the program sets up the rest; <see cref="Complete"/> waits for them and configures the host.
/// Disposing a start that was never completed waits for its work and stops what it started.
public sealed class RunStart : IDisposable
{
    private readonly CommandLineOptions _options;
    private readonly string _dataDir;
    private readonly Task<(string Content, DefaultRunServices Run)>? _defaultRun;
    private bool _completed;

    internal RunStart(CommandLineOptions options, string dataDir)
    {
        _options = options;
        _dataDir = dataDir;
        if (options.ManifestPath is not null) return;
        _defaultRun = Task.Run(() =>
        {
            var content = DemoContent.Locate(options.ContentDir);
            return (content, DefaultRunServices.Start(content, dataDir, options.Offline));
        });
    }

    /// Configures the manifest and the package manager; answers the local services when the
    /// default run started them. A content folder, package build or service that failed is a
    /// <see cref="RunConfigurationException"/> with a one-line message.
    public DefaultRunServices? Complete()
    {
        if (_completed) throw new InvalidOperationException("the run configuration is complete already");
        _completed = true;
        return RunConfiguration.Guard(() => _defaultRun is null ? UseManifestFile() : UseDefaultRun(_defaultRun.GetAwaiter().GetResult()));
    }

    private DefaultRunServices UseDefaultRun((string Content, DefaultRunServices Run) started)
    {
        var (content, run) = started;
        ScriptSandbox.ContentFolder = content;
        ApplicationManifest.MetaData = run.Manifest;
        HttpApiSettings.BaseAddress = run.Services.WebApi.BaseUrl;
        PackageManager.Initialize(new PackageManagerOptions
        {
            ManifestPublicKey = run.Packages.PublicKey,
            BuiltinRootDirectory = run.BuiltinRoot,
            CacheRootDirectory = RunConfiguration.CacheRoot(_dataDir),
            ContentRootDirectory = content,
            Importer = EngineAssetImporter.Instance,
        });
        var services = run.Services;
        EngineLog.Info($"default run: content {content}, packages {run.Packages.Version} {(run.Packages.Built ? "built" : "current")}");
        EngineLog.Info($"default run: gateway {services.Gateway.BaseUrl}, cdn {services.Cdn.BaseUrl}, api {services.WebApi.BaseUrl}, game {GameHost.LocalServices.Game.GameServer.Host}:{services.Game.Port}");
        return run;
    }

    private DefaultRunServices? UseManifestFile()
    {
        var content = _options.ContentDir is null ? null : DemoContent.Locate(_options.ContentDir);
        ScriptSandbox.ContentFolder = content;
        if (ApplicationManifest.MetaData.GetString(DemoManifest.WebApiKey) is { Length: > 0 } api)
            HttpApiSettings.BaseAddress = api.TrimEnd('/');
        PackageManager.Initialize(new PackageManagerOptions
        {
            ManifestPublicKey = ApplicationManifest.MetaData.GetString(DemoManifest.PublicKeyKey),
            CacheRootDirectory = RunConfiguration.CacheRoot(_dataDir),
            ContentRootDirectory = content,
            Importer = EngineAssetImporter.Instance,
        });
        return null;
    }

    public void Dispose()
    {
        if (_completed || _defaultRun is null) return;
        _completed = true;
        // A build or a service start still running must not go on after the program has given up.
        try
        {
            _defaultRun.GetAwaiter().GetResult().Run.Dispose();
        }
        catch (Exception)
        {
            // it failed on its own: nothing was left running
        }
    }
}
