using System.IO.Compression;
using GameHost.App.DefaultRun;
using GameHost.LocalServices;
using GameHost.Packages;
using GameHost.Packages.Building;
using GameHost.Packages.Files;

namespace GameHost.Benchmarks.ServerMemory;

/// The demo's packages and replies served by local services this process holds, with a
/// manifest file (the default run's, pointed at them) for the program's --manifest: the
/// benchmark sends what a hostile server would while the program runs, and can publish signed
/// packages of its own making in place of the demo's.
public sealed class ServerMemoryStack : IDisposable
{
    private const string Version = "bench-1";
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("gamehost-server-memory");
    private readonly Dictionary<string, PackageManifest> _manifests;

    public ServerMemoryStack()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content", "demo");
        var services = Path.Combine(_root.FullName, "services");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(content, "services"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(services, Path.GetRelativePath(Path.Combine(content, "services"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        CdnRoot = Path.Combine(services, "cdn");
        KeyFile = Path.Combine(_root.FullName, "key", "signing.pem");
        var build = PackageBuilder.Build(new PackageBuildOptions
        {
            ContentDirectory = content,
            OutputDirectory = CdnRoot,
            Version = Version,
            KeyFile = KeyFile,
        });
        _manifests = build.Packages.ToDictionary(p => p.PackageName, p => p.Manifest);
        Services = new LocalServicesHost(new LocalServicesOptions { RootDirectory = services });
        Services.Start();
        ManifestPath = Path.Combine(_root.FullName, "manifest.json");
        File.WriteAllText(ManifestPath, DemoManifest.Json(Services, build.PublicKey, offline: false).ToJsonString());
    }

    public LocalServicesHost Services { get; }
    public string ManifestPath { get; }
    private string CdnRoot { get; }
    private string KeyFile { get; }

    /// A fresh data folder: every run downloads the packages into an empty cache.
    public string NewDataDir() =>
        Directory.CreateDirectory(Path.Combine(_root.FullName, "data-" + (++_runs).ToString(System.Globalization.CultureInfo.InvariantCulture))).FullName;

    private int _runs;

    /// Publishes, signed, a new manifest of <paramref name="package"/> whose raw file at
    /// <paramref name="address"/> is <paramref name="bytes"/>.
    public void ReplaceRawFile(string package, string address, byte[] bytes)
    {
        var file = NewFile(package, PackageFileNames.RawFileExtension, bytes, PackageFileKind.Raw, address, []);
        Publish(package, f => f.Kind == PackageFileKind.Raw && f.Address == address, file);
    }

    /// Publishes, signed, a new manifest of the default package whose bundle holding
    /// <paramref name="address"/> has that asset's entry written by <paramref name="write"/> and
    /// declared to inflate to <paramref name="declaredSize"/> bytes; its other entries stay.
    public void ReplaceAsset(string address, Action<Stream> write, long declaredSize)
    {
        var package = PackageNames.DefaultPackage;
        if (!_manifests[package].TryFindAsset(address, out var bundle, out var asset))
            throw new InvalidOperationException($"the demo has no asset {address}");
        using var zipped = new MemoryStream();
        using (var old = ZipFile.OpenRead(Path.Combine(CdnRoot, package, bundle.Name)))
        using (var zip = new ZipArchive(zipped, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var entry in old.Entries)
            {
                using var output = zip.CreateEntry(entry.FullName, CompressionLevel.SmallestSize).Open();
                if (entry.FullName == asset.Entry) write(output);
                else
                {
                    using var input = entry.Open();
                    input.CopyTo(output);
                }
            }
        var assets = bundle.Assets.Select(a => a == asset ? a with { Size = declaredSize } : a).ToArray();
        var file = NewFile(package, PackageFileNames.BundleExtension, zipped.ToArray(), PackageFileKind.Bundle, bundle.Address, assets);
        Publish(package, f => f == bundle, file);
    }

    private PackageFile NewFile(string package, string extension, byte[] bytes, PackageFileKind kind, string address, IReadOnlyList<BundleAsset> assets)
    {
        var hash = FileHash.Of(bytes);
        var file = new PackageFile(hash + extension, bytes.Length, hash, kind, address, assets);
        File.WriteAllBytes(Path.Combine(CdnRoot, package, file.Name), bytes);
        return file;
    }

    private void Publish(string package, Func<PackageFile, bool> replaced, PackageFile file)
    {
        var manifest = new PackageManifest(package, Version, _manifests[package].Files.Where(f => !replaced(f)).Append(file));
        using var key = PackageSigningKey.LoadOrCreate(KeyFile);
        PackageBuilder.Publish(Path.Combine(CdnRoot, package), manifest, key);
        _manifests[package] = manifest;
    }

    public void Dispose()
    {
        Services.Dispose();
        _root.Delete(recursive: true);
    }
}
