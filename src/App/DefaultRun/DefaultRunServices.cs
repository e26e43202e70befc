using GameHost.Device.Manifest;
using GameHost.LocalServices;

namespace GameHost.App.DefaultRun;

/// What the program starts when no manifest is given: the demo packages, built into the data
/// folder when the content changed, and the gateway, CDN, web API and game server on free
/// loopback ports, with the manifest meta-data that points the host at them. Disposing stops
/// the services.
public sealed class DefaultRunServices : IDisposable
{
    private DefaultRunServices(LocalServicesHost services, DemoPackages packages, ManifestMetaData manifest, string builtinRoot)
    {
        Services = services;
        Packages = packages;
        Manifest = manifest;
        BuiltinRoot = builtinRoot;
    }

    public LocalServicesHost Services { get; }
    public DemoPackages Packages { get; }
    public ManifestMetaData Manifest { get; }

    /// Where the built-in files of this run are: the demo's built-in copy in the offline play
    /// mode, an empty folder otherwise.
    public string BuiltinRoot { get; }

    /// The folder the local services serve from (gateway.json, api/, game/, cdn/).
    public static string ServicesRoot(string dataDir) => Path.Combine(dataDir, "demo-services");

    public static string CdnRoot(string dataDir) => Path.Combine(ServicesRoot(dataDir), "cdn");

    public static string DemoBuiltinRoot(string dataDir) => Path.Combine(dataDir, "demo-builtin");

    public static DefaultRunServices Start(string contentDir, string dataDir, bool offline)
    {
        var root = ServicesRoot(dataDir);
        CopyReplies(Path.Combine(contentDir, "services"), root);
        // The packages (signing key, content fingerprint, a build when the content changed) and
        // the services' start do not wait for each other: both at once. The CDN serves the
        // packages' files only once the host asks, after both are done.
        var preparing = Task.Run(() => DemoPackages.Prepare(contentDir, dataDir, CdnRoot(dataDir), DemoBuiltinRoot(dataDir)));

        LocalServicesHost? services = null;
        try
        {
            services = new LocalServicesHost(new LocalServicesOptions { RootDirectory = root });
            services.Start();
            var packages = preparing.GetAwaiter().GetResult();
            var builtin = offline ? DemoBuiltinRoot(dataDir) : Path.Combine(dataDir, "no-builtin");
            Directory.CreateDirectory(builtin);
            return new DefaultRunServices(services, packages, DemoManifest.For(services, packages.PublicKey, offline), builtin);
        }
        catch
        {
            services?.Dispose();
            // A build still running must not go on writing after the failure is reported.
            try { preparing.Wait(); }
            catch (AggregateException) { }
            throw;
        }
    }

    /// The content's reply files (gateway.json, gateway.{cc}.json, api/*.json, game/*.json)
    /// replace those of the last run; the CDN folder is left alone.
    private static void CopyReplies(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var old in Directory.EnumerateFiles(to, "gateway*.json"))
            File.Delete(old);
        foreach (var sub in new[] { "api", "game" })
        {
            var target = Path.Combine(to, sub);
            if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
        }
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.EnumerateFiles(from, "gateway*.json"))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var sub in new[] { "api", "game" })
        {
            var source = Path.Combine(from, sub);
            if (!Directory.Exists(source)) continue;
            var target = Directory.CreateDirectory(Path.Combine(to, sub)).FullName;
            foreach (var file in Directory.EnumerateFiles(source, "*.json"))
                File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        }
    }

    public void Dispose() => Services.Dispose();
}
