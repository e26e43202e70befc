using System.Text.Json.Nodes;
using GameHost.Device.Manifest;
using GameHost.Device.Storage;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Engine.Platform;
using GameHost.Engine.Storage;
using GameHost.Engine.Templates;
using GameHost.Foundation.Logging;
using GameHost.LocalServices.Cdn;
using GameHost.LocalServices.Gateway;
using GameHost.Packages;

namespace GameHost.Host.Tests.Startup;

/// A headless engine with the start-up's configuration reset, a manifest of the test's own, a
/// temporary data folder, and the gateway and the CDN running on loopback.
internal sealed class StartupWorld : IDisposable
{
    public const string CdnKey = "cdn-key-0123456789abcdef";
    public const string CdnDir = "signed";

    private readonly string _root;

    public StartupWorld(JsonObject? manifest = null, int screenWidth = 1334, int screenHeight = 750)
    {
        _root = Directory.CreateTempSubdirectory("startup-tests-").FullName;
        PackageManager.Destroy();
        Host = new HeadlessHost(screenWidth: screenWidth, screenHeight: screenHeight);
        Log = new LogCapture();
        ComponentRegistry.RegisterAssembly(typeof(Main).Assembly);

        HostStatics.ResetForTests();
        Application.PersistentDataPath = Path.Combine(_root, "data");
        Application.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        Preferences.Open(Path.Combine(_root, "prefs.json"));
        Storage = new ProtectedStorage(Path.Combine(_root, "protected"));
        TestAppTokenUI.Storage = Storage;

        Gateway = new GatewayServer();
        Gateway.Start();
        var cdnRoot = Path.Combine(_root, "cdn");
        Directory.CreateDirectory(Path.Combine(cdnRoot, "DefaultPackage"));
        File.WriteAllText(Path.Combine(cdnRoot, "DefaultPackage", "DefaultPackage.version"), "1");
        Cdn = new CdnServer(cdnRoot) { SecretKey = CdnKey, AssetsDirectory = CdnDir, ValidityWindow = TimeSpan.FromMinutes(5) };
        Cdn.Start();

        var meta = new JsonObject
        {
            ["apptype"] = 2,
            ["enableLog"] = 1,
            ["address"] = Gateway.BaseUrl,
            ["QCloudCdnAuthenticate"] = 0,
            ["QCloudCdnDomain"] = "127.0.0.1:" + Cdn.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["QCloudCdnDir"] = CdnDir,
            ["QCloudCdnSecretKey"] = "",
        };
        if (manifest is not null)
            foreach (var (key, value) in manifest) meta[key] = value?.DeepClone();
        ApplicationManifest.MetaData = ManifestMetaData.Parse(meta.ToJsonString());
        AppConst.socketType = AppConst.GetMetaValueInt("apptype");
    }

    public HeadlessHost Host { get; }
    public LogCapture Log { get; }
    public GatewayServer Gateway { get; }
    public CdnServer Cdn { get; }
    public ProtectedStorage Storage { get; }
    public string Root => _root;

    /// Builds the program's boot template; <paramref name="withMain"/> false leaves the entry
    /// component out, so a test drives one step on its own.
    public FirstLoadingPanel BuildBootScene(bool withMain = false)
    {
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Boot", "boot.json")))!.AsObject();
        if (!withMain)
        {
            var children = json["children"]!.AsArray();
            // First throws when the template has no child named "Main", so a renamed entry object
            // shows up here and not as a test that quietly runs the whole chain.
            var main = children.First(c => (string?)c!["name"] == "Main");
            children.Remove(main);
        }
        Template.Parse(json.ToJsonString(), "boot").Instantiate();
        return SceneObject.FindObjectOfType<FirstLoadingPanel>() ?? throw new InvalidOperationException("no loading screen in the boot scene");
    }

    /// Adds the routine runner, as the entry component does on its first frame.
    public void AddRoutineRunner() => new SceneObject("Runner").AddComponent<CoroutineHelper>();

    /// Steps frames until the condition holds (requests complete on other threads).
    public void StepUntil(Func<bool> condition, string what)
    {
        // The limit is 20 seconds of real time, not a number of frames, so request timeouts in a
        // test must add up to less.
        if (!Host.StepUntil(condition, TimeSpan.FromSeconds(20)))
            throw new TimeoutException("still waiting for " + what);
    }

    public void Dispose()
    {
        PackageManager.Destroy();
        Host.Dispose();
        Log.Dispose();
        Gateway.Dispose();
        Cdn.Dispose();
        Preferences.Open(null);
        HostStatics.ResetForTests();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
