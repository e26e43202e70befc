using System.Text.Json.Nodes;
using GameHost.LocalServices;
using GameHost.Packages.Building;

namespace GameHost.EndToEnd.Tests.Harness;

/// The local services held by the test itself, serving the demo's packages and replies, with a
/// manifest file that points the program at them (run it with --manifest): the test can inject
/// faults while the program runs.
public sealed class LocalStack : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("gamehost-stack");

    public LocalStack()
    {
        var content = Folders.DemoContent;
        ServicesRoot = Path.Combine(_root.FullName, "services");
        Folders.Copy(Path.Combine(content, "services"), ServicesRoot);
        var build = PackageBuilder.Build(new PackageBuildOptions
        {
            ContentDirectory = content,
            OutputDirectory = Path.Combine(ServicesRoot, "cdn"),
            Version = "e2e-1",
            KeyFile = Path.Combine(_root.FullName, "key", "signing.pem"),
        });
        Services = new LocalServicesHost(new LocalServicesOptions { RootDirectory = ServicesRoot });
        Services.Start();
        DataDir = Directory.CreateDirectory(Path.Combine(_root.FullName, "data")).FullName;
        ManifestPath = Path.Combine(_root.FullName, "manifest.json");
        File.WriteAllText(ManifestPath, new JsonObject
        {
            ["apptype"] = 2,
            ["enableLog"] = 1,
            ["BlankBuildin"] = 1,
            ["address"] = Services.Gateway.BaseUrl,
            ["CDNRoot"] = Services.Cdn.BaseUrl,
            ["HttpAPI"] = Services.WebApi.BaseUrl,
            ["web"] = Services.WebApi.BaseUrl,
            ["PackagePublicKey"] = build.PublicKey,
        }.ToJsonString());
    }

    public LocalServicesHost Services { get; }
    public string ServicesRoot { get; }
    public string CdnRoot => Path.Combine(ServicesRoot, "cdn");
    public string DataDir { get; }
    public string ManifestPath { get; }

    /// A headless run of the program against these services.
    public RunResult Run(int frames) =>
        GameHostProcess.Headless(DataDir, frames, "--manifest", ManifestPath);

    public void Dispose()
    {
        Services.Dispose();
        _root.Delete(recursive: true);
    }
}
