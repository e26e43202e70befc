using System.Text;
using System.Text.Json;
using GameHost.LocalServices.Cdn;
using GameHost.Packages;
using GameHost.Packages.Importers;
using GameHost.Packages.Building;
using GameHost.Testing;

namespace GameHost.Host.Tests.PackageUpdate;

/// A content folder, its builds on the local CDN (plain form, loopback, port 0), a cache and a
/// built-in folder. Each <see cref="StartRun"/> begins a new program run over them: a fresh
/// engine with a manifest pointing at the CDN and a fresh package manager.
internal sealed class PackageWorld : IDisposable
{
    private readonly PackageFolders _folders = new("hostpkg-");
    private HostFixture? _run;

    public PackageWorld()
    {
        Cdn = new CdnServer(CdnRoot);
        Cdn.Start();
        DefaultContent();
    }

    public string Content => _folders.Content;
    public string CdnRoot => _folders.CdnRoot;
    public string BuiltinRoot => _folders.BuiltinRoot;
    public string CacheRoot => _folders.CacheRoot;
    public string KeyFile => _folders.KeyFile;
    public CdnServer Cdn { get; }
    public string PublicKey => _folders.PublicKey;

    public HostFixture Run => _run ?? throw new InvalidOperationException("no run started");

    /// Three assets, an entry module that records what the host hands it, and two data tables.
    private void DefaultContent()
    {
        Put("assets/ui/LoginPanel.json", """{"name":"LoginPanel","children":[{"name":"Title"}]}""");
        Put("assets/ui/hero.png", "\x89PNG-fake-image");
        Put("assets/sound/click.wav", "RIFF-fake-wave");
        Put("scripts/core/Main.lua", """
            Main = {}
            host = { started = 0, tables = {}, loading = 0 }
            function Main.start() host.started = host.started + 1 end
            function Main.createTable(name, buff) host.tables[#host.tables + 1] = name .. "=" .. #buff end
            function Main.loading() host.loading = host.loading + 1 end
            """);
        Put("data/item.dat", "\x01\x02\x03");
        Put("data/skill.dat", "\x04\x05");
    }

    public void Put(string relative, string content) => _folders.Put(relative, content);

    public void Put(string relative, byte[] content) => _folders.Put(relative, content);

    public PackageBuildResult Build(string version, bool builtin = false) => _folders.Build(version, builtin);

    /// A new program run: the engine with a manifest naming the CDN (plus <paramref name="meta"/>),
    /// and the package manager with this world's folders and the builder's public key.
    public HostFixture StartRun(object? meta = null, string? publicKey = null)
    {
        var values = new Dictionary<string, object?>();
        if (meta is not null)
            foreach (var p in meta.GetType().GetProperties()) values[p.Name] = p.GetValue(meta);
        return StartRun(values, publicKey);
    }

    public HostFixture StartRun(Dictionary<string, object?> meta, string? publicKey = null)
    {
        _run?.Dispose();
        var values = new Dictionary<string, object?> { ["CDNRoot"] = Cdn.BaseUrl };
        foreach (var (key, value) in meta) values[key] = value;
        _run = new HostFixture(JsonSerializer.Serialize(values));
        LuaMgr.ResetForTests();
        PackageManager.Destroy();
        PackageManager.Initialize(new PackageManagerOptions
        {
            ManifestPublicKey = publicKey ?? PublicKey,
            BuiltinRootDirectory = BuiltinRoot,
            CacheRootDirectory = CacheRoot,
            ContentRootDirectory = Content,
            Importer = EngineAssetImporter.Instance,
        });
        UpdateNode.TimeoutSeconds = 60;
        return _run;
    }

    /// Paths of the content files (bundles and raw files) the CDN served so far.
    public int ContentRequests() =>
        PackageNames.All.Sum(p => Directory.Exists(Path.Combine(CdnRoot, p))
            ? Directory.EnumerateFiles(Path.Combine(CdnRoot, p))
                .Where(f => f.EndsWith(".bundle", StringComparison.Ordinal) || f.EndsWith(".raw", StringComparison.Ordinal))
                .Sum(f => Cdn.Http.RequestsFor("/" + p + "/" + Path.GetFileName(f)).Count)
            : 0);

    public void Dispose()
    {
        _run?.Dispose();
        LuaMgr.ResetForTests();
        PackageManager.Destroy();
        UpdateNode.TimeoutSeconds = 60;
        Cdn.Dispose();
        _folders.Dispose();
    }
}
